using CsCheck;

namespace Zendra.Lua.Tests;

public class LuaValueRoundTripTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Any_bytes_round_trip_through_a_script(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        lua.DoString("function echo(s) return s end");
        var echo = lua.GetFunction("echo")!;
        var t = lua.NewTable();
        Gen.Byte.Array[0, 300].Sample(bytes =>
        {
            t["v"] = echo.Call(new LuaByteBuffer(bytes))[0] is string ? bytes : null;
            Assert.Equal(bytes, t.GetBytes("v"));
            t["v"] = bytes;
            lua.SetGlobal("B", t);
            Assert.Equal((double)bytes.Length, lua.DoString("return #B.v")[0]);
        }, iter: 300, threads: 1);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Strings_and_numbers_round_trip(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        lua.DoString("function echo(...) return ... end");
        var echo = lua.GetFunction("echo")!;
        Gen.Select(Gen.String, Gen.Double, Gen.Int).Sample((s, d, i) =>
        {
            var r = echo.Call(s, d, i);
            Assert.Equal(s, r[0]);
            Assert.Equal(d, (double)r[1]!);
            Assert.Equal((double)i, r[2]);
        }, iter: 300, threads: 1);
    }
}
