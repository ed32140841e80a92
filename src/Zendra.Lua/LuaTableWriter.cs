using System.Runtime.CompilerServices;
using Zendra.Lua.Native;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua;

/// <summary>
/// Builds tables straight on the VM's stack, for host code that makes many values at once (the
/// message decoder): a few native calls per field, no handles in between. Stack positions are
/// absolute indices or negative ones from the top. Every write is raw, so nothing here can raise
/// a Lua error; the caller records <see cref="Top"/> first and restores it with
/// <see cref="SetTop"/> when done, also on failure.
/// </summary>
public readonly struct LuaTableWriter
{
    private readonly LuaApi _api;
    private readonly nint _main;

    internal LuaTableWriter(LuaState state)
    {
        State = state;
        _api = state.Api;
        _main = state.Handle;
    }

    public LuaState State { get; }

    /// <summary>The stack height (the index of the top value).</summary>
    public int Top
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _api.lua_gettop(_main);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetTop(int top) => _api.lua_settop(_main, top);

    /// <summary>Makes room for that many more values; false when the stack cannot grow so far.</summary>
    public bool Reserve(int slots) => _api.lua_checkstack(_main, slots) != 0;

    /// <summary>Pushes a new table made at its final size (array part, hash part).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushTable(int arraySize, int hashSize) => _api.lua_createtable(_main, arraySize, hashSize);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNumber(double value) => _api.lua_pushnumber(_main, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushBoolean(bool value) => _api.lua_pushboolean(_main, value ? 1 : 0);

    /// <summary>Pushes a string with exactly these bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushString(ReadOnlySpan<byte> bytes) => _api.lua_pushbytes(_main, bytes);

    /// <summary>Pushes the value a handle denotes.</summary>
    public void Push(LuaReference value) => State.PushReference(_main, value);

    /// <summary>Pushes another copy of the value at index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushCopy(int index) => _api.lua_pushvalue(_main, index);

    /// <summary>Pops the top value into the registry and returns its slot (kept until the VM closes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Reference() => _api.luaL_ref(_main, LUA_REGISTRYINDEX);

    /// <summary>Pushes the value held in a registry slot made by <see cref="Reference"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushReferenced(int reference) => _api.lua_rawgeti(_main, LUA_REGISTRYINDEX, reference);

    /// <summary>table[key] = value with the key below the value on top; pops both.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetField(int table) => _api.lua_rawset(_main, table);

    /// <summary>table[index] = the top value; pops it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetIndex(int table, int index) => _api.lua_rawseti(_main, table, index);

    /// <summary>Moves the top value into position index (popping it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Replace(int index) => _api.lua_replace(_main, index);

    /// <summary>A new handle to the table at index.</summary>
    public LuaTable TableAt(int index)
    {
        _api.lua_pushvalue(_main, index);
        return new LuaTable(State, _api.luaL_ref(_main, LUA_REGISTRYINDEX));
    }
}
