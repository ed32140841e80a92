using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua;

// Errors: the marker host functions return, and the message and traceback read after a failed call.
public sealed partial class LuaState
{
    // The error marker host functions return in place of a result; an opaque light userdata.
    private static readonly nint s_errorMarker = 0x5A454E44;

    /// <summary>Reports a failure from a host function: the wrapper raises it as a script error.</summary>
    internal int PushError(nint L, string message)
    {
        Api.lua_checkstack(L, 2);
        Api.lua_pushlightuserdata(L, s_errorMarker);
        Api.lua_pushstring(L, message);
        return 2;
    }

    private LuaScriptException ReadError(nint L, int top)
    {
        string message = DescribeValue(L, -1);
        string traceback = "";
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _errinfoRef);
        Api.lua_rawgeti(L, -1, 2);
        traceback = (Api.lua_tostring(L, -1) ?? "").TrimStart('\n');
        Api.lua_pop(L, 1);
        Api.lua_pushnil(L);
        Api.lua_rawseti(L, -2, 1);
        Api.lua_pushnil(L);
        Api.lua_rawseti(L, -2, 2);
        Api.lua_settop(L, top);
        return new LuaScriptException(message, traceback);
    }

    private string DescribeValue(nint L, int idx)
    {
        int t = Api.lua_type(L, idx);
        return t is LUA_TSTRING or LUA_TNUMBER
            ? Api.lua_tostring(L, idx) ?? ""
            : t == LUA_TNIL ? "nil" : $"(error object is a {Api.luaL_typename(L, idx)} value)";
    }
}
