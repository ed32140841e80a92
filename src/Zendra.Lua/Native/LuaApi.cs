// Function table of the Lua 5.1 C API, one per loaded runtime. Names are the C names.
// Calls that cannot call back into managed code skip the GC transition. Raw sets may grow a
// table and lua_checkstack may grow the stack, but only through the runtime's own allocator:
// neither runtime runs a collection step (so no __gc back into managed code) inside lua_rawset,
// lua_rawseti or lua_checkstack, nor in luaL_ref and luaL_unref, raw gets and sets on the registry.
using System.Runtime.CompilerServices;

namespace Zendra.Lua.Native;

#pragma warning disable IDE1006 // C names are kept exactly.
/// <summary>
/// Every field is filled once in the constructor, and the wrapper with the same C name forwards to
/// it unchanged. The fields are readonly, so an instance stays bound to the library it was resolved
/// from, and any L passed in has to come from that same library. The wrappers check nothing: valid
/// indices, enough stack room and balanced pops are up to the caller. States, functions and data
/// pointers are all plain nint, so the compiler cannot catch one passed in place of another.
/// </summary>
internal sealed unsafe class LuaApi
{
    /// <summary>
    /// Each signature has to mirror the C prototype: nint for pointers and lua_Integer, nuint for
    /// size_t, double for lua_Number. Nothing compares it with the export at load time, so a wrong
    /// type shows up only as a corrupted call.
    /// </summary>
    private readonly delegate* unmanaged[Cdecl]<nint> _luaL_newstate;
    private readonly delegate* unmanaged[Cdecl]<nint, void> _lua_close;
    private readonly delegate* unmanaged[Cdecl]<nint, nint> _lua_newthread;
    /// <summary>
    /// With SuppressGCTransition the thread stays in cooperative mode, so a .NET garbage collection
    /// has to wait for the call to return, and entering managed code from inside it is invalid.
    /// Only give it to short functions that cannot reach a metamethod, a finalizer or a host
    /// function.
    /// </summary>
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> _lua_gettop;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> _lua_settop;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> _lua_pushvalue;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> _lua_remove;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> _lua_insert;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> _lua_replace;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _lua_checkstack;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, int, void> _lua_xmove;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _lua_isnumber;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _lua_isstring;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _lua_iscfunction;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _lua_isuserdata;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _lua_type;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> _lua_typename;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int> _lua_rawequal;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double> _lua_tonumber;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> _lua_tointeger;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _lua_toboolean;
    /// <summary>
    /// Looks like a plain read but keeps the transition: a number is converted to a string in its
    /// stack slot, which allocates and may run a collection step with its __gc handlers.
    /// </summary>
    private readonly delegate* unmanaged[Cdecl]<nint, int, nuint*, nint> _lua_tolstring;
    private readonly delegate* unmanaged[Cdecl]<nint, int, nuint> _lua_objlen;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> _lua_tocfunction;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> _lua_touserdata;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> _lua_tothread;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> _lua_topointer;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void> _lua_pushnil;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void> _lua_pushnumber;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void> _lua_pushinteger;
    /// <summary>
    /// Creating a string, closure, table, userdata or thread can trigger a collection step, so
    /// these calls keep the transition, while pushes of nil, numbers and booleans create no object
    /// and do without it.
    /// </summary>
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, void> _lua_pushlstring;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, void> _lua_pushstring;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, void> _lua_pushcclosure;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> _lua_pushboolean;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void> _lua_pushlightuserdata;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> _lua_pushthread;
    /// <summary>
    /// Access that honours metatables can run an __index handler, which may be a host function; the
    /// raw variants below bypass metatables.
    /// </summary>
    private readonly delegate* unmanaged[Cdecl]<nint, int, void> _lua_gettable;
    private readonly delegate* unmanaged[Cdecl]<nint, int, byte*, void> _lua_getfield;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> _lua_rawget;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> _lua_rawgeti;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, void> _lua_createtable;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, nint> _lua_newuserdata;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _lua_getmetatable;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> _lua_getfenv;
    private readonly delegate* unmanaged[Cdecl]<nint, int, void> _lua_settable;
    private readonly delegate* unmanaged[Cdecl]<nint, int, byte*, void> _lua_setfield;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> _lua_rawset;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> _lua_rawseti;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _lua_setmetatable;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> _lua_setfenv;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, void> _lua_call;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, int, int> _lua_pcall;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> _lua_status;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, int> _lua_gc;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> _lua_next;
    private readonly delegate* unmanaged[Cdecl]<nint, int, void> _lua_concat;
    private readonly delegate* unmanaged[Cdecl]<nint, void> _luaL_openlibs;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int> _luaL_loadbuffer;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _luaL_loadstring;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> _luaL_ref;
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> _luaL_unref;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _luaL_newmetatable;

    /// <summary>
    /// Looks up all exports up front, so a library that lacks one fails here and not at the first
    /// use of that function. An exception leaves the constructor, so no caller gets a half-filled
    /// table.
    /// </summary>
    internal LuaApi(Func<string, nint> resolve)
    {
        _luaL_newstate = (delegate* unmanaged[Cdecl]<nint>)Resolve(resolve, "luaL_newstate");
        _lua_close = (delegate* unmanaged[Cdecl]<nint, void>)Resolve(resolve, "lua_close");
        _lua_newthread = (delegate* unmanaged[Cdecl]<nint, nint>)Resolve(resolve, "lua_newthread");
        _lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)Resolve(resolve, "lua_gettop");
        _lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Resolve(resolve, "lua_settop");
        _lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Resolve(resolve, "lua_pushvalue");
        // The name string is the only link between a field and its export. lua_remove and
        // lua_insert share a signature, so swapping their names would still compile and load, and
        // then quietly reorder stacks wrongly.
        _lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Resolve(resolve, "lua_remove");
        _lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Resolve(resolve, "lua_insert");
        _lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Resolve(resolve, "lua_replace");
        _lua_checkstack = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "lua_checkstack");
        _lua_xmove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, int, void>)Resolve(resolve, "lua_xmove");
        _lua_isnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "lua_isnumber");
        _lua_isstring = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "lua_isstring");
        _lua_iscfunction = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "lua_iscfunction");
        _lua_isuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "lua_isuserdata");
        _lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "lua_type");
        _lua_typename = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Resolve(resolve, "lua_typename");
        _lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int>)Resolve(resolve, "lua_rawequal");
        _lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double>)Resolve(resolve, "lua_tonumber");
        _lua_tointeger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Resolve(resolve, "lua_tointeger");
        _lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "lua_toboolean");
        _lua_tolstring = (delegate* unmanaged[Cdecl]<nint, int, nuint*, nint>)Resolve(resolve, "lua_tolstring");
        _lua_objlen = (delegate* unmanaged[Cdecl]<nint, int, nuint>)Resolve(resolve, "lua_objlen");
        _lua_tocfunction = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Resolve(resolve, "lua_tocfunction");
        _lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Resolve(resolve, "lua_touserdata");
        _lua_tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Resolve(resolve, "lua_tothread");
        _lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Resolve(resolve, "lua_topointer");
        _lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void>)Resolve(resolve, "lua_pushnil");
        _lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void>)Resolve(resolve, "lua_pushnumber");
        _lua_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void>)Resolve(resolve, "lua_pushinteger");
        _lua_pushlstring = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, void>)Resolve(resolve, "lua_pushlstring");
        _lua_pushstring = (delegate* unmanaged[Cdecl]<nint, byte*, void>)Resolve(resolve, "lua_pushstring");
        _lua_pushcclosure = (delegate* unmanaged[Cdecl]<nint, nint, int, void>)Resolve(resolve, "lua_pushcclosure");
        _lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Resolve(resolve, "lua_pushboolean");
        _lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void>)Resolve(resolve, "lua_pushlightuserdata");
        _lua_pushthread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)Resolve(resolve, "lua_pushthread");
        _lua_gettable = (delegate* unmanaged[Cdecl]<nint, int, void>)Resolve(resolve, "lua_gettable");
        _lua_getfield = (delegate* unmanaged[Cdecl]<nint, int, byte*, void>)Resolve(resolve, "lua_getfield");
        _lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Resolve(resolve, "lua_rawget");
        _lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)Resolve(resolve, "lua_rawgeti");
        _lua_createtable = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Resolve(resolve, "lua_createtable");
        _lua_newuserdata = (delegate* unmanaged[Cdecl]<nint, nuint, nint>)Resolve(resolve, "lua_newuserdata");
        _lua_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "lua_getmetatable");
        _lua_getfenv = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Resolve(resolve, "lua_getfenv");
        _lua_settable = (delegate* unmanaged[Cdecl]<nint, int, void>)Resolve(resolve, "lua_settable");
        _lua_setfield = (delegate* unmanaged[Cdecl]<nint, int, byte*, void>)Resolve(resolve, "lua_setfield");
        _lua_rawset = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Resolve(resolve, "lua_rawset");
        _lua_rawseti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)Resolve(resolve, "lua_rawseti");
        _lua_setmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "lua_setmetatable");
        _lua_setfenv = (delegate* unmanaged[Cdecl]<nint, int, int>)Resolve(resolve, "lua_setfenv");
        _lua_call = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Resolve(resolve, "lua_call");
        _lua_pcall = (delegate* unmanaged[Cdecl]<nint, int, int, int, int>)Resolve(resolve, "lua_pcall");
        _lua_status = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)Resolve(resolve, "lua_status");
        _lua_gc = (delegate* unmanaged[Cdecl]<nint, int, int, int>)Resolve(resolve, "lua_gc");
        _lua_next = (delegate* unmanaged[Cdecl]<nint, int, int>)Resolve(resolve, "lua_next");
        _lua_concat = (delegate* unmanaged[Cdecl]<nint, int, void>)Resolve(resolve, "lua_concat");
        _luaL_openlibs = (delegate* unmanaged[Cdecl]<nint, void>)Resolve(resolve, "luaL_openlibs");
        _luaL_loadbuffer = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int>)Resolve(resolve, "luaL_loadbuffer");
        _luaL_loadstring = (delegate* unmanaged[Cdecl]<nint, byte*, int>)Resolve(resolve, "luaL_loadstring");
        _luaL_ref = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Resolve(resolve, "luaL_ref");
        _luaL_unref = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)Resolve(resolve, "luaL_unref");
        _luaL_newmetatable = (delegate* unmanaged[Cdecl]<nint, byte*, int>)Resolve(resolve, "luaL_newmetatable");
    }

    /// <summary>
    /// Treats address 0 as "not exported" and names the function in the exception. An exception
    /// thrown by the resolver itself passes through unchanged.
    /// </summary>
    private static nint Resolve(Func<string, nint> resolve, string name)
    {
        nint p = resolve(name);
        return p != 0 ? p : throw new LuaNativeLibraryException($"The Lua runtime does not export {name}");
    }

    /// <summary>
    /// Returns 0 when the state cannot be allocated. A new state has no standard libraries until
    /// luaL_openlibs is called, and it lives until lua_close.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint luaL_newstate() { return _luaL_newstate(); }

    /// <summary>
    /// Runs the remaining __gc handlers before freeing memory, so host functions can still be
    /// entered during this call. Whatever their upvalues point to has to stay valid until it
    /// returns.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_close(nint L) { _lua_close(L); }

    /// <summary>
    /// Also pushes the new thread onto L's stack. The collector owns it, so the returned pointer is
    /// good only while something in Lua, such as that stack slot or a registry reference, still
    /// refers to the thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint lua_newthread(nint L) { return _lua_newthread(L); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_gettop(nint L) { return _lua_gettop(L); }

    /// <summary>
    /// Growing fills the new slots with nil, shrinking drops values. A negative idx counts from the
    /// current top: with 5 values, -3 leaves 3, and an idx of 0 clears the stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_settop(nint L, int idx) { _lua_settop(L, idx); }

    /// <summary>
    /// The copy becomes the new top, so negative indices held by the caller shift by one: what was
    /// -1 is now -2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_pushvalue(nint L, int idx) { _lua_pushvalue(L, idx); }

    /// <summary>
    /// Closes the gap: with a, b, c on the stack, removing index 1 leaves b, c. Pseudo-indices are
    /// not allowed, because they are not stack slots.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_remove(nint L, int idx) { _lua_remove(L, idx); }

    /// <summary>
    /// Moves the top value down and shifts the others up: with a, b, c on the stack, inserting at 1
    /// gives c, a, b. The count stays the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_insert(nint L, int idx) { _lua_insert(L, idx); }

    /// <summary>
    /// Pops the top value into the slot at idx, overwriting it: with a, b, c on the stack,
    /// replacing 1 gives c, b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_replace(nint L, int idx) { _lua_replace(L, idx); }

    /// <summary>
    /// Returns 0 when the stack cannot grow by sz slots. The push functions do not check for room,
    /// so call this before pushing more than the LUA_MINSTACK slots a C function starts with.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_checkstack(nint L, int sz) { return _lua_checkstack(L, sz); }

    /// <summary>
    /// Both threads have to belong to the same Lua state, since the values are moved and not
    /// converted. The n values keep their order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_xmove(nint from, nint to, int n) { _lua_xmove(from, to, n); }

    /// <summary>
    /// Also returns 1 for a string that converts to a number, such as "10"; compare lua_type with
    /// LUA_TNUMBER for a strict test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_isnumber(nint L, int idx) { return _lua_isnumber(L, idx); }

    /// <summary>
    /// Also returns 1 for numbers, since they always convert to a string.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_isstring(nint L, int idx) { return _lua_isstring(L, idx); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_iscfunction(nint L, int idx) { return _lua_iscfunction(L, idx); }

    /// <summary>
    /// Returns 1 for both full and light userdata; lua_islightuserdata tells them apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_isuserdata(nint L, int idx) { return _lua_isuserdata(L, idx); }

    /// <summary>
    /// Gives LUA_TNONE for an acceptable index above the top, which is different from LUA_TNIL for
    /// a slot that holds nil.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_type(nint L, int idx) { return _lua_type(L, idx); }

    /// <summary>
    /// Takes a type tag as returned by lua_type, not a stack index. The text belongs to the runtime
    /// and must not be freed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint lua_typename(nint L, int tp) { return _lua_typename(L, tp); }

    /// <summary>
    /// Compares without calling __eq, and returns 0 if either index holds no value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_rawequal(nint L, int idx1, int idx2) { return _lua_rawequal(L, idx1, idx2); }

    /// <summary>
    /// Returns 0 for a value that does not convert, which looks the same as a real 0; use
    /// lua_isnumber first where the difference matters.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double lua_tonumber(nint L, int idx) { return _lua_tonumber(L, idx); }

    /// <summary>
    /// Also returns 0 for a value that does not convert. How a fraction is dropped is up to the
    /// runtime, so round beforehand if it matters.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint lua_tointeger(nint L, int idx) { return _lua_tointeger(L, idx); }

    /// <summary>
    /// Only nil, false and an empty index give 0. The number 0 and the empty string count as true,
    /// unlike in C.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_toboolean(nint L, int idx) { return _lua_toboolean(L, idx); }

    /// <summary>
    /// The pointer refers to memory owned by Lua, so copy the bytes before popping the value. A
    /// number is replaced by its string in the slot itself; doing that to a key during a lua_next
    /// loop breaks the traversal, so convert a copy made with lua_pushvalue.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint lua_tolstring(nint L, int idx, nuint* len) { return _lua_tolstring(L, idx, len); }

    /// <summary>
    /// Counts bytes for strings and userdata blocks, and gives the primitive length for tables
    /// without calling __len. Other types give 0, except that a number is first turned into a
    /// string in place.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nuint lua_objlen(nint L, int idx) { return _lua_objlen(L, idx); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint lua_tocfunction(nint L, int idx) { return _lua_tocfunction(L, idx); }

    /// <summary>
    /// Gives the block address for full userdata, the stored pointer for light userdata, and 0 for
    /// anything else. LuaCallbacks uses it to read the GCHandle value kept in upvalue 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint lua_touserdata(nint L, int idx) { return _lua_touserdata(L, idx); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint lua_tothread(nint L, int idx) { return _lua_tothread(L, idx); }

    /// <summary>
    /// Useful only for identity checks and diagnostics, since the address cannot be turned back
    /// into a Lua value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint lua_topointer(nint L, int idx) { return _lua_topointer(L, idx); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_pushnil(nint L) { _lua_pushnil(L); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_pushnumber(nint L, double n) { _lua_pushnumber(L, n); }

    /// <summary>
    /// Lua 5.1 numbers are doubles, so integers beyond 2^53 in magnitude can lose their low bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_pushinteger(nint L, nint n) { _lua_pushinteger(L, n); }

    /// <summary>
    /// Copies len bytes into Lua, so the buffer need only stay pinned for the duration of the call.
    /// Zeros inside it are kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_pushlstring(nint L, byte* s, nuint len) { _lua_pushlstring(L, s, len); }

    /// <summary>
    /// Reads up to the first zero byte, so text that may contain zeros has to go through
    /// lua_pushlstring. A null pointer pushes nil.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_pushstring(nint L, byte* s) { _lua_pushstring(L, s); }

    /// <summary>
    /// Pops n values and stores them as upvalues 1 to n, the first one pushed becoming upvalue 1. n
    /// can be at most 255.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_pushcclosure(nint L, nint fn, int n) { _lua_pushcclosure(L, fn, n); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_pushboolean(nint L, int b) { _lua_pushboolean(L, b); }

    /// <summary>
    /// Stores just the pointer: Lua neither frees the target nor keeps it alive, so its lifetime
    /// stays with the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_pushlightuserdata(nint L, nint p) { _lua_pushlightuserdata(L, p); }

    /// <summary>
    /// Returns 1 if L is the main thread of its state and 0 for a coroutine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_pushthread(nint L) { return _lua_pushthread(L); }

    /// <summary>
    /// Replaces the key on top with the value found, so the stack height does not change.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_gettable(nint L, int idx) { _lua_gettable(L, idx); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_getfield(nint L, int idx, byte* k) { _lua_getfield(L, idx, k); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_rawget(nint L, int idx) { _lua_rawget(L, idx); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_rawgeti(nint L, int idx, int n) { _lua_rawgeti(L, idx, n); }

    /// <summary>
    /// narr and nrec only preallocate space; the table still grows past them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_createtable(nint L, int narr, int nrec) { _lua_createtable(L, narr, nrec); }

    /// <summary>
    /// Pushes the userdata and returns its block, which the collector frees once nothing refers to
    /// the userdata. Keep it reachable for as long as the pointer is in use.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint lua_newuserdata(nint L, nuint sz) { return _lua_newuserdata(L, sz); }

    /// <summary>
    /// Returns 0 and pushes nothing if the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_getmetatable(nint L, int objindex) { return _lua_getmetatable(L, objindex); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_getfenv(nint L, int idx) { _lua_getfenv(L, idx); }

    /// <summary>
    /// Expects the key below the value on top and pops both. A negative idx is counted with them in
    /// place, so a table pushed just before the key is at -3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_settable(nint L, int idx) { _lua_settable(L, idx); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_setfield(nint L, int idx, byte* k) { _lua_setfield(L, idx, k); }

    /// <summary>
    /// Has the stack layout of lua_settable but skips __newindex. The value at idx has to be a
    /// table, and a nil key raises a Lua error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_rawset(nint L, int idx) { _lua_rawset(L, idx); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_rawseti(nint L, int idx, int n) { _lua_rawseti(L, idx, n); }

    /// <summary>
    /// Pops a table, or nil to remove the metatable, from the top of the stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_setmetatable(nint L, int objindex) { return _lua_setmetatable(L, objindex); }

    /// <summary>
    /// Returns 0 if the value cannot have an environment; the table on top is popped either way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_setfenv(nint L, int idx) { return _lua_setfenv(L, idx); }

    /// <summary>
    /// Does not catch errors: they jump to the nearest enclosing protected call. Use lua_pcall
    /// where the caller needs a status.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_call(nint L, int nargs, int nresults) { _lua_call(L, nargs, nresults); }

    /// <summary>
    /// Push the function first, then its arguments in order. On 0 they are replaced by the results;
    /// on an LUA_ERR code, by a single error value. errfunc is 0 or the stack index of a handler,
    /// which has to sit below the function so that it is not popped with it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_pcall(nint L, int nargs, int nresults, int errfunc) { return _lua_pcall(L, nargs, nresults, errfunc); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_status(nint L) { return _lua_status(L); }

    /// <summary>
    /// what is one of the LUA_GC constants, which decides the meaning of both data and the result.
    /// A collect or a step can run __gc handlers, and so host functions.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_gc(nint L, int what, int data) { return _lua_gc(L, what, data); }

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop only the value after each round so that the key remains for the next
    /// call. Assigning to new fields during the loop is not allowed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int lua_next(nint L, int idx) { return _lua_next(L, idx); }

    /// <summary>
    /// Pops n values and pushes the result: n of 1 leaves the value alone, and n of 0 pushes an
    /// empty string. It can call __concat.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void lua_concat(nint L, int n) { _lua_concat(L, n); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void luaL_openlibs(nint L) { _luaL_openlibs(L); }

    /// <summary>
    /// Only compiles: a result of 0 leaves the chunk on the stack as a function still to be called,
    /// and any other result leaves an error message there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name) { return _luaL_loadbuffer(L, buff, sz, name); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int luaL_loadstring(nint L, byte* s) { return _luaL_loadstring(L, s); }

    /// <summary>
    /// Pops the top value and stores it in the table at t under a free integer key, which it
    /// returns. Nil is not stored and gives LUA_REFNIL. The value stays alive until luaL_unref is
    /// called with the same table and key.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int luaL_ref(nint L, int t) { return _luaL_ref(L, t); }

    /// <summary>
    /// Frees the key for reuse by a later luaL_ref, so a stale copy of it may then point to another
    /// value. LUA_NOREF and LUA_REFNIL are ignored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void luaL_unref(nint L, int t, int @ref) { _luaL_unref(L, t, @ref); }

    /// <summary>
    /// Returns 0 if the registry already holds tname. The table stored there is pushed in both
    /// cases, so fill it only after a 1, but pop it either way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int luaL_newmetatable(nint L, byte* tname) { return _luaL_newmetatable(L, tname); }
}
