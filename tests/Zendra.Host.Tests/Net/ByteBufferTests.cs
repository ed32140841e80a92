/*
 * Pins down the byte format and the failure rules of ByteBuffer, called directly from C#. The
 * constructor argument fixes the mode: nothing or null makes a writer, a byte array makes a
 * reader, and calls that belong to the other mode throw. Tests either compare written bytes as hex
 * text or feed parsed hex to a reader. Two kinds of short input behave differently: counted
 * strings and byte runs return what is left, while fixed-width reads throw.
 */
using System.Text;
using Xunit;
using Zendra.Host.Net;

namespace Zendra.Host.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Each row is a label, a write and the expected hex. The string count is in UTF-8 bytes and
    /// not characters, so two three-byte characters give 06 00. Byte runs take a four-byte count
    /// instead, low byte first like the integers.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "int 1", b => b.WriteInt(1), "01 00 00 00" },
        { "int -2", b => b.WriteInt(-2), "FE FF FF FF" },
        { "short 1", b => b.WriteShort(1), "01 00" },
        { "short 0xABCD", b => b.WriteShort(0xABCD), "CD AB" },
        { "long 1", b => b.WriteLong(1), "01 00 00 00 00 00 00 00" },
        { "float 1.0", b => b.WriteFloat(1.0f), "3F 80 00 00" },
        { "double 1.0", b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { "byte", b => b.WriteByte(0xFE), "FE" },
        { "two three-byte chars", b => b.WriteString("中文"), "06 00 E4 B8 AD E6 96 87" },
        { "empty string", b => b.WriteString(""), "00 00" },
        { "bytes", b => b.WriteBytes([7, 8]), "02 00 00 00 07 08" },
        { "buffer", b => b.WriteBuffer([9]), "01 00 00 00 09" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writers_append_their_wire_form(string what, Action<ByteBuffer> write, string expected)
    {
        // The label just names the case in the test output.
        _ = what;
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.Equal(expected, Hex.Of(buffer.ToBytes()));
    }

    /// <summary>
    /// FF FE is 65534 unsigned; with the top bit as the sign it is 65534 - 65536 = -2. 7F FF and 80
    /// 00 are the two ends of the range.
    /// </summary>
    [Theory]
    [InlineData("FF FE", -2)]
    [InlineData("7F FF", 32767)]
    [InlineData("80 00", -32768)]
    [InlineData("00 2A", 42)]
    public void ReadInt16BE_sign_extends(string bytes, int expected) =>
        Assert.Equal(expected, new ByteBuffer(Hex.Parse(bytes)).readInt16BE());

    [Theory]
    [InlineData("00 01 86 A0", 100000)]
    [InlineData("FF FF FF FE", -2)]
    [InlineData("80 00 00 00", int.MinValue)]
    public void ReadInt32BE_reads_twos_complement(string bytes, int expected) =>
        Assert.Equal(expected, new ByteBuffer(Hex.Parse(bytes)).readInt32BE());

    [Fact]
    public void Little_endian_readers_mirror_the_writers()
    {
        var w = new ByteBuffer();
        w.WriteByte(200);
        w.WriteInt(-123456);
        w.WriteShort(65535);
        // Sets the lowest and the highest byte (05 and 80), so a reader that mixes up the order or
        // drops the sign fails.
        w.WriteLong(long.MinValue + 5);
        w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("héllo");
        w.WriteBytes([1, 2, 3]);

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(-123456, r.ReadInt());
        // ReadShort gives the unsigned value, whereas readInt16BE would turn the same two bytes
        // into -1.
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(long.MinValue + 5, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("héllo", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        // Nothing left over shows that each reader consumed exactly what its writer produced,
        // including the six UTF-8 bytes of the five-character string.
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void Float_readers_take_the_bit_pattern_big_endian()
    {
        // ReadFloat takes the high byte first although the integer readers beside it are
        // little-endian, so it agrees with readFloatBE.
        Assert.Equal(-1.0f, new ByteBuffer(Hex.Parse("BF 80 00 00")).ReadFloat());
        Assert.Equal(1.5f, new ByteBuffer(Hex.Parse("3F C0 00 00")).readFloatBE());
        Assert.True(float.IsNaN(new ByteBuffer(Hex.Parse("7F C0 00 01")).ReadFloat()));
    }

    [Fact]
    public void ReadUInt8_and_ReadByte_give_the_unsigned_value()
    {
        var r = new ByteBuffer([0xFF, 0x80]);
        Assert.Equal(255, r.readUInt8());
        Assert.Equal(128, r.ReadByte());
    }

    [Fact]
    public void ReadString_with_a_count_beyond_the_data_returns_what_remains()
    {
        // The first two bytes are the count, low byte first: 05 41 is 0x4105 = 16645. One byte
        // remains, and it is returned as "B" without an error.
        var r = new ByteBuffer(Hex.Parse("05 41 42"));
        Assert.Equal("B", r.ReadString());
        Assert.Equal(0, r.Remaining);
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void ReadString_of_zero_reads_nothing()
    {
        var r = new ByteBuffer([0x41]);
        Assert.Equal("", r.ReadString(0));
        Assert.Equal(0x41, r.ReadByte());
    }

    [Fact]
    public void Malformed_utf8_decodes_to_replacement_characters()
    {
        // ReadString(3) takes its count from the argument, so no prefix is read. FF cannot occur
        // in UTF-8 and becomes one U+FFFD, while the bytes around it decode normally.
        var r = new ByteBuffer(Hex.Parse("41 FF 42"));
        Assert.Equal("A\uFFFDB", r.ReadString(3));
    }

    [Fact]
    public void Byte_runs_shorter_than_their_count_return_the_rest()
    {
        // The count says 5 and two bytes follow, so the result has length 2.
        var r = new ByteBuffer(Hex.Parse("05 00 00 00 0A 0B"));
        Assert.Equal(new byte[] { 10, 11 }, r.ReadBytes());
    }

    [Fact]
    public void Negative_counts_fail()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteBuffer([1]).ReadString(-1));
        // The four-byte count is signed, so FF FF FF FF is -1 and is refused, not treated as a
        // huge length that would return the rest.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteBuffer(Hex.Parse("FF FF FF FF 01")).ReadBytes());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_short_fixed_width_read_fails_and_consumes_what_was_there(int available)
    {
        // A four-byte read over 0, 1 or 3 bytes throws, and the partial bytes are gone afterwards,
        // so a caller cannot retry with a narrower read unless it rewinds.
        var r = new ByteBuffer(new byte[available]);
        Assert.Throws<EndOfStreamException>(() => r.readInt32BE());
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void GetAllBytes_ignores_the_position_and_resetReadPos_rewinds()
    {
        var r = new ByteBuffer([1, 2, 3]);
        r.ReadByte();
        r.ReadByte();
        Assert.Equal(new byte[] { 1, 2, 3 }, r.getAllBytes());
        r.resetReadPos();
        Assert.Equal(1, r.ReadByte());
    }

    [Fact]
    public void Results_are_the_callers_own_arrays()
    {
        var w = new ByteBuffer();
        w.WriteByte(1);
        // ToBytes hands out a copy: overwriting it must not reach the bytes the buffer holds.
        var first = w.ToBytes();
        first[0] = 99;
        Assert.Equal(new byte[] { 1 }, w.getAllBytes());
    }

    [Fact]
    public void Mode_is_fixed_at_construction()
    {
        // A null array means a writer, not an empty reader. Rewinding is refused on it just as
        // reading is, and ToBytes is refused on a reader, where getAllBytes does work.
        var fromNull = new ByteBuffer(null);
        fromNull.WriteByte(1);
        Assert.False(fromNull.IsReading);
        Assert.Throws<InvalidOperationException>(() => fromNull.ReadByte());
        Assert.Throws<InvalidOperationException>(() => fromNull.resetReadPos());
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer([1]).WriteByte(2));
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer([1]).ToBytes());
    }

    [Fact]
    public void A_closed_buffer_is_unusable()
    {
        var w = new ByteBuffer();
        w.WriteInt(5);
        w.Close();
        // Closing ends both modes, and even fetching the bytes already written throws, so take
        // them before Close.
        Assert.Throws<ObjectDisposedException>(() => w.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => w.getAllBytes());
        var r = new ByteBuffer([1]);
        r.Close();
        Assert.Throws<ObjectDisposedException>(() => r.ReadByte());
    }

    [Fact]
    public void Text_too_long_for_its_count_is_refused_before_anything_is_written()
    {
        var w = new ByteBuffer();
        // A two-byte count reaches 65535, so 65536 bytes cannot be described.
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('a', 65536)));
        w.WriteString(new string('é', 65535 / 2));
        // The second string is 32767 characters of two bytes, 65534 in all. With its count the
        // length is 65536, which holds only if the refused write left nothing behind.
        Assert.Equal(2 + (65535 / 2 * 2), w.Length);
        Assert.Equal(Encoding.UTF8.GetBytes(new string('é', 65535 / 2)), w.ToBytes()[2..]);
    }

    [Fact]
    public void A_growing_writer_keeps_every_byte()
    {
        var w = new ByteBuffer();
        // 4000 bytes in small steps make the storage grow repeatedly; reading the numbers back in
        // order would expose any byte lost or moved on the way.
        for (var i = 0; i < 1000; i++)
        {
            w.WriteInt(i);
        }

        var r = new ByteBuffer(w.ToBytes());
        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(i, r.ReadInt());
        }
    }
}
