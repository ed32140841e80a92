namespace Zendra.Lua.Binding;

/// <summary>An overload written by hand against the stack (variable arguments, several results).</summary>
internal sealed class LuaRawOverload(int arity, LuaRawFunction f) : LuaOverload(arity)
{
    public override Type[] Parameters => [];

    public override int TryCall(LuaState s, nint L, int n) => Arity >= 0 && n != Arity ? -1 : f(new LuaCall(s, L));
}
