/*
 * Drives NetworkManager frame by frame in a started host whose Lua script records what it is
 * handed. A typical test calls Connect to start the sample server and open a connection, waits in
 * WaitQueued until enough events have arrived in the background, calls _host.Step to dispatch
 * them, and compares the text from Got. Events pass through a static queue, and the decoding mode
 * and descriptors are static too, so shared state is reset before and after a test. The
 * constructor starts the game, which makes Manager and Lua usable from a test's first line.
 */
using CsCheck;
using Xunit;
using Zendra.DevServer.GameServer;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;
using Zendra.Host.Net;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Net;

/// <summary>The manager's dispatch into the scripts' "OnSocket", driven frame by frame, against the sample game server.</summary>
[Collection(HostCollection.Name)]
public sealed partial class NetworkManagerTests : IDisposable
{
    // Records every call as {code=..., first=<type byte of a raw buffer>, msg=<decoded table>}.
    private const string NetworkScript = """
        Network.got = {}
        function Network.Start() Network.started = true end
        function Network.Unload() Network.unloaded = true end
        function Network.OnSocket(code, msg)
          local entry = { code = code }
          if type(msg) == "userdata" then entry.first = msg:ReadByte()
          elseif type(msg) == "table" then entry.msg = msg end
          Network.got[#Network.got + 1] = entry
          if Network.fail and code == 104 then Network.fail = false; error("script failed on purpose") end
        end
        """;

    private readonly HostFixture _host;
    private readonly LogRecorder _log;
    private SampleGameServer? _server;

    /// <summary>
    /// Looked up on each access, because the manager exists only once StartUp has run. The
    /// null-forgiving mark does not rule out null, so Dispose still checks.
    /// </summary>
    private NetworkManager Manager => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;

    private LuaState Lua => AppFacade.Instance.GetManager<Zendra.Host.Script.LuaManager>(ManagerName.Lua)!.lua!;

    public NetworkManagerTests()
    {
        // Static state outlives the test instance, so events, mode and descriptors left by an
        // earlier test must go before the host is built.
        NetworkManager.ResetShared();
        _host = new HostFixture();
        // A frame's dispatch also stops after 50 ms of wall clock; on a loaded machine that cut a
        // frame short and left events queued that the tests expect handed on. Only counts limit here.
        AppConst.SocketDispatchMilliseconds = double.PositiveInfinity;
        _log = new LogRecorder();
        // The script has to be written before StartUp, which loads it and runs Network.Start.
        _host.WriteGame(network: NetworkScript);
        AppFacade.Instance.StartUp();
    }

    public void Dispose()
    {
        // The manager closes first, while the facade can still return it; the server is disposed
        // only after its client has gone. Dispose is synchronous, so the wait blocks.
        Manager?.Close();
        _log.Dispose();
        _host.Dispose();
        if (_server is not null)
        {
            NetEvents.Await(_server.DisposeAsync().AsTask());
        }

        NetworkManager.ResetShared();
    }

    /// <summary>
    /// Nothing here calls Network.Start: the constructor's StartUp must already have done so.
    /// Unload is then called directly to see its script hook run.
    /// </summary>
    [Fact]
    public void The_scripts_network_start_runs_with_the_game()
    {
        Assert.Equal(true, Lua.GetGlobal("Network.started"));
        Manager.Unload();
        Assert.Equal(true, Lua.GetGlobal("Network.unloaded"));
    }

    [Fact]
    public void In_raw_mode_a_message_reaches_the_scripts_as_its_buffer()
    {
        // Length 2, type 7, one payload byte 2A. The script reads the first byte of the buffer it
        // is given, so first=7 shows that the length was stripped and the type was kept.
        Connect("""[ { "send": "00 00 00 02 07 2A" } ]""");
        WaitQueued(2);

        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=104,first=7}}", Got());
        Assert.Contains("Socket event 101", _log.Messages);
        Assert.Contains("AddEvent 101  data size 1", _log.Messages);
    }

    [Fact]
    public void Two_messages_of_one_read_arrive_in_one_frame_in_order()
    {
        // Both frames, each of length 1, travel in a single send. One step must hand on the
        // connect and both messages, 5 before 6.
        Connect("""[ { "send": "00 00 00 01 05 00 00 00 01 06" } ]""");
        WaitQueued(3);

        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=104,first=5},[3]={code=104,first=6}}", Got());
    }

    /// <summary>
    /// With no listener on the port the attempt yields a single event, 100, and no 101 before it.
    /// </summary>
    [Fact]
    public void A_refused_connection_reaches_the_scripts_as_100()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = UnusedPort();
        Manager.SendConnect();
        WaitQueued(1);

        _host.Step();

        Assert.Equal("{[1]={code=100}}", Got());
        Assert.Contains("AddEvent 100  data size 1", _log.Messages);
        Assert.Contains("Socket event 100", _log.Messages);
    }

    /// <summary>
    /// SendConnect starts from an empty queue, so the two events added by hand must not show up;
    /// only the new connection's 101 does. Reconnect behaves differently and keeps the queue.
    /// </summary>
    [Fact]
    public void SendConnect_discards_events_nobody_has_seen()
    {
        NetworkManager.AddEvent(Protocal.Disconnect, new ByteBuffer());
        NetworkManager.AddEvent(Protocal.MessagePreByte, new ByteBuffer([9]));

        Connect("[]");
        WaitQueued(1);
        _host.Step();

        Assert.Equal("{[1]={code=101}}", Got());
    }

    [Fact]
    public void Close_on_an_open_connection_reports_nothing()
    {
        // The server waits for a client message that is never sent, so it holds the connection
        // open and the close can only come from the host.
        Connect("""[ { "waitForClient": 1 }, { "close": "abort" } ]""");
        WaitQueued(1);
        _host.Step();

        Manager.Close();
        var session = NetEvents.Await(_server!.WaitForSessionAsync(0, NetEvents.Timeout));
        NetEvents.Await(session.WaitForHostCloseAsync(NetEvents.Timeout));
        // Several frames are stepped so that an event queued late by the closing read path would
        // still be dispatched and seen in Got.
        _host.Step(3);

        Assert.True(NetworkManager.isClose);
        Assert.Equal("{[1]={code=101}}", Got());
    }

    [Fact]
    public void A_peer_close_reaches_the_scripts_as_103()
    {
        Connect("""[ { "close": "graceful" } ]""");
        WaitQueued(2);

        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=103}}", Got());
    }

    /// <summary>
    /// Three events are queued but only two reach the script: with no descriptors the type 7
    /// message is logged as an error and dropped, while 101 and 103 need no decoding and pass.
    /// </summary>
    [Fact]
    public void Without_descriptors_decoding_mode_drops_every_message_but_passes_connection_events()
    {
        NetworkManager.handlerWay = 2;
        Connect("""[ { "send": "00 00 00 02 07 2A" }, { "close": "graceful" } ]""");
        WaitQueued(3);

        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=103}}", Got());
        var error = Assert.Single(_log.Entries, e => e.Message.StartsWith("on Net Messaage", StringComparison.Ordinal));
        Assert.Equal("on Net Messaage data error  type is 7", error.Message);
        Assert.Equal(LogType.Error, error.Type);
    }

    [Fact]
    public void The_worked_example_reaches_the_scripts_as_a_decoded_table()
    {
        NetworkManager.handlerWay = 2;
        Connect("[]", welcome: true);
        // Descriptors can be set after connecting because queued messages are decoded during
        // dispatch; they only have to be in place before the step.
        NetworkManager.setDataDes(_server!.Protocol.Descriptors());
        WaitQueued(2);
        _host.Step();

        // A bare type 2 asks the server for the profile, which comes back as type 3. The earlier
        // step has emptied the queue, so waiting for one event is enough.
        var profileRequest = new ByteBuffer();
        profileRequest.WriteByte(2);
        Manager.SendMessage(profileRequest);
        WaitQueued(1);
        _host.Step();

        Assert.Equal(
            "{[1]={code=101},[2]={code=104,msg={data={motd=\"Welcome to the Zendra demo game server\",version=1},dataType=1}},"
            + "[3]={code=104,msg={data={id=42,items={[1]={on=true,v=100000},[2]={on=false,v=7}},nick=\"ABC\"},dataType=3}}}",
            Got());
        // The manager keeps a reference to the tables it built for the latest dispatch, outermost
        // first: the message, its data, the items list and the two items, five in total.
        var held = Manager.tableList;
        Assert.Equal(5, held.Count);
        Assert.Equal("{data={id=42,items={[1]={on=true,v=100000},[2]={on=false,v=7}},nick=\"ABC\"},dataType=3}", LuaDump.Of(Lua, held[0]));
        Assert.Equal("{id=42,items={[1]={on=true,v=100000},[2]={on=false,v=7}},nick=\"ABC\"}", LuaDump.Of(Lua, held[1]));
        Assert.Equal("{[1]={on=true,v=100000},[2]={on=false,v=7}}", LuaDump.Of(Lua, held[2]));
        Assert.Equal("{on=true,v=100000}", LuaDump.Of(Lua, held[3]));
        Assert.Equal("{on=false,v=7}", LuaDump.Of(Lua, held[4]));

        _host.Step();

        // The next dispatch releases those references. The script's own reference in Network.got
        // keeps the tables alive, so the items survive a full collection.
        Assert.Empty(Manager.tableList);
        Lua.DoString("collectgarbage()");
        Assert.Equal(2.0, Lua.DoString("return #Network.got[3].msg.data.items")[0]);
    }

    [Fact]
    public void Decoded_tables_are_held_until_the_next_dispatch_and_no_longer()
    {
        NetworkManager.handlerWay = 2;
        NetworkManager.setDataDes(["""[ { "name": "array", "pname": "xs", "data": { "name": "number", "pname": "n" } } ]"""]);
        // The table has weak values, so it does not keep the message or list alive itself; whether
        // they survive a collection depends on the host's references alone.
        Lua.DoString("""
            Network.seen = setmetatable({}, { __mode = "v" })
            function Network.OnSocket(code, msg)
              if code == 104 then Network.seen.message = msg; Network.seen.list = msg.data.xs end
            end
            """);
        // The body is type 1, a two-byte count of 1, then the number 00 07, which decodes to a
        // list with one element.
        Connect("""[ { "send": "00 00 00 05 01 00 01 00 07" } ]""");
        WaitQueued(2);

        _host.Step();
        Lua.DoString("collectgarbage()");
        Assert.Equal(new object?[] { true, true }, Lua.DoString("return Network.seen.message ~= nil, Network.seen.list ~= nil"));

        // This step has nothing to dispatch, yet it must still drop the tables of the previous
        // one, after which a collection clears both weak entries.
        _host.Step();
        Lua.DoString("collectgarbage()");
        Assert.Equal(new object?[] { true, true }, Lua.DoString("return Network.seen.message == nil, Network.seen.list == nil"));
    }

    /// <summary>
    /// Types count from 1 while the array counts from 0, so type 2 uses the second descriptor and
    /// 00 09 becomes b=9. Type 3 would index past the end, so it is logged and dropped.
    /// </summary>
    [Fact]
    public void The_last_descriptor_serves_its_type_and_the_next_type_is_refused()
    {
        NetworkManager.handlerWay = 2;
        NetworkManager.setDataDes(["""{ "name": "number", "pname": "a" }""", """{ "name": "number", "pname": "b" }"""]);
        Connect("""[ { "send": "00 00 00 03 02 00 09 00 00 00 03 03 00 09" } ]""");
        WaitQueued(3);

        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=104,msg={data={b=9},dataType=2}}}", Got());
        Assert.Contains("on Net Messaage data error  type is 3", _log.Messages);
    }

    /// <summary>
    /// A descriptor that is a single array, not a list of fields, makes data the Lua list itself,
    /// with no named field around it.
    /// </summary>
    [Fact]
    public void A_list_descriptor_makes_the_data_the_list()
    {
        NetworkManager.handlerWay = 2;
        Connect("[]", welcome: false);
        NetworkManager.setDataDes(_server!.Protocol.Descriptors());
        // Sends are dropped without a connection, so the 101 must be queued before the request
        // goes out. No step runs in between, so the later wait for two events counts that 101 as
        // well.
        WaitQueued(1);
        var rankingRequest = new ByteBuffer();
        rankingRequest.WriteByte(3);
        Manager.SendMessage(rankingRequest);
        WaitQueued(2);

        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=104,msg={data={[1]={n=5},[2]={n=6}},dataType=5}}}", Got());
    }

    /// <summary>
    /// Three messages fail in different ways: type 1 has two of a float's four bytes, the type 2
    /// descriptor has no pname, and the type 3 descriptor is not JSON. Each body is dumped in
    /// decimal, so 01 3F C0 becomes "1,63,192,", and type 4 still arrives as n=5.
    /// </summary>
    [Fact]
    public void A_message_that_fails_to_decode_is_logged_dumped_and_the_next_one_still_arrives()
    {
        NetworkManager.handlerWay = 2;
        NetworkManager.setDataDes(["""[ { "name": "float", "pname": "f" } ]""", """{ "name": "bad" }""", "not json", """{ "name": "number", "pname": "n" }"""]);
        Connect("""[ { "send": "00 00 00 03 01 3F C0 00 00 00 02 02 00 00 00 00 02 03 00 00 00 00 03 04 00 05" } ]""");
        WaitQueued(5);

        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=104,msg={data={n=5},dataType=4}}}", Got());
        Assert.Contains("1,63,192,", _log.Messages);
        Assert.Contains("2,0,", _log.Messages);
        Assert.Contains("3,0,", _log.Messages);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("pname", StringComparison.Ordinal));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("message descriptor of type 3 is not JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// The socket path drops type 0 before it is queued, but onMessage accepts it from a script. No
    /// descriptor belongs to type 0, so the body is dumped and the valid message behind it is
    /// decoded.
    /// </summary>
    [Fact]
    public void A_type_0_queued_by_scripts_is_a_decoding_failure()
    {
        NetworkManager.handlerWay = 2;
        NetworkManager.setDataDes(["""{ "name": "number", "pname": "n" }"""]);
        NetworkManager.onMessage(new ByteBuffer([0, 1]));
        NetworkManager.onMessage(new ByteBuffer([1, 0, 3]));

        _host.Step();

        Assert.Equal("{[1]={code=104,msg={data={n=3},dataType=1}}}", Got());
        Assert.Contains("0,1,", _log.Messages);
    }

    [Fact]
    public void Messages_after_the_script_VM_closed_are_logged_not_decoded()
    {
        NetworkManager.handlerWay = 2;
        NetworkManager.setDataDes(["""{ "name": "number", "pname": "n" }"""]);
        NetworkManager.onMessage(new ByteBuffer([1, 0, 1]));
        _host.Step();
        // The VM is captured before the close, so that its disposal can be checked without asking
        // the manager for it again.
        var vm = Lua;

        AppFacade.Instance.GetManager<Zendra.Host.Script.LuaManager>(ManagerName.Lua)!.Close();
        NetworkManager.onMessage(new ByteBuffer([1, 0, 2]));
        _host.Step();

        // With no VM to decode into, the body is dumped, yet it still leaves the queue: nothing
        // piles up after the scripts have closed.
        Assert.True(vm.IsDisposed);
        Assert.Contains("1,0,2,", _log.Messages);
        Assert.Equal(0, NetworkManager.EventCount);
    }

    /// <summary>
    /// In decoding mode a handler error is caught per message, so the second one arrives in the
    /// same frame. The first is still in Got because the handler records its entry before raising
    /// the error, and it clears the fail flag so that it fails once.
    /// </summary>
    [Fact]
    public void A_script_error_while_decoding_drops_only_that_message()
    {
        NetworkManager.handlerWay = 2;
        NetworkManager.setDataDes(["""{ "name": "number", "pname": "n" }"""]);
        Lua.DoString("Network.fail = true");
        Connect("""[ { "send": "00 00 00 03 01 00 01 00 00 00 03 01 00 02" } ]""");
        WaitQueued(3);

        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=104,msg={data={n=1},dataType=1}},[3]={code=104,msg={data={n=2},dataType=1}}}", Got());
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("script failed on purpose", StringComparison.Ordinal));
        Assert.Contains("1,0,1,", _log.Messages);
    }

    /// <summary>
    /// Raw mode differs from decoding mode here: the error stops the dispatch for this frame. The
    /// failing message has already left the queue, so the next step goes on with type 6 and does
    /// not repeat type 5.
    /// </summary>
    [Fact]
    public void In_raw_mode_a_script_error_ends_the_frame_and_the_rest_arrives_next_frame()
    {
        Lua.DoString("Network.fail = true");
        Connect("""[ { "send": "00 00 00 01 05 00 00 00 01 06" } ]""");
        WaitQueued(3);

        _host.Step();
        Assert.Equal("{[1]={code=101},[2]={code=104,first=5}}", Got());

        _host.Step();
        Assert.Equal("{[1]={code=101},[2]={code=104,first=5},[3]={code=104,first=6}}", Got());
    }

    /// <summary>
    /// The text payload raises an exception on the host side before any script call, so Got stays
    /// empty. The bad event is consumed, and the connect behind it is delivered one frame later.
    /// </summary>
    [Fact]
    public void In_raw_mode_a_message_that_is_no_buffer_ends_the_frame_with_an_error()
    {
        NetworkManager.AddEvent(Protocal.MessagePreByte, "not a buffer");
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());

        _host.Step();
        Assert.Contains(_log.Entries, e => e.Type == LogType.Exception);
        Assert.Equal("{}", Got());

        _host.Step();
        Assert.Equal("{[1]={code=101}}", Got());
    }

    [Fact]
    public void Framed_and_text_sends_put_their_bytes_on_the_wire()
    {
        // With no welcome and no responses, the only traffic is what the host sends.
        Connect("[]", welcome: false, respond: false);
        WaitQueued(1);
        var session = NetEvents.Await(_server!.WaitForSessionAsync(0, NetEvents.Timeout));

        var buffer = new ByteBuffer();
        buffer.WriteByte(1);
        buffer.WriteByte(2);
        buffer.WriteByte(3);
        Manager.SendMessage(buffer);
        // Five bytes are the two-byte length and the three-byte body. The text then adds "abc" and
        // a seven-byte terminator, which makes fifteen.
        NetEvents.Await(session.WaitForReceivedAsync(5, NetEvents.Timeout));
        Manager.SendMessageStr("abc");
        NetEvents.Await(session.WaitForReceivedAsync(15, NetEvents.Timeout));

        // The outgoing length is little-endian and two bytes wide, 03 00 for three bytes, unlike
        // the four-byte big-endian length of incoming frames. Text carries no length and ends in a
        // terminator.
        Assert.Equal("03 00 01 02 03 61 62 63 5F 67 63 67 6B 73 5F", Hex.Of(session.ReceivedBytes()));
    }

    [Fact]
    public void Scripts_drive_the_connection_through_the_bound_manager()
    {
        _server = new SampleGameServer(new GameServerOptions { Port = 0 });
        _server.Start();
        // The port is known only after Start, so it is put into the script text in place of the
        // three dots. Replace changes every match, so the chunk must not contain three dots
        // anywhere else.
        Lua.DoString("""
            Zendra.AppConst.SocketAddress = "127.0.0.1"
            Zendra.AppConst.SocketPort = ...
            local net = Zendra.LuaHelper.GetNetManager()
            net:SendConnect()
            local login = Zendra.ByteBuffer.New()
            login:WriteByte(1)
            login:WriteString("ann")
            Network.login = login
            """.Replace("...", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        WaitQueued(2);
        _host.Step();
        // The mode changes between two steps: the welcome was handed on raw as first=1, and the
        // login reply is decoded. Only slot 2 needs real fields, because the reply has type 2.
        Lua.DoString("""
            Zendra.NetworkManager.handlerWay = 2
            local texts = {}
            for i = 1, 5 do texts[i] = "[]" end
            texts[2] = '[{"name":"boolean","pname":"ok"},{"name":"magicNumber","pname":"userId"},{"name":"string","pname":"nick"}]'
            Zendra.NetworkManager.setDataDes(texts)
            Zendra.LuaHelper.GetNetManager():SendMessage(Network.login)
            """);
        WaitQueued(1);
        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=104,first=1},[3]={code=104,msg={data={nick=\"ann\",ok=true,userId=100001},dataType=2}}}", Got());
    }

    /// <summary>
    /// SendConnect would discard the queued type 8; Reconnect must keep it, so it is dispatched
    /// ahead of the new connection's 101 and 103. isClose stays false, which lets the second loss
    /// be reported as well.
    /// </summary>
    [Fact]
    public void Reconnect_after_a_lost_connection_keeps_the_queue_and_the_flag()
    {
        Connect("""[ { "close": "graceful" } ]""");
        WaitQueued(2);
        _host.Step();

        NetworkManager.AddEvent(Protocal.MessagePreByte, new ByteBuffer([8]));
        Manager.Reconnect();
        WaitQueued(3);
        _host.Step();

        Assert.False(NetworkManager.isClose);
        Assert.Equal("{[1]={code=101},[2]={code=103},[3]={code=104,first=8},[4]={code=101},[5]={code=103}}", Got());
        Assert.Contains("Reconnect--------", _log.Messages);
    }

    [Fact]
    public void No_message_from_the_network_stops_the_frame_loop_or_the_messages_behind_it()
    {
        NetworkManager.handlerWay = 2;
        NetworkManager.setDataDes(GameProtocol.LoadDefault().Descriptors());
        Lua.DoString("""
            function Network.OnSocket(code, msg)
              if code == 104 and msg.dataType == 4 and msg.data.text == "end" then Network.ends = (Network.ends or 0) + 1 end
            end
            """);
        // A valid chat message goes in behind the random ones. Seeing it exactly once shows that
        // dispatch got past everything in front of it.
        var sentinel = GameProtocol.LoadDefault().EncodeBody("chat", new { text = "end" });
        // A type from 1 to 8 followed by 0 to 40 random bytes, so descriptors meet bodies that are
        // cut short, too long or empty.
        var body = Gen.Select(Gen.Byte[1, 8], Gen.Byte.Array[0, 40], (type, rest) => (byte[])[type, .. rest]);
        body.List[0, 12].Sample(bodies =>
        {
            Lua.DoString("Network.ends = 0");
            foreach (var b in bodies)
            {
                NetworkManager.onMessage(new ByteBuffer(b));
            }

            NetworkManager.onMessage(new ByteBuffer(sentinel));
            _host.Step();
            Assert.Equal(0, NetworkManager.EventCount);
            // The VM, the queue and the Network.ends counter are shared between samples, so the
            // sampling is kept on one thread.
            Assert.Equal(1.0, Lua.GetGlobal("Network.ends"));
        }, iter: 150, threads: 1);

        // Decoding failures are expected and may be logged as errors; an entry of type Exception
        // would mean that one escaped the decoder.
        Assert.DoesNotContain(_log.Entries, e => e.Type == LogType.Exception);
    }

    /// <summary>
    /// The bytes follow the wire format: a number is two bytes, so 0,5 is 5, and a list starts with
    /// a two-byte count. The magicNumber has a leading byte, here 3, before the four bytes
    /// 0,1,134,160, which are 0x000186A0 or 100000. The float 63,192,0,0 is 0x3FC00000, or 1.5.
    /// </summary>
    [Fact]
    public void Scripts_decode_buffers_themselves()
    {
        var results = Lua.DoString("""
            local N = Zendra.NetworkManager
            local one = N.DecodeData('{"name":"number","pname":"n"}', Zendra.ByteBuffer.New(string.char(0, 5)), {})
            local list = N.DecodeData('{"name":"array","pname":"","data":{"name":"boolean","pname":"b"}}', Zendra.ByteBuffer.New(string.char(0, 2, 1, 0)), {})
            local dict = N.DecodeDataDict('[{"name":"magicNumber","pname":"m"},{"name":"array","pname":"xs","data":{"name":"float","pname":"f"}}]',
              Zendra.ByteBuffer.New(string.char(3, 0, 1, 134, 160, 0, 1, 63, 192, 0, 0)), {})
            return one.n, #list, list[1].b, list[2].b, dict.m, dict.xs[1].f
            """);

        Assert.Equal(new object?[] { 5.0, 2.0, true, false, 100000.0, 1.5 }, results);
    }

    [Fact]
    public void The_dispatch_command_hands_its_pair_to_the_scripts()
    {
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, object?>(101, null));
        // Sending the command without a body must be ignored: Got holds only the entry from the
        // first call.
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE);

        Assert.Equal("{[1]={code=101}}", Got());
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, and stopping the probe leaves it with no
    /// listener. The port is not reserved, so call this just before connecting.
    /// </summary>
    private static int UnusedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Counts events that are queued and not yet dispatched, so events from earlier steps must be
    /// left out of the number. It accepts more than the count and fails after the timeout.
    /// </summary>
    private static void WaitQueued(int count) =>
        Wait.Until(() => NetworkManager.EventCount >= count, count + " network events", NetEvents.Timeout);

    /// <summary>
    /// Starts a server on a free port and points the host at it. The steps are a JSON array that is
    /// wrapped into a script here. It returns without waiting for the connection, so callers use
    /// WaitQueued before they step or send.
    /// </summary>
    private void Connect(string steps, bool welcome = false, bool respond = true)
    {
        _server = new SampleGameServer(new GameServerOptions
        {
            Port = 0,
            // No script when there are no steps: the server leaves requests unanswered while a script
            // plays, and a request already waiting when a late session starts would go unanswered.
            Script = welcome || steps == "[]" ? null : ReplayScript.Parse("{ \"steps\": " + steps + " }"),
            Welcome = welcome,
            Respond = respond,
        });
        _server.Start();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _server.Port;
        Manager.SendConnect();
    }

    /// <summary>
    /// Renders the recorded calls as text, so that one string comparison checks their number, order
    /// and content. The record grows over the whole test and is not cleared by a step.
    /// </summary>
    private string Got() => LuaDump.Of(Lua, Lua.GetGlobal("Network.got"));
}
