using Zendra.Lua.Binding;

namespace Zendra.Lua;

/// <summary>The arguments of one call of a hand-written host function (1-based), and its results.</summary>
public readonly ref struct LuaCall
{
    internal LuaCall(LuaState state, nint L)
    {
        State = state;
        Thread = L;
        Count = state.Api.lua_gettop(L);
    }

    /// <summary>
    /// What a hand-written host function returns when its arguments do not match: the next
    /// overload is tried, and after the last the operation's own "invalid arguments" error is raised.
    /// </summary>
    public const int NoMatch = -1;

    public LuaState State { get; }

    /// <summary>The lua_State* of the calling thread (a coroutine's, when called from one).</summary>
    internal nint Thread { get; }

    public int Count { get; }

    public bool Is<T>(int index) => index <= Count && LuaArg<T>.Check(State, Thread, index);

    public T Get<T>(int index) => LuaArg<T>.Get(State, Thread, index);

    public object? Get(int index) => index <= Count ? State.ToObject(Thread, index) : null;

    /// <summary>Arguments from index on, as host values.</summary>
    public object?[] Rest(int index)
    {
        int n = Math.Max(0, Count - index + 1);
        var values = new object?[n];
        for (int i = 0; i < n; i++)
        {
            values[i] = State.ToObject(Thread, index + i);
        }

        return values;
    }

    public void Push<T>(T value) => LuaArg<T>.Push(State, Thread, value);

    /// <summary>Pushes each value; returns how many.</summary>
    public int PushAll(object?[]? values)
    {
        if (values is null)
        {
            return 0;
        }

        State.Api.lua_checkstack(Thread, values.Length + 1);
        foreach (object? v in values)
        {
            State.Push(Thread, v);
        }

        return values.Length;
    }
}
