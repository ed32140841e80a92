/*
 * Drives Zendra.ByteBuffer from Lua chunks and checks both the bytes written and the values read
 * back. Calling New with no argument gives a writer and New with a string gives a reader over its
 * bytes, so a round trip passes ToBytes of one into New of the other. The format carries no type
 * tags, so reads must follow the order of the writes.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Net;

/// <summary>Zendra.ByteBuffer as scripts use it: every writer and reader, byte runs as Lua strings.</summary>
[Collection(HostCollection.Name)]
public sealed class ByteBufferLuaTests
{
    /// <summary>
    /// The extra parentheses around gsub drop its second result, the match count, which would
    /// otherwise join the returned values.
    /// </summary>
    private const string ToHex = "local function hex(s) return (s:gsub('.', function(c) return string.format('%02X ', c:byte()) end)) end\n";

    /// <summary>
    /// Integers go out low byte first, but floats and doubles high byte first. 1099511627781 is
    /// 2^40 + 5, so it sets bytes 0 and 5 and shows that more than 32 bits survive. Strings carry a
    /// two-byte count, byte runs a four-byte one.
    /// </summary>
    [Theory]
    [InlineData("WriteByte(254)", "FE")]
    [InlineData("WriteByte(-1)", "FF")]
    [InlineData("WriteShort(0xABCD)", "CD AB")]
    [InlineData("WriteInt(-2)", "FE FF FF FF")]
    [InlineData("WriteLong(1099511627781)", "05 00 00 00 00 01 00 00")]
    [InlineData("WriteFloat(1.0)", "3F 80 00 00")]
    [InlineData("WriteDouble(1.0)", "3F F0 00 00 00 00 00 00")]
    [InlineData("WriteString('\\228\\184\\173')", "03 00 E4 B8 AD")]
    [InlineData("WriteBytes('\\7\\0\\8')", "03 00 00 00 07 00 08")]
    [InlineData("WriteBuffer('\\9')", "01 00 00 00 09")]
    public void Each_writer_appends_its_wire_form(string write, string expected)
    {
        using var host = new HostFixture();
        var results = Vm().DoString(ToHex + $"""
            local b = Zendra.ByteBuffer.New()
            b:{write}
            b:Flush()
            return hex(b:ToBytes()), b:getAllBytes() == b:ToBytes()
            """);

        // hex puts a space after each byte, the last one included.
        Assert.Equal([expected + " ", true], results);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void What_a_script_writes_it_reads_back_in_order_and_again_after_a_reset(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var results = Vm().DoString("""
            local w = Zendra.ByteBuffer.New()
            w:WriteByte(200) w:WriteInt(-123456) w:WriteShort(65535) w:WriteLong(1099511627781)
            w:WriteFloat(-2.5) w:WriteDouble(math.pi) w:WriteString('hello') w:WriteBytes('a\0b') w:WriteBuffer('zz')
            local bytes = w:ToBytes()
            w:Close()
            local closed = pcall(w.WriteInt, w, 1)
            local r = Zendra.ByteBuffer.New(bytes)
            local got = { r:ReadByte(), r:ReadInt(), r:ReadShort(), r:ReadLong(), r:ReadFloat(), r:ReadDouble(), r:ReadString(), r:ReadBytes(), r:ReadBuffer() }
            r:resetReadPos()
            got[#got + 1] = r:readUInt8()
            got[#got + 1] = closed
            return unpack(got)
            """);

        Assert.Equal([200.0, -123456.0, 65535.0, 1099511627781.0, -2.5, Math.PI, "hello", "a\0b", "zz", 200.0, false], results);
    }

    /// <summary>
    /// Lua escapes are decimal: \0\1\134\160 is 00 01 86 A0, or 65536 + 34464 = 100000.
    /// </summary>
    [Theory]
    [InlineData("readInt16BE", "'\\255\\254'", -2.0)]
    [InlineData("readInt16BE", "'\\128\\0'", -32768.0)]
    [InlineData("readInt32BE", "'\\0\\1\\134\\160'", 100000.0)]
    [InlineData("readInt32BE", "'\\255\\255\\255\\254'", -2.0)]
    [InlineData("readFloatBE", "'\\63\\192\\0\\0'", 1.5)]
    [InlineData("readUInt8", "'\\255'", 255.0)]
    public void Big_endian_and_unsigned_readers_take_a_peer_s_bytes(string reader, string bytes, double expected)
    {
        using var host = new HostFixture();
        Assert.Equal(expected, Vm().DoString($"return Zendra.ByteBuffer.New({bytes}):{reader}()")[0]);
    }

    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
}
