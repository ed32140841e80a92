/*
 * Exercises SocketClient on its own, with no host or scripts: the test plays the part of the frame
 * loop by taking events from the shared queue through NetEvents. Serve starts a sample server that
 * either replays a script or answers normally, and the test then connects and compares event
 * codes, message bodies and the bytes the server received. Messages carry code 105 here, the
 * queue's own code, which the manager turns into 104 for scripts. The queue and
 * NetworkManager.isClose are static, so the constructor and Dispose reset them around a test.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;
using Zendra.DevServer.GameServer;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Net;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class SocketClientTests : IDisposable
{
    /// <summary>
    /// How long silence must last to count as "nothing reported"; tests that expect silence always
    /// spend this time.
    /// </summary>
    private static readonly TimeSpan s_quiet = TimeSpan.FromMilliseconds(300);

    private readonly SocketClient _client = new();
    private readonly LogRecorder _log = new();
    private SampleGameServer? _server;

    public SocketClientTests()
    {
        HostState.Reset();
        // The flag marks a close as wanted by the host. It must be false here, or lost connections
        // would go unreported and the tests for 102 and 103 would wait in vain.
        NetworkManager.isClose = false;
    }

    public void Dispose()
    {
        // Set before the client is removed, so that tearing down an open connection does not count
        // as a loss and queue an event. The shared state is reset last, once client and server
        // have stopped.
        NetworkManager.isClose = true;
        _client.OnRemove();
        if (_server is not null)
        {
            NetEvents.Await(_server.DisposeAsync().AsTask());
        }

        HostState.Reset();
        _log.Dispose();
    }

    [Fact]
    public void A_refused_connect_queues_100_with_an_empty_buffer()
    {
        _client.ConnectServer("127.0.0.1", UnusedPort());

        var failed = NetEvents.Next();
        Assert.Equal(100, failed.Key);
        var payload = Assert.IsType<ByteBuffer>(failed.Value);
        // The payload of a failed connect is a new buffer still in write mode, whereas received
        // messages arrive ready for reading.
        Assert.False(payload.IsReading);
        Assert.Equal(0, payload.Length);
        // The event and the log line come from background work, and the line may follow the event,
        // so the test waits for it before asserting.
        _log.WaitFor("socketclient------------ connect fail ");
        Assert.Contains("socketclient------------ connect fail ", _log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// An address and a host name must both work, so connecting has to include name resolution.
    /// With no script the server sends its welcome, a type 1 message, right after the connect.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void A_connect_queues_101_then_the_servers_messages(string host)
    {
        Serve(script: null);
        _client.ConnectServer(host, _server!.Port);

        var connected = NetEvents.Next();
        Assert.Equal(101, connected.Key);
        Assert.Equal(0, Assert.IsType<ByteBuffer>(connected.Value).Length);
        var welcome = NetEvents.Next();
        Assert.Equal(105, welcome.Key);
        var body = Assert.IsType<ByteBuffer>(welcome.Value);
        Assert.True(body.IsReading);
        Assert.Equal(1, body.ReadByte());
        _log.WaitFor("socketclient------------ connect success");
        Assert.Contains("socketclient------------ connect success", _log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_peer_close_queues_103_carrying_its_code()
    {
        Serve("""{ "steps": [ { "close": "graceful" } ] }""");
        _client.ConnectServer("127.0.0.1", _server!.Port);

        var events = NetEvents.Until(103);
        Assert.Equal([101, 103], events.Select(e => e.Key));
        // The payload repeats the event code as two little-endian bytes: 103 is 0x67, hence 67 00.
        // A reset gives 66 00 for 102.
        Assert.Equal("67 00", Hex.Of(((ByteBuffer)events[1].Value!).getAllBytes()));
        _log.WaitFor("----------Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect  OnDisconnected ");
        Assert.Contains(
            "----------Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect  OnDisconnected ",
            _log.Entries.Select(e => e.Message));
        AssertQuiet();
    }

    [Fact]
    public void A_peer_reset_queues_102_carrying_its_code()
    {
        // The reset waits for a message, so that it cannot overtake the connect itself.
        Serve("""{ "steps": [ { "waitForClient": 1 }, { "close": "abort" } ] }""", respond: false);
        _client.ConnectServer("127.0.0.1", _server!.Port);
        Assert.Equal(101, NetEvents.Next().Key);
        _client.WriteMessage([9]);

        var events = NetEvents.Until(102);
        Assert.Equal([102], events.Select(e => e.Key));
        Assert.Equal("66 00", Hex.Of(((ByteBuffer)events[0].Value!).getAllBytes()));
        // Only the start and the end of the line are compared, because the exception text in
        // between depends on the platform.
        static bool Closed(LogEntry e) => e.Message.StartsWith("----------Connection was closed by the server:>", StringComparison.Ordinal)
            && e.Message.EndsWith(" Distype:>Exception  OnDisconnected ", StringComparison.Ordinal);
        _log.WaitFor(Closed);
        Assert.Contains(_log.Entries, Closed);
    }

    [Fact]
    public void A_close_asked_for_by_the_host_queues_nothing()
    {
        Serve("""{ "steps": [ { "waitForClient": 1 }, { "send": "00 00 00 01 07" }, { "close": "graceful" } ] }""");
        _client.ConnectServer("127.0.0.1", _server!.Port);
        Assert.Equal(101, NetEvents.Next().Key);

        // The flag goes up before the close, so that the read path already finds it set when the
        // socket ends and queues neither 102 nor 103.
        NetworkManager.isClose = true;
        _client.Close();
        var session = NetEvents.Await(_server.WaitForSessionAsync(0, NetEvents.Timeout));
        NetEvents.Await(session.WaitForHostCloseAsync(NetEvents.Timeout));

        AssertQuiet();
    }

    [Fact]
    public void A_replaced_connection_reports_nothing_more()
    {
        Serve("""{ "steps": [ { "waitForClient": 1 }, { "send": "00 00 00 01 07" }, { "close": "abort" } ] }""");
        var second = new SampleGameServer(new GameServerOptions { Port = 0 });
        second.Start();

        _client.ConnectServer("127.0.0.1", _server!.Port);
        Assert.Equal(101, NetEvents.Next().Key);
        var first = NetEvents.Await(_server.WaitForSessionAsync(0, NetEvents.Timeout));

        _client.ConnectServer("127.0.0.1", second.Port);
        // Seeing the first session closed by the host proves that connecting again drops the old
        // socket. Until then its loss could still be on the way, so the events are collected only
        // afterwards.
        NetEvents.Await(first.WaitForHostCloseAsync(NetEvents.Timeout));
        var events = NetEvents.Until(105);

        Assert.Equal([101, 105], events.Select(e => e.Key));
        Assert.Equal(1, ((ByteBuffer)events[1].Value!).ReadByte());
        AssertQuiet();
        NetEvents.Await(second.DisposeAsync().AsTask());
    }

    /// <summary>
    /// Cases list the expected bodies separated by a bar. They show that frames are split within
    /// one read, that a zero length is skipped and that type 0 is dropped. In the worked example
    /// 100000 travels as 03 and four bytes, but 7 as 01 and one byte. A null expectation marks the
    /// large frame, which is checked by size.
    /// </summary>
    [Theory]
    [InlineData("two frames in one write", """[ { "send": "00 00 00 02 07 2A 00 00 00 03 08 01 02" } ]""", "07 2A|08 01 02")]
    [InlineData("zero lengths", """[ { "send": "00 00 00 00 00 00 00 02 07 09" } ]""", "07 09")]
    [InlineData("type 0 dropped", """[ { "send": "00 00 00 02 00 05 00 00 00 01 06" } ]""", "06")]
    [InlineData("worked example", """[ { "message": "profile", "values": { "id": 42, "nick": "ABC", "items": [ { "v": 100000, "on": true }, { "v": 7, "on": false } ] } } ]""",
        "03 00 2A 00 03 41 42 43 00 02 03 00 01 86 A0 01 01 07 00")]
    [InlineData("a frame larger than one read", """[ { "send": "00 00 09 00 05" }, { "message": "chat", "values": { "text": "end" } } ]""", null)]
    public void Streams_from_the_server_become_messages(string what, string steps, string? expected)
    {
        _ = what;
        var bigBody = "05" + string.Concat(Enumerable.Repeat("AB", 0x900 - 1));
        // The length 00 00 09 00 is 0x900, or 2304 bytes: the type 05 and 2303 filler bytes. The
        // short text in the case is a placeholder that is expanded here, and other cases do not
        // contain it.
        steps = steps.Replace("\"00 00 09 00 05\"", "\"00 00 09 00 " + bigBody + "\"", StringComparison.Ordinal);
        Serve("{ \"steps\": " + steps + ", \"end\": 0 }");
        _client.ConnectServer("127.0.0.1", _server!.Port);

        // Until stops at the first message, so a case with two expected bodies takes one more
        // event. The connect event adds nothing to the bodies.
        var bodies = NetEvents.Bodies(NetEvents.Until(105).Concat(expected?.Count(c => c == '|') is > 0 ? [NetEvents.Next()] : []));
        if (expected is null)
        {
            bodies.AddRange(NetEvents.Bodies([NetEvents.Next()]));
            Assert.Equal(0x900, Hex.Parse(bodies[0]).Length);
            Assert.StartsWith("04", bodies[1], StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(expected.Split('|'), bodies);
        }
    }

    /// <summary>
    /// The client's one-byte messages tell the server when to send the next piece, so the pieces
    /// cannot merge into one read. First half the length is held (2 bytes), then the length and two
    /// of five body bytes (6), and only the last piece completes the message.
    /// </summary>
    [Fact]
    public void A_frame_over_three_reads_arrives_once_complete()
    {
        Serve("""
            { "steps": [
                { "send": "00 00" }, { "waitForClient": 1 },
                { "send": "00 05 09 01" }, { "waitForClient": 2 },
                { "send": "02 03 04" } ] }
            """, respond: false);
        _client.ConnectServer("127.0.0.1", _server!.Port);
        Assert.Equal(101, NetEvents.Next().Key);

        WaitFor(() => _client.RemainingBytes() == 2);
        _client.WriteMessage([1]);
        WaitFor(() => _client.RemainingBytes() == 6);
        Assert.Empty(NetEvents.Drain());
        _client.WriteMessage([1]);

        Assert.Equal(["09 01 02 03 04"], NetEvents.Bodies([NetEvents.Next()]));
    }

    /// <summary>
    /// FF FF FF FF is -1 as a signed number. The seven bytes held are discarded and the connection
    /// stays open, unlike the oversized positive length, which closes it.
    /// </summary>
    [Fact]
    public void A_bad_length_loses_only_what_was_held_and_later_frames_arrive()
    {
        Serve("""
            { "steps": [
                { "send": "FF FF FF FF 01 02 03" }, { "waitForClient": 1 },
                { "send": "00 00 00 02 07 2A" } ] }
            """, respond: false);
        _client.ConnectServer("127.0.0.1", _server!.Port);
        Assert.Equal(101, NetEvents.Next().Key);

        // The next frame is released only after the error has been logged; if it came in the same
        // read, it would be discarded together with the bad bytes.
        WaitFor(() => _log.Lines("----------------SocketClient error-----------------").Count == 1);
        Assert.Equal(0, _client.RemainingBytes());
        _client.WriteMessage([1]);

        Assert.Equal(["07 2A"], NetEvents.Bodies([NetEvents.Next()]));
    }

    [Fact]
    public void Framed_and_raw_sends_put_their_exact_bytes_on_the_wire()
    {
        Serve(script: null, welcome: false, respond: false);
        _client.ConnectServer("127.0.0.1", _server!.Port);
        Assert.Equal(101, NetEvents.Next().Key);
        var session = NetEvents.Await(_server.WaitForSessionAsync(0, NetEvents.Timeout));

        var buffer = new ByteBuffer();
        buffer.WriteByte(1);
        buffer.WriteByte(2);
        buffer.WriteByte(3);
        _client.SendMessage(buffer);
        _client.WriteMessageNew("abc_gcgks_"u8.ToArray());
        NetEvents.Await(session.WaitForReceivedAsync(15, NetEvents.Timeout));

        Assert.Equal("03 00 01 02 03 61 62 63 5F 67 63 67 6B 73 5F", Hex.Of(session.ReceivedBytes()));
        // SendMessage takes over the buffer and disposes it, so a caller must not write to it or
        // send it again.
        Assert.Throws<ObjectDisposedException>(() => buffer.WriteByte(4));
        // The server separates both kinds again, which shows that a text without a length can
        // follow a framed message on the same stream.
        Assert.Equal(["framed 01 02 03", "text abc"], session.Messages().Select(m => m.IsText ? "text " + m.Text : "framed " + Hex.Of(m.Body)));
    }

    [Fact]
    public void Many_framed_sends_keep_their_order()
    {
        Serve(script: null, welcome: false, respond: false);
        _client.ConnectServer("127.0.0.1", _server!.Port);
        Assert.Equal(101, NetEvents.Next().Key);
        var session = NetEvents.Await(_server.WaitForSessionAsync(0, NetEvents.Timeout));

        // Types run from 1 to 200, which fits a byte and avoids 0, and bodies grow from 1 to 1991
        // bytes. Mixed sizes would reveal sends that overtake or interleave.
        for (var i = 0; i < 200; i++)
        {
            _client.WriteMessage([(byte)(i + 1), .. new byte[i * 10]]);
        }

        NetEvents.Await(session.WaitForMessagesAsync(200, NetEvents.Timeout));
        Assert.Equal(Enumerable.Range(1, 200).Select(i => (byte)i), session.Messages().Select(m => m.Type));
    }

    /// <summary>
    /// No connect was made, so both calls return without throwing. Just one such error line is
    /// expected: it comes from WriteMessage, and WriteMessageNew does not add a second.
    /// </summary>
    [Fact]
    public void Sends_without_a_connection_are_dropped()
    {
        _client.WriteMessage([1, 2]);
        _client.WriteMessageNew([1, 2]);

        var error = Assert.Single(_log.Entries, e => e.Message == "client.connected----->>false   SocketClient WriteMessage");
        Assert.Equal(LogType.Error, error.Type);
        Assert.Empty(NetEvents.Drain());
    }

    [Fact]
    public void A_message_too_long_for_its_length_field_is_refused()
    {
        Serve(script: null, welcome: false, respond: false);
        _client.ConnectServer("127.0.0.1", _server!.Port);
        Assert.Equal(101, NetEvents.Next().Key);

        // The length field has two bytes and ends at 65535. 65536 would wrap to 00 00 and the
        // receiver would lose its place in the stream, so the message is refused with an error.
        _client.WriteMessage(new byte[65536]);

        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("65536", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connect_that_cannot_start_is_logged_and_queues_nothing()
    {
        // A port above 65535 fails before any attempt is made. The error is in the log when the
        // call returns, and no 100 is queued, unlike for a refused connection.
        _client.ConnectServer("127.0.0.1", 70000);

        Assert.Contains(_log.Entries, e => e.Type == LogType.Error);
        Assert.Empty(NetEvents.Drain());
    }

    private static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Polls state that the client's read path changes in the background, and fails after the
    /// timeout instead of hanging.
    /// </summary>
    private static void WaitFor(Func<bool> condition) => Wait.Until(condition, "the read path", NetEvents.Timeout);

    /// <summary>Nothing more is queued for a while: a closed or replaced connection stays silent.</summary>
    private static void AssertQuiet() => Wait.QuietFor(s_quiet, () => Assert.Empty(NetEvents.Drain()));

    /// <summary>
    /// A null script makes the server act normally, with a welcome and responses unless they are
    /// turned off. Port 0 picks a free port, which callers read from _server.Port after this
    /// returns.
    /// </summary>
    private void Serve(string? script, bool welcome = true, bool respond = true)
    {
        _server = new SampleGameServer(new GameServerOptions
        {
            Port = 0,
            Script = script is null ? null : ReplayScript.Parse(script),
            Welcome = welcome,
            Respond = respond,
        });
        _server.Start();
    }
}
