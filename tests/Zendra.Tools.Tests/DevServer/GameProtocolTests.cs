/*
 * Checks the protocol that the development game server speaks: the list of message types, the byte
 * layout of encoded bodies and the errors for bad input. Bodies are written from JSON or anonymous
 * objects by EncodeBody and compared as hex text.
 */
using System.Text.Json;
using Xunit;
using Zendra.DevServer.GameServer;

namespace Zendra.Tools.Tests.DevServer;

public class GameProtocolTests
{
    private readonly GameProtocol _protocol = GameProtocol.LoadDefault();

    [Fact]
    public void The_demo_protocol_lists_its_types_in_order()
    {
        // The position gives the type number that leads an encoded body: profile is third and its
        // body starts with 03, ranking is fifth and starts with 05.
        Assert.Equal(["welcome", "loginReply", "profile", "chat", "ranking"], _protocol.ServerMessages.Select(m => m.Name));
        Assert.Equal(5, _protocol.Descriptors().Length);
        Assert.All(_protocol.Descriptors(), d => JsonDocument.Parse(d).Dispose());
        Assert.Equal("login", _protocol.ClientMessages[1]);
    }

    /// <summary>
    /// The profile reads as type 03, id 002A (42), length 0003 and "ABC", then 0002 items. The
    /// first v is tag 03 with 000186A0 (100000) and on is 01; the second v is tag 01 with 07 and on
    /// is 00. String lengths count UTF-8 bytes, so the single character in the chat case has length
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("profile", """{ "id": 42, "nick": "ABC", "items": [ { "v": 100000, "on": true }, { "v": 7, "on": false } ] }""",
        "03 00 2A 00 03 41 42 43 00 02 03 00 01 86 A0 01 01 07 00")]
    [InlineData("ranking", """[ { "n": 5 }, { "n": 6 } ]""", "05 00 02 00 05 00 06")]
    [InlineData("chat", """{ "text": "中" }""", "04 00 03 E4 B8 AD")]
    [InlineData("loginReply", """{ "ok": true, "userId": -3, "nick": "", "gold": 1.5, "items": [] }""", "02 01 02 FF FD 00 00 3F C0 00 00 00 00")]
    public void Messages_are_laid_out_big_endian_as_their_descriptors_say(string name, string values, string expected)
    {
        using var document = JsonDocument.Parse(values);
        Assert.Equal(expected, Hex(_protocol.EncodeBody(name, document.RootElement)));
    }

    /// <summary>
    /// Tag 1 covers 0 to 255, tag 2 signed 16-bit and tag 3 signed 32-bit integers; fractions and
    /// larger values take tag 4. -1 needs tag 2 because the one-byte form has no sign.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(255, 1)]
    [InlineData(-1, 2)]
    [InlineData(32767, 2)]
    [InlineData(32768, 3)]
    [InlineData(-2147483648, 3)]
    [InlineData(2.5, 4)]
    [InlineData(1e10, 4)]
    public void Magic_numbers_take_the_smallest_tag_that_carries_them(double value, byte tag) =>
        Assert.Equal(tag, MessageEncoder.MagicTag(value));

    [Fact]
    public void Missing_values_and_unknown_messages_are_named_in_the_error()
    {
        var missing = Assert.Throws<FormatException>(() => _protocol.EncodeBody("chat", new { other = 1 }));
        Assert.Contains("\"text\"", missing.Message, StringComparison.Ordinal);
        Assert.Throws<KeyNotFoundException>(() => _protocol.EncodeBody("nothing", new { }));
        // 40000 does not fit the version field and is refused, not cut down.
        Assert.Throws<FormatException>(() => _protocol.EncodeBody("welcome", new { version = 40000, motd = "" }));
    }

    [Fact]
    public void Types_out_of_order_are_refused()
    {
        // The list starts with type 2 where 1 is due.
        var error = Assert.Throws<FormatException>(() => GameProtocol.Parse("""{ "serverMessages": [ { "type": 2, "name": "x", "descriptor": [] } ] }"""));
        Assert.Contains("in order", error.Message, StringComparison.Ordinal);
    }

    internal static string Hex(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("X2")));
}
