namespace Zendra.Lua.Binding;

// Field and property access as Lua sees it: getters take self, setters self and the value.
internal sealed class LuaGetter<T, V>(LuaState state, Func<T, V> get, string errorText) : LuaCallable(state)
{
    public override int Invoke(nint L)
    {
        var s = State;
        if (!s.Objects.TryGetSelf(L, 1, out T self))
        {
            return s.PushError(L, errorText);
        }

        LuaArg<V>.Push(s, L, get(self));
        return 1;
    }
}

internal sealed class LuaSetter<T, V>(LuaState state, Action<T, V> set, string errorText) : LuaCallable(state)
{
    public override int Invoke(nint L)
    {
        var s = State;
        if (!s.Objects.TryGetSelf(L, 1, out T self) || !LuaArg<V>.Check(s, L, 2))
        {
            return s.PushError(L, errorText);
        }

        set(self, LuaArg<V>.Get(s, L, 2));
        return 0;
    }
}

internal sealed class LuaStaticGetter<V>(LuaState state, Func<V> get) : LuaCallable(state)
{
    public override int Invoke(nint L)
    {
        LuaArg<V>.Push(State, L, get());
        return 1;
    }
}

internal sealed class LuaStaticSetter<V>(LuaState state, Action<V> set, string errorText) : LuaCallable(state)
{
    public override int Invoke(nint L)
    {
        var s = State;
        if (!LuaArg<V>.Check(s, L, 1))
        {
            return s.PushError(L, errorText);
        }

        set(LuaArg<V>.Get(s, L, 1));
        return 0;
    }
}
