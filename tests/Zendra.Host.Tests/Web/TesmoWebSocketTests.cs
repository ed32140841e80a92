/*
 * Checks WebSocket sessions that Lua scripts open, by stepping frames and then comparing the
 * events and texts the script recorded with the socket's C# state and the host log. The
 * constructor loads the recording helpers, and Open makes a socket, stores it in the Lua global ws
 * and attaches those helpers to it. Incoming texts wait in messageList until a frame is stepped.
 * StepUntil therefore lets callbacks run while it waits, whereas WaitFor lets background work pile
 * up without running a frame. Tests that care what falls into one frame use WaitFor followed by a
 * single Step.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Tests.Core;
using Zendra.Host.Web;

namespace Zendra.Host.Tests.Web;

/// <summary>
/// Scripts' WebSocket sessions through the real VM against two outside peers, Kestrel's endpoint
/// and Node's ws server, with the frame loop stepped by World.Step.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TesmoWebSocketTests : IDisposable
{
    // Every callback appends to "events" ("open", "close", "error", "msg"); texts go to "msgs".
    private const string Script = """
        events, msgs = {}, {}
        function watch(ws)
          ws.onOpen = function() events[#events + 1] = 'open' end
          ws.onClose = function() events[#events + 1] = 'close' end
          ws.onError = function() events[#events + 1] = 'error' end
          ws.messageReceive = function(t) msgs[#msgs + 1] = t; events[#events + 1] = 'msg' end
        end
        function count(kind) local n = 0 for _, e in ipairs(events) do if e == kind then n = n + 1 end end return n end
        """;

    /// <summary>
    /// The silent-peer test needs this short limit: its two seconds must run out well within
    /// StepUntil's default of 20, and the log text it expects names the same 2 s.
    /// </summary>
    private readonly WebHostFixture _web = new(webSocketHandshakeTimeout: TimeSpan.FromSeconds(2));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with its own host and
    /// empty events and msgs tables.
    /// </summary>
    public TesmoWebSocketTests()
    {
        _web.Run(Script);
    }

    /// <summary>
    /// The values go to WsPeer.Start, which picks Node for "node" and Kestrel for any other string.
    /// </summary>
    public static TheoryData<string> Peers => new() { "kestrel", "node" };

    public void Dispose() => _web.Dispose();

    [PeerTheory("node")]
    [MemberData(nameof(Peers))]
    public async Task Texts_from_empty_to_one_megabyte_come_back_whole_and_in_order(string peer)
    {
        await using var server = WsPeer.Start(peer);
        var socket = Open(server.EchoUrl);
        _web.StepUntil(() => Count("open") == 1);

        // An é takes two bytes in UTF-8, so n // 2 of them plus n % 2 x's make exactly n bytes:
        // 125 gives 62 é and one x. The sizes sit on both sides of 125/126 and 65535/65536, where
        // the WebSocket frame header switches to a longer length field.
        _web.Run("""
            sizes = { 0, 1, 125, 126, 65535, 65536, 1048576 }
            for _, n in ipairs(sizes) do ws:sendMessage(string.rep('é', math.floor(n / 2)) .. string.rep('x', n % 2)) end
            """);
        _web.StepUntil(() => MsgCount() == 7);

        // The script returns the index of the first text that differs, so a failed assertion shows
        // which size broke instead of a bare false.
        Assert.Equal(true, _web.Run("""
            for i, n in ipairs(sizes) do if msgs[i] ~= string.rep('é', math.floor(n / 2)) .. string.rep('x', n % 2) then return i end end
            return true
            """));
        Assert.NotNull(socket.websocket);
    }

    [PeerTheory("node")]
    [MemberData(nameof(Peers))]
    public async Task Fragmented_messages_are_reassembled_and_ten_thousand_arrive_in_order(string peer)
    {
        await using var server = WsPeer.Start(peer);
        Open(server.EchoUrl);
        _web.StepUntil(() => Count("open") == 1);

        // The fragmented reply counts as one message and the burst as 10000, hence 10001 in total.
        // The burst's number i lands in msgs[i + 2], because Lua tables start at 1 and the first
        // slot holds the reassembled text.
        _web.Run("ws:sendMessage('!frag 7 one message in seven frames') ws:sendMessage('!burst 10000')");
        _web.StepUntil(() => MsgCount() == 10001);

        Assert.Equal("one message in seven frames", _web.Run("return msgs[1]"));
        Assert.Equal(true, _web.Run("for i = 0, 9999 do if msgs[i + 2] ~= tostring(i) then return i end end return true"));
    }

    [PeerTheory("node")]
    [MemberData(nameof(Peers))]
    public async Task A_close_from_the_server_reports_its_code_and_on_close_once(string peer)
    {
        await using var server = WsPeer.Start(peer);
        var socket = Open(server.EchoUrl);
        _web.StepUntil(() => Count("open") == 1);

        _web.Run("ws:sendMessage('!close 4001 going away')");
        _web.StepUntil(() => Count("close") == 1);
        // Ten more frames give a repeated callback the chance to show up before the counts are
        // compared.
        _web.Step(10);

        Assert.Equal((System.Net.WebSockets.WebSocketCloseStatus)4001, socket.websocket!.CloseStatus);
        // DoString is called directly because Run hands back only the first result. Lua numbers
        // arrive as doubles, hence 1.0 and 0.0.
        Assert.Equal(new object?[] { 1.0, 0.0 }, _web.Lua.DoString("return count('close'), count('error')"));
    }

    [PeerTheory("node")]
    [MemberData(nameof(Peers))]
    public async Task A_server_killed_mid_session_reports_error_and_close_once_and_reconnect_reaches_a_new_one(string peer)
    {
        // No await using here: this peer has to be gone before the second one starts, so it is
        // disposed by hand in the middle of the test.
        var first = WsPeer.Start(peer);
        Open(first.EchoUrl);
        _web.StepUntil(() => Count("open") == 1);

        await first.KillAsync();
        _web.StepUntil(() => Count("close") == 1);
        _web.Step(10);
        await first.DisposeAsync();
        Assert.Equal(new object?[] { 1.0, 1.0 }, _web.Lua.DoString("return count('error'), count('close')"));
        Assert.Contains(_web.Log.Messages, m => m.StartsWith("TesmoWebSocket  error ", StringComparison.Ordinal));

        await using var second = WsPeer.Start(peer);
        // The new peer has its own URL, so the address must be replaced before reConnect is
        // called. The events table is never cleared, which is why the second session is recognised
        // by an open count of 2.
        _web.Run($"ws:setServerAddress('{second.EchoUrl}', true) ws:reConnect()");
        _web.StepUntil(() => Count("open") == 2, dt: 0.1);
        _web.Run("ws:sendMessage('after reconnect')");
        _web.StepUntil(() => MsgCount() == 1);

        Assert.Equal("after reconnect", _web.Run("return msgs[1]"));
        Assert.Single(_web.Log.Messages, m => m == "wesocket reconnect");
    }

    [Fact]
    public async Task Open_comes_before_the_messages_of_the_same_frame_and_sends_before_open_or_after_close_are_dropped()
    {
        await using var server = WsPeer.Start("kestrel");
        var socket = Open(server.EchoUrl);
        _web.Run("ws:sendMessage('before the first frame')");
        _web.Step();
        // No frame runs while waiting for openB, so the open callback is still pending when the
        // two texts are sent. Using StepUntil here would deliver the opening in an earlier frame
        // and the test would no longer prove the order within one frame.
        WebHostFixture.WaitFor(() => socket.openB);

        _web.Run("ws:sendMessage('first') ws:sendMessage('second')");
        WebHostFixture.WaitFor(() => Queued(socket) == 2);
        _web.Step();

        Assert.Equal("open,msg,msg", _web.Run("return table.concat(events, ',')"));
        Assert.Equal(new object?[] { "first", "second" }, _web.Lua.DoString("return msgs[1], msgs[2]"));

        // The text sent after close must not come back, so msgs stays at two entries, and the
        // second close must not add another close event.
        _web.Run("ws:close() ws:sendMessage('after close') ws:close()");
        _web.StepUntil(() => Count("close") == 1);
        Assert.Null(socket.websocket);
        Assert.Equal(2.0, _web.Run("return #msgs"));
    }

    [Fact]
    public async Task A_failing_message_callback_drops_the_rest_of_that_frame_and_the_next_frame_goes_on()
    {
        await using var server = WsPeer.Start("kestrel");
        var socket = Open(server.EchoUrl);
        _web.StepUntil(() => Count("open") == 1);
        // This replaces the callback set by watch, so only msgs is filled from here on. The text
        // is stored before the error is raised, which is why 'bad' still appears in the result.
        _web.Run("ws.messageReceive = function(t) msgs[#msgs + 1] = t if t == 'bad' then error('message callback failed') end end");

        _web.Run("ws:sendMessage('ok1') ws:sendMessage('bad') ws:sendMessage('lost')");
        // All three echoes must be queued before the single Step. If 'lost' arrived later, it
        // would belong to the next frame and be delivered.
        WebHostFixture.WaitFor(() => Queued(socket) == 3);
        _web.Step();
        _web.Run("ws:sendMessage('next')");
        _web.StepUntil(() => MsgCount() == 3);

        Assert.Equal("ok1,bad,next", _web.Run("return table.concat(msgs, ',')"));
        Assert.Contains(_web.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("message callback failed", StringComparison.Ordinal) && e.Message.Contains("   ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_data_frame_is_logged_and_not_delivered()
    {
        await using var server = WsPeer.Start("kestrel");
        Open(server.EchoUrl);
        _web.StepUntil(() => Count("open") == 1);

        // The text is sent second and serves as a marker: once its echo is there, the binary reply
        // has had its turn, and a count of 1 shows that it was not passed to the callback.
        _web.Run("ws:sendMessage('!binary 10') ws:sendMessage('text after')");
        _web.StepUntil(() => MsgCount() == 1);

        Assert.Equal("text after", _web.Run("return msgs[1]"));
        Assert.Contains("TesmoWebSocket  websocket_MessageReceived ", _web.Log.Messages);
    }

    [Fact]
    public void A_refused_connection_reports_error_then_close_and_does_not_reconnect_by_itself()
    {
        Open("ws://127.0.0.1:" + FreePort() + "/");

        _web.StepUntil(() => Count("close") == 1);
        // 120 frames of 0.1 s are 12 seconds of game time in which an automatic reconnect would
        // show itself.
        _web.Step(120, 0.1);

        Assert.Equal("error,close", _web.Run("return table.concat(events, ',')"));
        Assert.DoesNotContain("wesocket reconnect", _web.Log.Messages);
    }

    [Fact]
    public void A_peer_that_never_completes_the_handshake_times_out()
    {
        // The listener never accepts or answers. The system still completes the TCP connection, so
        // the client gets as far as waiting for a handshake reply.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        Open("ws://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/");

        _web.StepUntil(() => Count("close") == 1);

        Assert.Equal("error,close", _web.Run("return table.concat(events, ',')"));
        Assert.Contains(_web.Log.Messages, m => m.Contains("did not complete in 2 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Three_reconnects_within_a_second_start_one_and_a_reconnect_after_close_opens_again()
    {
        await using var server = WsPeer.Start("kestrel");
        var socket = Open(server.EchoUrl);
        _web.StepUntil(() => Count("open") == 1);

        // The three calls fall at 0, 0.4 and 0.8 seconds of game time, all within one second. The
        // 30 frames after the second opening add 3 more seconds, so that a surplus reconnect would
        // be counted.
        _web.Run("ws:close() ws:reConnect()");
        _web.Step(1, 0.4);
        _web.Run("ws:reConnect()");
        _web.Step(1, 0.4);
        _web.Run("ws:reConnect()");
        _web.StepUntil(() => Count("open") == 2, dt: 0.1);
        _web.Step(30, 0.1);

        Assert.Single(_web.Log.Messages, m => m == "wesocket reconnect");
        Assert.Equal(2.0, _web.Run("return count('open')"));
        Assert.False(socket.isReconnecting);
    }

    [Fact]
    public void Destroying_the_behaviour_closes_the_connection_and_says_so()
    {
        var socket = Open("ws://127.0.0.1:" + FreePort() + "/");
        _web.Step();

        _web.Host.World.Destroy(socket.GameObject);
        _web.Step();

        Assert.Null(socket.websocket);
        Assert.Contains("TesmoWebSocket was destroy", _web.Log.Messages);
    }

    [Fact]
    public void Add_web_socket_connect_attaches_once_and_keeps_the_first_address()
    {
        // first and second are Lua globals on purpose, because the later Run calls are separate
        // chunks and could not see locals.
        _web.Run("""
            local go = GameObject.New('chat')
            first = Zendra.TesmoBehaviour.AddWebSocketConnect(go, 'ws://127.0.0.1:1/first')
            second = Zendra.TesmoBehaviour.AddWebSocketConnect(go, 'ws://127.0.0.1:1/second')
            """);

        Assert.Equal(true, _web.Run("return first == second"));
        Assert.Equal("ws://127.0.0.1:1/first", _web.Run("return second.ServerAdress"));
    }

    [Fact]
    public async Task Callbacks_made_with_the_socket_s_delegate_types_hear_the_opening_and_the_echo()
    {
        await using var server = WsPeer.Start("kestrel");
        // With two dollar signs only double braces interpolate, so Lua's empty table {} stays
        // literal. The callbacks are wrapped in the socket's delegate types here, while watch
        // assigns plain functions.
        _web.Run($$"""
            typed = {}
            local go = GameObject.New('typed')
            tws = Zendra.TesmoBehaviour.AddWebSocketConnect(go, '{{server.EchoUrl}}')
            tws.onOpen = Zendra.TesmoWebSocket.onEvent(function() typed[#typed + 1] = 'open' end)
            tws.messageReceive = Zendra.TesmoWebSocket.onMessage(function(t) typed[#typed + 1] = t end)
            """);
        _web.StepUntil(() => (double)_web.Run("return #typed")! == 1);
        _web.Run("tws:sendMessage('typed echo')");
        _web.StepUntil(() => (double)_web.Run("return #typed")! == 2);

        Assert.Equal(["open", "typed echo"], _web.Lua.DoString("return typed[1], typed[2]"));
    }

    /// <summary>The script makes the session through the toolkit, on a new object, and watches it.</summary>
    private TesmoWebSocket Open(string url)
    {
        // The callbacks are attached in the same chunk that creates the socket, before another
        // frame can run. The URL goes into a single-quoted Lua string, so it must contain no quote
        // or backslash.
        _web.Run($"local go = GameObject.New('socket') ws = Zendra.TesmoBehaviour.AddWebSocketConnect(go, '{url}') watch(ws)");
        return (TesmoWebSocket)_web.Lua.GetGlobal("ws")!;
    }

    private static int Queued(TesmoWebSocket socket)
    {
        // Messages are added while no frame is running, so the count is read under the list's
        // lock.
        lock (socket.messageList)
        {
            return socket.messageList.Count;
        }
    }

    private double Count(string kind) => (double)_web.Run($"return count('{kind}')")!;

    private double MsgCount() => (double)_web.Run("return #msgs")!;

    /// <summary>
    /// Port 0 lets the system choose a port. The listener is disposed on return, so nothing listens
    /// there when the caller connects.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
