namespace Zendra.Lua;

/// <summary>A host-side handle to a script function.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Calls the function; script errors come back as <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(params object?[] args)
    {
        int r = Reference;
        if (r <= 0)
        {
            throw new LuaException("the Lua function has been disposed");
        }

        return State.CallReference(r, args);
    }

    /// <summary>Calls the function and returns its first result (or null).</summary>
    public object? Invoke(params object?[] args)
    {
        var results = Call(args);
        return results.Length > 0 ? results[0] : null;
    }

    public override string ToString() => IsDisposed ? "function (disposed)" : "function";
}
