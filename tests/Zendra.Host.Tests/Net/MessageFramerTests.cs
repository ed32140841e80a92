/*
 * Feeds hand-written and random byte streams to MessageFramer and checks which messages come out.
 * A frame is a 4-byte big-endian length followed by that many body bytes, the first of which is
 * the type. The callback given to the framer stores each body in _messages as it is completed, so
 * after Feed returns a test can compare Bodies() at once. What the framer still holds is seen
 * through RemainingBytes, Capacity and ProtocolError.
 */
using CsCheck;
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Net;

namespace Zendra.Host.Tests.Net;

public class MessageFramerTests
{
    private readonly List<byte[]> _messages = [];
    private readonly MessageFramer _framer;

    public MessageFramerTests() => _framer = new MessageFramer(b => _messages.Add(b.getAllBytes()));

    [Fact]
    public void Two_frames_in_one_read_come_out_in_order()
    {
        Feed("00 00 00 02 07 2A 00 00 00 03 08 01 02");
        Assert.Equal(["07 2A", "08 01 02"], Bodies());
        Assert.Equal(0, _framer.RemainingBytes());
    }

    [Fact]
    public void A_frame_over_three_reads_comes_out_after_the_third()
    {
        Feed("00 00");
        Assert.Empty(_messages);
        Feed("00 05 09 01");
        Assert.Empty(_messages);
        Feed("02 03 04");
        Assert.Equal(["09 01 02 03 04"], Bodies());
    }

    /// <summary>
    /// Nine more bytes complete exactly one message in each row. In the first, three of them fill
    /// the body and the other six begin with length 07 07 07 07, which is past the maximum, so
    /// nothing further comes out. In the last, the frame 05 is already delivered before the count
    /// is taken, and the body of nine needs eight of the new bytes.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 03", 4)]
    [InlineData("00 00 00 03 07 08", 6)]
    [InlineData("00 00 00 01 05 00 00 00 09 01", 5)]
    public void An_unfinished_frame_is_kept_for_the_next_read(string bytes, long kept)
    {
        Feed(bytes);
        Assert.Equal(kept, _framer.RemainingBytes());
        var before = _messages.Count;
        Feed("07 07 07 07 07 07 07 07 07");
        Assert.Equal(before + 1, _messages.Count);
    }

    /// <summary>
    /// A zero length moves the 4-byte window on by one byte. Here the windows at offsets 0 to 3 are
    /// all zero, and the one at offset 4 reads 00 00 00 02 and frames 07 09. The first line reports
    /// 6 remaining because it is written after 4 of the 10 bytes were read as a length.
    /// </summary>
    [Fact]
    public void Zero_lengths_skip_one_byte_each_and_are_logged()
    {
        using var log = new LogRecorder();
        Feed("00 00 00 00 00 00 00 02 07 09");

        Assert.Equal(["07 09"], Bodies());
        var zeroLines = log.Lines("messaageLen is 0");
        Assert.Equal(4, zeroLines.Count);
        Assert.Equal("messaageLen is 0  length= 10  RemainingBytes()6", zeroLines[0]);
        Assert.All(log.Entries.Where(e => e.Message.StartsWith("messaageLen", StringComparison.Ordinal)), e => Assert.Equal(LogType.Error, e.Type));
        Assert.Contains("0,0,0,0,", log.Entries.Select(e => e.Message));
        Assert.Contains("0,0,0,0,0,0,0,2,7,9,", log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// FF FF FF FF reads as -1. The rest of that read is lost, including the well-formed frame at
    /// its end, but the framer keeps working: the next read starts on a clean boundary. A length
    /// past the maximum, by contrast, stops framing for good.
    /// </summary>
    [Fact]
    public void A_length_with_its_top_bit_set_drops_what_is_held_and_framing_goes_on_later()
    {
        using var log = new LogRecorder();
        Feed("FF FF FF FF 01 02 03 00 00 00 02 07 07");

        Assert.Empty(_messages);
        Assert.Equal(0, _framer.RemainingBytes());
        var error = Assert.Single(log.Lines("----------------SocketClient error-----------------"));
        Assert.Contains("negative", error, StringComparison.Ordinal);

        Feed("00 00 00 02 07 2A");
        Assert.Equal(["07 2A"], Bodies());
    }

    [Fact]
    public void A_body_of_type_zero_is_dropped_silently()
    {
        using var log = new LogRecorder();
        Feed("00 00 00 02 00 05 00 00 00 01 06");
        Assert.Equal(["06"], Bodies());
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void Messages_start_at_their_type_byte()
    {
        var framer = new MessageFramer(b => Assert.Equal(7, b.ReadByte()));
        framer.OnReceive(Hex.Parse("00 00 00 02 07 2A"), 6);
    }

    /// <summary>
    /// The array is longer than the read and has a second whole frame after byte 5; framing it
    /// would mean the count was ignored.
    /// </summary>
    [Fact]
    public void Only_the_given_number_of_bytes_counts()
    {
        var read = new byte[SocketClient.MAX_READ];
        Hex.Parse("00 00 00 01 05 00 00 00 01 06").CopyTo(read, 0);
        _framer.OnReceive(read, 5);
        Assert.Equal(["05"], Bodies());
        Assert.Equal(0, _framer.RemainingBytes());
    }

    [Fact]
    public void Any_stream_of_frames_cut_anywhere_yields_the_same_messages_in_order_and_kept_messages_keep_their_bytes()
    {
        // Mostly small bodies, now and then one larger than a receive block.
        var rest = Gen.Frequency((9, Gen.Byte.Array[0, 3000]), (1, Gen.Byte.Array[MessageFramer.BlockSize - 8, MessageFramer.BlockSize + 3000]));
        // Types start at 1 because a body of type zero is dropped and would upset the message
        // count.
        var body = Gen.Select(Gen.Byte[1, 255], rest, (type, tail) => (byte[])[type, .. tail]);
        var cuts = Gen.Int[0, 400_000].Array[0, 40];
        Gen.Select(body.List[1, 60], cuts, Gen.Bool).Sample((bodies, cutPoints, direct) =>
        {
            // Every message is kept until the end: bytes of a block messages view must never be written again.
            var received = new List<ByteBuffer>();
            var framer = new MessageFramer(received.Add);
            var stream = bodies.SelectMany(b => (byte[])[.. BigEndianLength(b.Length), .. b]).ToArray();

            var start = 0;
            // The modulo brings each cut into 0 to stream.Length. Appending the length itself
            // makes sure the tail is fed, and equal cuts just give an empty step.
            foreach (var cut in cutPoints.Select(c => c % (stream.Length + 1)).Order().Append(stream.Length))
            {
                var length = cut - start;
                while (length > 0)
                {
                    int piece;
                    if (direct)
                    {
                        // As the socket does: the read lands in the framer's own block.
                        var area = framer.ReceiveArea();
                        piece = Math.Min(length, area.Count);
                        stream.AsSpan(start, piece).CopyTo(area);
                        framer.OnReceived(piece);
                    }
                    else
                    {
                        // As a reader with its own reused array hands it over.
                        var chunk = new byte[SocketClient.MAX_READ * 2];
                        piece = Math.Min(length, SocketClient.MAX_READ);
                        stream.AsSpan(start, piece).CopyTo(chunk);
                        framer.OnReceive(chunk, piece);
                    }

                    start += piece;
                    length -= piece;
                }
            }

            Assert.Equal(bodies.Count, received.Count);
            for (var i = 0; i < bodies.Count; i++)
            {
                Assert.Equal(bodies[i], received[i].getAllBytes());
            }

            Assert.Equal(0, framer.RemainingBytes());
        }, iter: 300);
    }

    /// <summary>
    /// Each row begins with a good frame, which must still be delivered before the error. In the
    /// last row the letters GET and a space, 47 45 54 20, are read as the length 1195725856.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 01 05 7F FF FF FF 01 02 03", 2147483647)] // 2^31 - 1 after a good frame
    [InlineData("00 00 00 01 05 01 00 00 01 09", 16777217)] // one byte past the maximum
    [InlineData("00 00 00 01 05 47 45 54 20 2F 20 48 54 54 50", 1195725856)] // text where a frame should be: "GET / HTTP"
    public void A_length_past_the_maximum_is_a_protocol_error_that_lets_go_of_everything(string bytes, int announced)
    {
        using var log = new LogRecorder();
        Feed(bytes);

        Assert.Equal(["05"], Bodies());
        Assert.Equal("frame length " + announced + " exceeds the maximum of 16777216 bytes: protocol error", _framer.ProtocolError);
        Assert.Equal(0, _framer.RemainingBytes());
        Assert.Equal(0, _framer.Capacity);

        // Nothing after it is framed or held: the stream has lost its boundaries.
        Feed("00 00 00 01 06");
        Assert.Equal(["05"], Bodies());
        Assert.Equal(0, _framer.Capacity);
    }

    [Fact]
    public void A_frame_of_exactly_the_maximum_is_taken_and_the_accumulator_shrinks_after_it()
    {
        // The second argument supplies the maximum, lowered here to 300000 so that a body of
        // exactly that size tests the limit as inclusive.
        var framer = new MessageFramer(b => _messages.Add(b.getAllBytes()), () => 300_000);
        var body = new byte[300_000];
        body[0] = 9;
        var stream = (byte[])[.. BigEndianLength(body.Length), .. body, .. Hex.Parse("00 00 00 01 05")];
        var chunk = new byte[SocketClient.MAX_READ];
        var grown = 0;
        for (var at = 0; at < stream.Length; at += SocketClient.MAX_READ)
        {
            var piece = Math.Min(SocketClient.MAX_READ, stream.Length - at);
            stream.AsSpan(at, piece).CopyTo(chunk);
            framer.OnReceive(chunk, piece);
            // Capacity is sampled after each read because it is back at BlockSize by the end; the
            // largest value shows that the buffer did grow.
            grown = Math.Max(grown, framer.Capacity);
        }

        Assert.Null(framer.ProtocolError);
        Assert.Equal([body.Length, 1], _messages.Select(m => m.Length));
        Assert.True(grown >= body.Length, "the accumulator held the whole frame");
        Assert.Equal(MessageFramer.BlockSize, framer.Capacity);
    }

    /// <summary>
    /// The cap and the single dump per read keep the log bounded. An uncapped dump of 2048 zeros is
    /// 4096 characters, and writing one for each of about 2000 windows would come to some 8 million
    /// characters per read.
    /// </summary>
    [Fact]
    public void A_read_of_zero_windows_is_dumped_once_and_every_dump_is_capped()
    {
        using var log = new LogRecorder();
        var zeros = new byte[SocketClient.MAX_READ];
        for (var read = 0; read < 8; read++)
        {
            _framer.OnReceive(zeros, zeros.Length);
        }

        // Every window keeps its line and 4-byte dump; each 2048-byte read is dumped once, capped.
        var readDumps = log.Entries.Where(e => e.Message.EndsWith(" bytes)", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.Equal(8, readDumps.Count);
        Assert.All(readDumps, d => Assert.Equal(string.Concat(Enumerable.Repeat("0,", 256)) + "... (2048 bytes)", d));
        Assert.True(log.Entries.Sum(e => e.Message.Length + e.StackTrace.Length) < 2_000_000, "16 KB of zeros wrote " + log.Entries.Sum(e => e.Message.Length + e.StackTrace.Length) + " characters of log");
    }

    /// <summary>
    /// The casts keep the low 8 bits of each shift: 300000 gives 00 04 93 E0.
    /// </summary>
    private static byte[] BigEndianLength(int n) => [(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n];

    private void Feed(string hex)
    {
        var bytes = Hex.Parse(hex);
        _framer.OnReceive(bytes, bytes.Length);
    }

    private List<string> Bodies() => [.. _messages.Select(m => Hex.Of(m))];
}
