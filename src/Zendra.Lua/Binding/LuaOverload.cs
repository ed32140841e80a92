namespace Zendra.Lua.Binding;

/// <summary>One signature of a host operation: an argument check and a typed call.</summary>
internal abstract class LuaOverload(int arity)
{
    /// <summary>The number of Lua arguments it takes (self included); -1 for any.</summary>
    public int Arity { get; } = arity;

    public abstract Type[] Parameters { get; }

    /// <summary>Whether the arguments on the stack convert to the parameters (count already checked).</summary>
    public abstract bool Matches(LuaState s, nint L);

    /// <summary>Reads the arguments, calls, pushes the result; returns the number of results.</summary>
    public abstract int Call(LuaState s, nint L);
}
