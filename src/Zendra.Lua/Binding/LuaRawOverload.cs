namespace Zendra.Lua.Binding;

/// <summary>An overload written by hand against the stack (variable arguments, several results).</summary>
internal sealed class LuaRawOverload(int arity, LuaRawFunction f) : LuaOverload(arity)
{
    public override Type[] Parameters => [];

    public override bool Matches(LuaState s, nint L) => true;

    public override int Call(LuaState s, nint L) => f(new LuaCall(s, L));
}
