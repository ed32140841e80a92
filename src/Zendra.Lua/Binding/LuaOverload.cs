namespace Zendra.Lua.Binding;

/// <summary>One signature of a host operation: an argument check and a typed call.</summary>
internal abstract class LuaOverload(int arity)
{
    /// <summary>The number of Lua arguments it takes (self included); -1 for any.</summary>
    public int Arity { get; } = arity;

    public abstract Type[] Parameters { get; }

    /// <summary>The typed function it calls (its parameter names name the arguments in the reference); null for a hand-written one.</summary>
    public virtual Delegate? Target => null;

    /// <summary>The result type; null when it pushes none (or, hand-written, any).</summary>
    public virtual Type? Result => null;

    /// <summary>
    /// When the n arguments on the stack fit, reads them, calls, pushes the result and returns the
    /// number of results; otherwise returns -1 without touching anything.
    /// </summary>
    public abstract int TryCall(LuaState s, nint L, int n);
}
