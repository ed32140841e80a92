/*
 * Checks that the native modules are usable from scripts on each runtime kind. One script calls
 * into cjson, lpeg, socket, bit and pb and returns its results for a single comparison; the other
 * test checks where the JSON modules are visible.
 */
namespace Zendra.Lua.Tests;

public class LuaModulesTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void C_modules_work_from_scripts(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        var r = lua.DoString("""
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            local lpeg = require "lpeg"
            local decoded = cjson.decode('{"a":[1,2,3]}')
            local bad = safe.decode("{not json")
            local digits = lpeg.match(lpeg.C(lpeg.R("09") ^ 1), "2024abc")
            local t = socket.gettime()
            local core = require "socket.core"
            return cjson.encode({ x = 1 }), #decoded.a, bad == nil, digits, bit.band(0xF0, 0x3C), bit.bxor(5, 3),
                   type(t) == "number" and t > 1e9, core == socket, type(pb) == "table", require("pb") == pb
            """);
        // The bit results are 0xF0 and 0x3C = 0x30 = 48, and 5 xor 3 = 6. socket, bit and pb are
        // read as globals, without a require.
        Assert.Equal(new object?[] { "{\"x\":1}", 3.0, true, "2024", 48.0, 6.0, true, true, true, true }, r);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Json_modules_are_only_in_package_loaded(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        Assert.Equal(new object?[] { true, true, true }, lua.DoString("return cjson == nil, package.loaded.cjson ~= nil, package.loaded['cjson.safe'] ~= nil"));
        // Reading the results must leave the Lua stack at its resting height.
        Assert.Equal(LuaState.RestingTop, lua.Api.lua_gettop(lua.Handle));
    }
}
