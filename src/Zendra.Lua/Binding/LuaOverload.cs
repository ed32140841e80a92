namespace Zendra.Lua.Binding;

/// <summary>One signature of a host operation: an argument check and a typed call.</summary>
internal abstract class LuaOverload(int arity)
{
    /// <summary>The number of Lua arguments it takes (self included); -1 for any.</summary>
    public int Arity { get; } = arity;

    public abstract Type[] Parameters { get; }

    /// <summary>
    /// When the n arguments on the stack fit, reads them, calls, pushes the result and returns the
    /// number of results; otherwise returns -1 without touching anything.
    /// </summary>
    public abstract int TryCall(LuaState s, nint L, int n);
}
