namespace Zendra.Lua.Binding;

/// <summary>
/// A host function as Lua sees it: a C closure whose only upvalue is a handle to this object.
/// Invoke must not throw into native code and must never raise a Lua error: failures are
/// reported with <see cref="LuaState.PushError"/>, which the Lua-side wrapper turns into a
/// script error.
/// </summary>
internal abstract class LuaCallable
{
    protected LuaCallable(LuaState state)
    {
        State = state;
    }

    public LuaState State { get; }

    /// <summary>Runs the function on the Lua thread L; returns the number of results pushed.</summary>
    public abstract int Invoke(nint L);
}
