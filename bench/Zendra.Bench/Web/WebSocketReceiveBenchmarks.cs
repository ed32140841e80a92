/*
 * Setup opens two connections to the same echo endpoint, one through the host's TesmoWebSocket and
 * one through a bare ClientWebSocket, each with its own Lua state. A benchmark sends one burst
 * command and then handles the answers until all messages have reached Lua. The bound side moves
 * forward by stepping the world and watching a Lua counter, the bare side by awaiting each message
 * and calling Lua directly.
 */
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Zendra.Bench.Host;
using Zendra.DevServer.Web;
using Zendra.Host.Web;
using Zendra.Lua;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Bench.Web;

/// <summary>
/// WebSocket receive throughput: the Kestrel echo endpoint sends 10,000 texts at once; each must
/// reach a Lua function. Bound: a <see cref="TesmoWebSocket"/> whose messageReceive was set by a
/// script, the world stepped frame after frame without a frame-rate cap. Baseline: a bare
/// <see cref="ClientWebSocket"/> receive loop calling an empty Lua function per message through
/// the C API (lua_rawgeti, lua_pushlstring, lua_pcall).
/// </summary>
public class WebSocketReceiveBenchmarks
{
    /// <summary>
    /// Must agree with the number in the "!burst 10000" command that both benchmarks send, since
    /// each waits for exactly this many messages.
    /// </summary>
    private const int Messages = 10_000;
    /// <summary>
    /// Holds one whole message at a time and is reused for the next, so receiving allocates no
    /// buffer per message.
    /// </summary>
    private readonly byte[] _buffer = new byte[64 * 1024];
    private WebEchoServer _server = null!;
    private BenchHost _host = null!;
    private LuaState _lua = null!;
    private TesmoWebSocket _socket = null!;
    private LuaState _rawLua = null!;
    private ClientWebSocket _raw = null!;
    private int _rawRef;

    [GlobalSetup]
    public void Setup()
    {
        _server = new WebEchoServer();
        _server.Start();
        var url = _server.WebSocketUrl + "ws/echo";

        _host = new BenchHost(LuaRuntimeKind.Puc);
        _lua = _host.StartLua();
        _socket = TesmoWebSocket.Attach(_host.World.CreateObject("socket"), url);
        _lua.SetGlobal("ws", _socket);
        _lua.DoString("count = 0 ws.messageReceive = function(text) count = count + 1 end");
        // The pattern also covers a websocket that is still null. The world has to be stepped
        // while waiting for the connection to open.
        while (_socket.websocket is not { IsOpen: true })
        {
            _host.World.Step(1.0 / 60);
        }

        _host.World.Step(1.0 / 60);

        _rawLua = new LuaState(new LuaOptions { Runtime = LuaRuntimeKind.Puc });
        _rawLua.DoString("function onmessage(text) end");
        _rawLua.Api.lua_getglobal(_rawLua.Handle, "onmessage");
        // luaL_ref pops the function and returns its registry key, so the stack is left as it was
        // and later calls need no lookup by name.
        _rawRef = _rawLua.Api.luaL_ref(_rawLua.Handle, LUA_REGISTRYINDEX);
        _raw = new ClientWebSocket();
        _raw.ConnectAsync(new Uri(url), CancellationToken.None).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _rawLua.Dispose();
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// OperationsPerInvoke divides the measured time, so results read as time per message, not per
    /// burst.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public async Task<int> BareClientWebSocket()
    {
        await _raw.SendAsync("!burst 10000"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        for (var received = 0; received < Messages; received++)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // A message may come in several fragments, each written behind the one before:
                // fragments of 5 and 3 bytes end with length 8.
                result = await _raw.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
                length += result.Count;
            }
            while (!result.EndOfMessage);

            CallEmpty(length);
        }

        return Messages;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int TesmoWebSocketToLua()
    {
        // The Lua state lives on between invocations, so the counter is reset. This comes before
        // the send, or messages already counted would be lost and the loop would not end.
        _lua.DoString("count = 0");
        _socket.sendMessage("!burst 10000");
        // Keeps stepping while the global is not a number or is below 10,000; a frame may deliver
        // any number of messages.
        while (_lua.GetGlobal("count") is not double n || n < Messages)
        {
            _host.World.Step(1.0 / 60);
        }

        return Messages;
    }

    /// <summary>
    /// Calls the empty Lua function with the first length bytes of the buffer. The function and its
    /// argument are pushed, and lua_pcall pops both and asks for no results, so the stack does not
    /// grow over the 10,000 calls.
    /// </summary>
    private unsafe void CallEmpty(int length)
    {
        var api = _rawLua.Api;
        var L = _rawLua.Handle;
        api.lua_rawgeti(L, LUA_REGISTRYINDEX, _rawRef);
        fixed (byte* text = _buffer)
        {
            // Lua makes its own copy of the bytes, so the array needs to be pinned just for this
            // call and can be overwritten by the next message.
            api.lua_pushlstring(L, text, (nuint)length);
        }

        if (api.lua_pcall(L, 1, 0, 0) != 0)
        {
            throw new InvalidOperationException("the empty function failed");
        }
    }
}
