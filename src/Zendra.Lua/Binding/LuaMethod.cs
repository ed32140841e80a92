namespace Zendra.Lua.Binding;

/// <summary>A named host operation: the first overload whose count and types match is called.</summary>
internal sealed class LuaMethod(LuaState state, string errorText, LuaOverload[] overloads) : LuaCallable(state)
{
    private readonly LuaOverload[] _overloads = overloads;

    public string ErrorText { get; } = errorText;

    public override int Invoke(nint L)
    {
        var s = State;
        int n = s.Api.lua_gettop(L);
        var overloads = _overloads;
        for (int k = 0; k < overloads.Length; k++)
        {
            var o = overloads[k];
            if ((o.Arity == n || o.Arity < 0) && o.Matches(s, L))
            {
                return o.Call(s, L);
            }
        }

        return s.PushError(L, ErrorText);
    }
}
