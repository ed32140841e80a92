using CsCheck;

namespace Zendra.Lua.Tests;

public class LuaValueRoundTripTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Any_bytes_round_trip_through_a_script(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        byte[]? seen = null;
        using (var r = lua.BeginRegistration())
        {
            r.StaticClass(null, "Bytes", c => c.Static("Echo", (byte[] b) =>
            {
                seen = b;
                return new LuaByteBuffer(b);
            }));
        }

        lua.DoString("function pass(s) local e = Bytes.Echo(s) return { v = e, same = (e == s), n = #e } end");
        var pass = lua.GetFunction("pass")!;
        Gen.Byte.Array[0, 300].Sample(bytes =>
        {
            using var t = (LuaTable)pass.Call(bytes)[0]!;
            Assert.Equal(bytes, seen);
            Assert.Equal(bytes, t.GetBytes("v"));
            Assert.Equal(true, t["same"]);
            Assert.Equal((double)bytes.Length, t["n"]);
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
