using System.Collections;
using Zendra.Lua;
using Zendra.Lua.Native;

namespace Zendra.Host.Net;

/// <summary>
/// The tables decoded during one frame's dispatch, held by the host until the next dispatch
/// begins. They sit in one script table in the VM, so holding costs one raw set per table and
/// letting go of a whole frame's tables costs one release.
/// </summary>
public sealed class FrameTables : IReadOnlyList<LuaTable>, ITableKeeper
{
    private LuaTable? _holder;
    private LuaApi? _api;
    private int _dataTypeKey;
    private int _dataKey;
    private LuaState? _keysVm;
    private int _count;
    private int _stackIndex;

    public int Count => _count;

    /// <summary>A new handle to the held table at <paramref name="index"/> (in the order they were made).</summary>
    public LuaTable this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return (LuaTable)_holder![index + 1]!;
        }
    }

    /// <summary>Lets go of every table held.</summary>
    public void Clear()
    {
        _holder?.Dispose();
        _holder = null;
        _count = 0;
    }

    public IEnumerator<LuaTable> GetEnumerator()
    {
        for (var i = 0; i < _count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Pushes the holder onto the stack for a decode; the caller restores the stack afterwards.</summary>
    internal void Begin(LuaState lua, nint L)
    {
        if (!ReferenceEquals(_keysVm, lua))
        {
            // The two keys of every message table, made once in each VM.
            _dataTypeKey = KeepString(lua, L, "dataType"u8);
            _dataKey = KeepString(lua, L, "data"u8);
            _keysVm = lua;
        }

        if (_holder is null || !ReferenceEquals(_holder.State, lua))
        {
            Clear();
            _holder = lua.NewTable();
        }

        _api = lua.Api;
        lua.Push(L, _holder);
        _stackIndex = _api.lua_gettop(L);
    }

    internal void PushDataTypeKey(nint L) => _api!.lua_rawgeti(L, LuaMacros.LUA_REGISTRYINDEX, _dataTypeKey);

    internal void PushDataKey(nint L) => _api!.lua_rawgeti(L, LuaMacros.LUA_REGISTRYINDEX, _dataKey);

    int ITableKeeper.Keep(nint L)
    {
        _api!.lua_pushvalue(L, -1);
        _api.lua_rawseti(L, _stackIndex, ++_count);
        return _count;
    }

    private static int KeepString(LuaState lua, nint L, ReadOnlySpan<byte> text)
    {
        lua.Api.lua_pushbytes(L, text);
        return lua.Api.luaL_ref(L, LuaMacros.LUA_REGISTRYINDEX);
    }

    void ITableKeeper.Repoint(nint L, int token)
    {
        _api!.lua_pushvalue(L, -1);
        _api.lua_rawseti(L, _stackIndex, token);
    }
}
