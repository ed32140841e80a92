/*
 * Turns host fields and properties into functions Lua can call: an accessor wraps typed delegates
 * and, in Invoke, reads its arguments from the Lua stack, runs the delegate and returns how many
 * results it pushed. Instance accessors expect self in slot 1 and a new value in slot 2; static
 * setters expect the value in slot 1. Arguments are checked before the host delegate runs, and a
 * mismatch ends in PushError. LuaArg does the conversions, and the delegate setters finish in
 * LuaDelegateSlots.
 */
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

/// <summary>A property whose value is a part of the object (see <see cref="LuaState.PartTypes"/>): the read notes whose part it is.</summary>
internal sealed class LuaPartGetter<T, V>(LuaState state, Func<T, V> get, string errorText) : LuaCallable(state)
{
    public override int Invoke(nint L)
    {
        var s = State;
        if (!s.Objects.TryGet(L, 1, out object? o) || o is not T self)
        {
            return s.PushError(L, errorText);
        }

        var value = get(self);
        // A null part has no owner to note, but it is still pushed.
        if (value is not null)
        {
            s.Owned.NotePart(value, self);
        }

        LuaArg<V>.Push(s, L, value);
        return 1;
    }
}

internal sealed class LuaSetter<T, V>(LuaState state, Action<T, V> set, string errorText) : LuaCallable(state)
{
    public override int Invoke(nint L)
    {
        var s = State;
        V value = default!;
        // A pure V is checked and converted here in one pass; another V is only checked, and Get
        // converts it below. With V int and a string in slot 2, TryGet fails and set does not run.
        if (!s.Objects.TryGetSelf(L, 1, out T self)
            || (LuaArg<V>.IsPure ? !LuaArg<V>.TryGet(s, L, 2, out value) : !LuaArg<V>.Check(s, L, 2)))
        {
            return s.PushError(L, errorText);
        }

        set(self, LuaArg<V>.IsPure ? value : LuaArg<V>.Get(s, L, 2));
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

/// <summary>
/// A delegate-typed field or property: the script function stored is tied to the object, and the
/// one it replaces (when a script function made it) is released, since the holder dropped it.
/// </summary>
internal sealed class LuaDelegateSetter<T, V>(LuaState state, Func<T, V> get, Action<T, V> set, string errorText) : LuaCallable(state)
{
    public override int Invoke(nint L)
    {
        var s = State;
        if (!s.Objects.TryGet(L, 1, out object? o) || o is not T self || !LuaArg<V>.Check(s, L, 2))
        {
            return s.PushError(L, errorText);
        }

        // Read before set runs, because afterwards get would return the new value.
        var old = get(self) as Delegate;
        var value = LuaArg<V>.Get(s, L, 2);
        set(self, value);
        // Comes after set, so a set that throws releases nothing and ties nothing to self.
        LuaDelegateSlots.Replace(s, self, old, value as Delegate);
        return 0;
    }
}

internal sealed class LuaStaticDelegateSetter<V>(LuaState state, Func<V> get, Action<V> set, string errorText) : LuaCallable(state)
{
    public override int Invoke(nint L)
    {
        var s = State;
        if (!LuaArg<V>.Check(s, L, 1))
        {
            return s.PushError(L, errorText);
        }

        var old = get() as Delegate;
        var value = LuaArg<V>.Get(s, L, 1);
        set(value);
        // Without an owner only the old delegate's release happens; the new one is tied to no
        // object.
        LuaDelegateSlots.Replace(s, null, old, value as Delegate);
        return 0;
    }
}

internal static class LuaDelegateSlots
{
    public static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    public static void Replace(LuaState s, object? owner, Delegate? old, Delegate? value)
    {
        // Storing the same instance again must not release it, as the slot still uses it. Storing
        // null releases the old one.
        if (old is not null && !ReferenceEquals(old, value))
        {
            s.ReleaseDelegate(old);
        }

        if (owner is not null)
        {
            s.Own(owner, value);
        }
    }
}
