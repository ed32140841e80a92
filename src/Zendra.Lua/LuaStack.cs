using System.Runtime.CompilerServices;
using Zendra.Lua.Native;

namespace Zendra.Lua;

/// <summary>
/// Raw reads and writes on the stack of the thread a host function runs on, or of the main thread,
/// for host code that walks or builds many script tables in one call (the geometry helpers, the
/// message decoder): a few native calls per field, no handles in between. Every access is raw, so
/// nothing here can raise a Lua error. Indices are absolute or negative from the top; the caller
/// records <see cref="Top"/> first and restores it with <see cref="SetTop"/> when done, also on failure.
/// </summary>
public readonly ref struct LuaStack
{
    public const int Nil = 0;
    public const int Number = 3;
    public const int Table = 5;

    private readonly LuaApi _api;
    private readonly nint _thread;

    /// <summary>The stack of the thread that called the host function.</summary>
    public LuaStack(LuaCall call)
    {
        State = call.State;
        _api = call.State.Api;
        _thread = call.Thread;
    }

    /// <summary>The main thread's stack (host code outside a script call).</summary>
    public LuaStack(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        State = state;
        _api = state.Api;
        _thread = state.Handle;
    }

    public LuaState State { get; }

    public int Top
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _api.lua_gettop(_thread);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetTop(int top) => _api.lua_settop(_thread, top);

    public bool Reserve(int slots) => _api.lua_checkstack(_thread, slots) != 0;

    /// <summary>The type code of the value at index (<see cref="Nil"/>, <see cref="Number"/>, <see cref="Table"/>, ...).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int TypeAt(int index) => _api.lua_type(_thread, index);

    public string TypeNameAt(int index) => _api.luaL_typename(_thread, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double NumberAt(int index) => _api.lua_tonumber(_thread, index);

    /// <summary>The length operator's value for the table at index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int LengthOf(int index) => (int)_api.lua_objlen(_thread, index);

    /// <summary>Pushes table[key] with the key on top (the key is replaced by the value).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void GetField(int table) => _api.lua_rawget(_thread, table);

    /// <summary>Pushes table[index].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void GetIndex(int table, int index) => _api.lua_rawgeti(_thread, table, index);

    /// <summary>table[key] = value with the key below the value on top; pops both.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetField(int table) => _api.lua_rawset(_thread, table);

    /// <summary>table[index] = the top value; pops it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetIndex(int table, int index) => _api.lua_rawseti(_thread, table, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushTable(int arraySize, int hashSize) => _api.lua_createtable(_thread, arraySize, hashSize);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNumber(double value) => _api.lua_pushnumber(_thread, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushInteger(int value) => _api.lua_pushinteger(_thread, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushBoolean(bool value) => _api.lua_pushboolean(_thread, value ? 1 : 0);

    public void PushNil() => _api.lua_pushnil(_thread);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushString(ReadOnlySpan<byte> bytes) => _api.lua_pushbytes(_thread, bytes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushCopy(int index) => _api.lua_pushvalue(_thread, index);

    /// <summary>Pushes a host value (a table handle gives its table).</summary>
    public void Push(object? value) => State.Push(_thread, value);

    /// <summary>Pushes the value a handle denotes.</summary>
    public void Push(LuaReference value) => State.PushReference(_thread, value);

    /// <summary>Pops the top value into the registry and returns its slot (kept until the VM closes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Reference() => _api.luaL_ref(_thread, LuaMacros.LUA_REGISTRYINDEX);

    /// <summary>Pushes the value held in a registry slot made by <see cref="Reference"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushReferenced(int reference) => _api.lua_rawgeti(_thread, LuaMacros.LUA_REGISTRYINDEX, reference);

    /// <summary>Puts the top value (popping it) into a registry slot made by <see cref="Reference"/>, in place of what it held.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetReferenced(int reference) => _api.lua_rawseti(_thread, LuaMacros.LUA_REGISTRYINDEX, reference);

    /// <summary>Moves the top value into position index (popping it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Replace(int index) => _api.lua_replace(_thread, index);

    /// <summary>Moves the top value down to index, shifting the ones above.</summary>
    public void Insert(int index) => _api.lua_insert(_thread, index);

    /// <summary>Whether the values at the two indices are the same value (no metamethods).</summary>
    public bool RawEqual(int a, int b) => _api.lua_rawequal(_thread, a, b) != 0;

    /// <summary>The value at index as a host value (a table becomes a new handle).</summary>
    public object? ValueAt(int index) => State.ToObject(_thread, index);

    /// <summary>A new handle to the table at index.</summary>
    public LuaTable TableAt(int index)
    {
        _api.lua_pushvalue(_thread, index);
        return new LuaTable(State, _api.luaL_ref(_thread, LuaMacros.LUA_REGISTRYINDEX));
    }
}
