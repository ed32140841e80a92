/*
 * Checks that values crossing between .NET and Lua come back unchanged on each runtime. Two tests
 * let CsCheck generate 300 inputs and send them through one VM, and the third compares a fixed
 * list of doubles bit by bit. Sampling stays on one thread because the samples share that VM.
 */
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
                // Keeps what the host function received, so the sample can check the way in
                // separately from the way back.
                seen = b;
                return new LuaByteBuffer(b);
            }));
        }

        // The script compares the echoed string with its own argument, so a change that cancelled
        // out over the full trip would still show up in same or n.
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
            // A double holds any 32-bit integer exactly, so comparing after the cast loses
            // nothing.
            Assert.Equal((double)i, r[2]);
        }, iter: 300, threads: 1);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Numbers_at_the_edges_of_the_shared_small_boxes_keep_their_exact_value(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        double[] values = [-0.0, 0, double.NaN, 1, 255, 256, 3.5, -1, 255.5, double.PositiveInfinity];
        // -0 made at run time: PUC Lua shares one constant slot between the literals -0 and 0.
        var r = lua.DoString("local z = 0 return -z, z, 0/0, 1, 255, 256, 3.5, -1, 255.5, 1/0");
        // Bits are compared because == treats -0.0 and 0 as equal and NaN as unequal to itself.
        Assert.Equal(
            values.Select(BitConverter.DoubleToInt64Bits),
            r.Select(v => BitConverter.DoubleToInt64Bits((double)v!)));
    }
}
