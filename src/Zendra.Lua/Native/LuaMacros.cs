/*
 * Adds stateless extension methods on top of a LuaApi table: stack shorthands, type tests, and
 * conversions between managed strings and Lua's byte strings. They work only through the api
 * passed in, so the same code serves both runtime kinds. Where a name also exists on LuaApi, a
 * pointer argument selects the instance method and a string or span selects the one here, which is
 * why the inner calls do not recurse. Text is encoded as UTF-8: lua_pushstring hands counted bytes
 * to lua_pushbytes, while field keys and chunk names get a zero terminator. Stack effects are
 * those of the underlying call.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Zendra.Lua.Native;

/// <summary>
/// The Lua 5.1 header macros (they are not exported by the library) and the header constants,
/// written once over <see cref="LuaApi"/>.
/// </summary>
#pragma warning disable IDE1006 // C names are kept exactly.
internal static unsafe class LuaMacros
{
    /// <summary>
    /// Pseudo-indices: accepted where an index is expected, but they name no stack slot, so they do
    /// not shift as values are pushed.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_MINSTACK = 20;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// luaL_ref hands out neither value for a stored object, so LUA_NOREF can mark a reference that
    /// was never taken.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Whole kilobytes only; LUA_GCCOUNTB gives the remaining bytes. Results of 3 and 200 mean 3 *
    /// 1024 + 200 = 3272 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// Upvalues lie just below the globals index: upvalue 1 is -10003 and upvalue 2 is -10004.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Popping 1 becomes lua_settop(L, -2), which makes the second value the new top; popping 0
    /// becomes -1 and changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(this LuaApi api, nint L, int n) => api.lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(this LuaApi api, nint L) => api.lua_createtable(L, 0, 0);

    /// <summary>
    /// The closure has no upvalues. The entry points from LuaCallbacks read upvalue 1, so they need
    /// lua_pushcclosure instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcfunction(this LuaApi api, nint L, nint f) => api.lua_pushcclosure(L, f, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nuint lua_strlen(this LuaApi api, nint L, int i) => api.lua_objlen(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isfunction(this LuaApi api, nint L, int n) => api.lua_type(L, n) == LUA_TFUNCTION;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_istable(this LuaApi api, nint L, int n) => api.lua_type(L, n) == LUA_TTABLE;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_islightuserdata(this LuaApi api, nint L, int n) => api.lua_type(L, n) == LUA_TLIGHTUSERDATA;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isnil(this LuaApi api, nint L, int n) => api.lua_type(L, n) == LUA_TNIL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isboolean(this LuaApi api, nint L, int n) => api.lua_type(L, n) == LUA_TBOOLEAN;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isthread(this LuaApi api, nint L, int n) => api.lua_type(L, n) == LUA_TTHREAD;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isnone(this LuaApi api, nint L, int n) => api.lua_type(L, n) == LUA_TNONE;

    /// <summary>
    /// Covers LUA_TNONE (-1) and LUA_TNIL (0) in one comparison, as all other tags are positive.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isnoneornil(this LuaApi api, nint L, int n) => api.lua_type(L, n) <= 0;

    /// <summary>Pushes a string given as UTF-8 bytes (may hold zeros).</summary>
    public static void lua_pushbytes(this LuaApi api, nint L, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s)
        {
            // Pinning an empty span yields a null pointer, so a local byte supplies a valid
            // address; with length 0 it is not read.
            byte dummy = 0;
            api.lua_pushlstring(L, p == null ? &dummy : p, (nuint)s.Length);
        }
    }

    /// <summary>lua_pushstring for a managed string (UTF-8, zeros kept); null pushes nil.</summary>
    public static void lua_pushstring(this LuaApi api, nint L, string? s)
    {
        if (s is null)
        {
            api.lua_pushnil(L);
            return;
        }

        // The worst case is 3 * (length + 1) bytes, so strings of up to 169 characters (510 bytes)
        // use the stack and longer ones a heap array.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, buf);
            api.lua_pushbytes(L, buf[..n]);
        }
        else
        {
            api.lua_pushbytes(L, Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>lua_tostring: the value as a managed string, null when it is neither a string nor a number.</summary>
    public static string? lua_tostring(this LuaApi api, nint L, int idx)
    {
        nuint len;
        nint p = api.lua_tolstring(L, idx, &len);
        // The text is copied, so it outlives the stack slot. Bytes that are not valid UTF-8 become
        // replacement characters; lua_tobytes keeps them exact. A length beyond int.MaxValue
        // throws instead of wrapping.
        return p == 0 ? null : Encoding.UTF8.GetString((byte*)p, checked((int)len));
    }

    /// <summary>The raw bytes of a string value (numbers are converted), null for other types.</summary>
    public static byte[]? lua_tobytes(this LuaApi api, nint L, int idx)
    {
        nuint len;
        nint p = api.lua_tolstring(L, idx, &len);
        return p == 0 ? null : new ReadOnlySpan<byte>((byte*)p, checked((int)len)).ToArray();
    }

    public static void lua_getfield(this LuaApi api, nint L, int idx, string k)
    {
        // The extra byte is for the terminator. Keys of up to 84 characters fit on the stack: 3 *
        // 85 + 1 = 256.
        int max = Encoding.UTF8.GetMaxByteCount(k.Length) + 1;
        Span<byte> buf = max <= 256 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(k, buf);
        // Stack memory may be uninitialised and the encoded key is usually shorter than max, so
        // the terminator goes right after the n bytes written.
        buf[n] = 0;
        fixed (byte* p = buf)
        {
            api.lua_getfield(L, idx, p);
        }
    }

    /// <summary>
    /// Pops the value on top after assigning it. A key is read up to its first zero character.
    /// </summary>
    public static void lua_setfield(this LuaApi api, nint L, int idx, string k)
    {
        int max = Encoding.UTF8.GetMaxByteCount(k.Length) + 1;
        Span<byte> buf = max <= 256 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(k, buf);
        buf[n] = 0;
        fixed (byte* p = buf)
        {
            api.lua_setfield(L, idx, p);
        }
    }

    public static void lua_getglobal(this LuaApi api, nint L, string s) => api.lua_getfield(L, LUA_GLOBALSINDEX, s);

    public static void lua_setglobal(this LuaApi api, nint L, string s) => api.lua_setfield(L, LUA_GLOBALSINDEX, s);

    /// <summary>
    /// Pushes the function and lets lua_setglobal pop it, so the stack height ends unchanged.
    /// </summary>
    public static void lua_register(this LuaApi api, nint L, string n, nint f)
    {
        api.lua_pushcfunction(L, f);
        api.lua_setglobal(L, n);
    }

    /// <summary>
    /// Pushes nil if no metatable was registered under n, so there is always one value to pop.
    /// </summary>
    public static void luaL_getmetatable(this LuaApi api, nint L, string n) => api.lua_getfield(L, LUA_REGISTRYINDEX, n);

    public static int luaL_loadbuffer(this LuaApi api, nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        // The appended zero ends the C string and also keeps the array from being empty, so n is
        // never null.
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            byte dummy = 0;
            return api.luaL_loadbuffer(L, c == null ? &dummy : c, (nuint)code.Length, n);
        }
    }

    /// <summary>luaL_typename: the type name of the value at idx.</summary>
    public static string luaL_typename(this LuaApi api, nint L, int idx)
    {
        nint p = api.lua_typename(L, api.lua_type(L, idx));
        return p == 0 ? "no value" : new string((sbyte*)p);
    }
}
