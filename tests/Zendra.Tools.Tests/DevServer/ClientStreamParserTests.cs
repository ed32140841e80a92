/*
 * Feeds raw bytes to ClientStreamParser and checks the messages that come out, whether frames with
 * a length in front or texts ending in _gcgks_. Describe turns each message into a short line, so
 * kind, order and content are compared together.
 */
using System.Text;
using Xunit;
using Zendra.DevServer.GameServer;

namespace Zendra.Tools.Tests.DevServer;

public class ClientStreamParserTests
{
    private readonly ClientStreamParser _parser = new();

    [Fact]
    public void Frames_and_texts_are_told_apart_in_one_stream()
    {
        // 3, 0 is a little-endian length of 3 for the body 1 2 3. Texts carry no length and end at
        // their marker.
        var stream = (byte[])[3, 0, 1, 2, 3, .. Encoding.UTF8.GetBytes("hello_gcgks_"), 1, 0, 9, .. Encoding.UTF8.GetBytes("a b_gcgks_")];
        var messages = _parser.Feed(stream);

        Assert.Equal(["frame 01 02 03", "text hello", "frame 09", "text a b"], messages.Select(Describe));
    }

    [Fact]
    public void Messages_split_over_reads_come_out_once_complete()
    {
        var stream = (byte[])[4, 0, 1, 2, 3, 4, .. Encoding.UTF8.GetBytes("hi there_gcgks_")];
        var seen = new List<string>();
        // Each call gets a single byte, so the parser has to keep unfinished messages between
        // calls.
        foreach (var b in stream)
        {
            seen.AddRange(_parser.Feed([b]).Select(Describe));
        }

        Assert.Equal(["frame 01 02 03 04", "text hi there"], seen);
    }

    [Fact]
    public void An_empty_frame_has_no_type()
    {
        var message = Assert.Single(_parser.Feed([0, 0]));
        Assert.Equal(0, message.Type);
        Assert.Empty(message.Body);
    }

    private static string Describe(ClientMessage m) => m.IsText ? "text " + m.Text : "frame " + GameProtocolTests.Hex(m.Body);
}
