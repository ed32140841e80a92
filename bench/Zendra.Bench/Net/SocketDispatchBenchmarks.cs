using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Zendra.Bench.Host;
using Zendra.Engine.Loop;
using Zendra.Host.Core;
using Zendra.Host.Net;
using Zendra.Lua;
using Zendra.Lua.Native;

namespace Zendra.Bench.Net;

/// <summary>
/// 100-byte messages from a loopback server to the scripts, end to end: the host's connection
/// (socket threads, framing, the event queue with its back-pressure) and the network manager's
/// per-frame dispatch into "OnSocket" of "Network", driven by <see cref="World.Step(double)"/> with the
/// dispatch budget lifted; against a plain .NET socket reader on the benchmark thread that cuts
/// the same frames and calls an empty Lua function per message through the raw C API.
/// </summary>
public class SocketDispatchBenchmarks
{
    private const int Messages = 100_000;
    private const int BodySize = 100;
    private const int LUA_REGISTRYINDEX = -10000;

    private readonly byte[] _stream = new byte[Messages * (4 + BodySize)];
    private BenchHost _host = null!;
    private LuaState _lua = null!;
    private TcpListener _listener = null!;
    private CancellationTokenSource _stop = null!;
    private int _emptyRef;
    private LuaFunction _onSocket = null!;
    private ByteBuffer _reused = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Messages; i++)
        {
            var frame = _stream.AsSpan(i * (4 + BodySize), 4 + BodySize);
            BinaryPrimitives.WriteInt32BigEndian(frame, BodySize);
            frame[4] = 7;
        }

        _host = new BenchHost(Runtime);
        _lua = _host.StartLua();
        _lua.DoString("""
            Network = { count = 0 }
            function Network.OnSocket(code, msg) if code == 104 then Network.count = Network.count + 1 end end
            function empty() end
            """);
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        AppConst.SocketDispatchCount = int.MaxValue;
        AppConst.SocketDispatchMilliseconds = double.PositiveInfinity;
        var api = _lua.Api;
        api.lua_getglobal(_lua.Handle, "empty");
        _emptyRef = api.luaL_ref(_lua.Handle, LUA_REGISTRYINDEX);
        _onSocket = _lua.GetFunction("Network.OnSocket")!;
        _reused = new ByteBuffer(new byte[BodySize]);

        // Each connection gets the whole stream, then is held open until the reader closes it.
        _stop = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        await stream.WriteAsync(_stream, _stop.Token);
                        _ = await stream.ReadAsync(new byte[1], _stop.Token);
                    }
                });
            }
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        _listener.Stop();
        AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)?.Close();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int PlainReaderRawCalls()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, AppConst.SocketPort);
        var buffer = new byte[64 * 1024];
        var held = 0;
        var calls = 0;
        var api = _lua.Api;
        var L = _lua.Handle;
        while (calls < Messages)
        {
            var n = socket.Receive(buffer, held, buffer.Length - held, SocketFlags.None);
            held += n;
            var at = 0;
            while (held - at >= 4)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(at));
                if (held - at - 4 < length)
                {
                    break;
                }

                // The message is copied out, as any reader that hands it on must do.
                _ = buffer.AsSpan(at + 4, length).ToArray();
                at += 4 + length;
                api.lua_rawgeti(L, LUA_REGISTRYINDEX, _emptyRef);
                if (api.lua_pcall(L, 0, 0, 0) != 0)
                {
                    throw new InvalidOperationException("the empty function failed");
                }

                calls++;
            }

            Buffer.BlockCopy(buffer, at, buffer, 0, held - at);
            held -= at;
        }

        return calls;
    }

    /// <summary>For scale: the frame loop's part alone, the same messages already queued (no socket).</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public long QueuedToOnSocket()
    {
        _lua.DoString("Network.count = 0");
        var batch = new List<ByteBuffer>(Messages);
        for (var i = 0; i < Messages; i++)
        {
            batch.Add(new ByteBuffer(_stream.AsSpan((i * (4 + BodySize)) + 4, BodySize).ToArray()));
        }

        NetworkManager.AddMessages(batch);
        _host.World.Step(1.0 / 60);
        return Convert.ToInt64(_lua.GetGlobal("Network.count"), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// For scale, and not a path the host could take: the same typed call of "OnSocket" with one
    /// buffer for every message, so no userdata is made per message (a script keeping its buffer
    /// would see it change). The gap to <see cref="QueuedToOnSocket"/> is what one new userdata per
    /// message costs in the binding layer (slot, identity map, weak-table entry, __gc).
    /// </summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public long OneBufferToOnSocket()
    {
        _lua.DoString("Network.count = 0");
        for (var i = 0; i < Messages; i++)
        {
            _onSocket.Invoke<int, ByteBuffer, object?>(Protocal.Message, _reused);
        }

        return Convert.ToInt64(_lua.GetGlobal("Network.count"), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// For scale: the floor of a fresh userdata per message. The plain reader's raw calls, each with
    /// one new bare 8-byte userdata as argument (no metatable, no host object): what Lua's allocator
    /// and collector alone cost per message on top of the baseline.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public int NewUserdataRawCalls()
    {
        var api = _lua.Api;
        var L = _lua.Handle;
        for (var i = 0; i < Messages; i++)
        {
            api.lua_rawgeti(L, LUA_REGISTRYINDEX, _emptyRef);
            _ = api.lua_newuserdata(L, 8);
            if (api.lua_pcall(L, 1, 0, 0) != 0)
            {
                throw new InvalidOperationException("the empty function failed");
            }
        }

        return Messages;
    }

    /// <summary>For scale: a new <see cref="ByteBuffer"/> per message through the same typed call, no socket and no queue.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public long NewBufferToOnSocket()
    {
        _lua.DoString("Network.count = 0");
        var body = new byte[BodySize];
        for (var i = 0; i < Messages; i++)
        {
            _onSocket.Invoke<int, ByteBuffer, object?>(Protocal.Message, new ByteBuffer(body));
        }

        _lua.SweepHostObjects();
        return Convert.ToInt64(_lua.GetGlobal("Network.count"), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public long HostToOnSocket()
    {
        _lua.DoString("Network.count = 0");
        var manager = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
        manager.SendConnect();
        long count = 0;
        while (count < Messages)
        {
            _host.World.Step(1.0 / 60);
            count = Convert.ToInt64(_lua.GetGlobal("Network.count"), System.Globalization.CultureInfo.InvariantCulture);
        }

        manager.Close();
        return count;
    }
}
