using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zendra.Host.Net;
using Zendra.Lua;
using Zendra.Lua.Native;

namespace Zendra.Bench.Net;

/// <summary>
/// One received message turned into the script table the scripts get, {dataType, data}, called
/// the same way on both sides: a Lua loop in one VM calls, once per message, either cjson.decode
/// (a lua_CFunction) with the same content as JSON text, or a bare lua_CFunction of the host that
/// decodes the body the way the dispatch does (type byte, descriptor, the frame's tables held and
/// let go before the next message, as if each came in a frame of its own). Messages: the worked
/// example (type 3: id, nick, two items) and a list (type 4: id and 20 rows of five fields, one of
/// each kind). The JSON text is cjson.encode of the decoded table, and set-up checks that the
/// decoder builds a table equal to cjson's.
/// </summary>
public class DecodeBenchmarks
{
    private const int Messages = 100;

    private const string Example = """
        [ { "name": "number", "pname": "id" },
          { "name": "string", "pname": "nick" },
          { "name": "array", "pname": "items", "data": [
              { "name": "magicNumber", "pname": "v" },
              { "name": "boolean", "pname": "on" } ] } ]
        """;

    private const string List = """
        [ { "name": "number", "pname": "id" },
          { "name": "array", "pname": "rows", "data": [
              { "name": "number", "pname": "x" },
              { "name": "float", "pname": "y" },
              { "name": "boolean", "pname": "on" },
              { "name": "string", "pname": "name" },
              { "name": "magicNumber", "pname": "m" } ] } ]
        """;

    // A bare lua_CFunction has no instance: the one set up last is the one it decodes for.
    private static DecodeBenchmarks? s_current;

    private readonly FrameTables _tableList = new();
    private ByteBuffer _buffer = null!;
    private LuaState _lua = null!;
    private LuaFunction _cjsonLoop = null!;
    private LuaFunction _decoderLoop = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [Params("Example", "List")]
    public string Message { get; set; } = "Example";

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState(new LuaOptions { Runtime = Runtime });
        NetworkManager.setDataDes(["[]", "[]", Example, List]);
        _buffer = new ByteBuffer(Message == "List" ? ListBody() : Convert.FromHexString("03002A0003414243000203000186A001010700"));
        s_current = this;
        _lua.Api.lua_pushcfunction(_lua.Handle, DecodeNextFunction());
        _lua.Api.lua_setglobal(_lua.Handle, "decodenext");

        using var setUp = (LuaFunction)_lua.DoString("""
            local cjson = require("cjson")
            local function same(a, b)
              if type(a) ~= "table" or type(b) ~= "table" then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            local function loop(n, decode, arg)
              return function() local m for i = 1, n do m = decode(arg) end return m end
            end
            return function(n)
              local json = cjson.encode(decodenext())
              local cjsonLoop, decoderLoop = loop(n, cjson.decode, json), loop(n, decodenext)
              return cjsonLoop, decoderLoop, function() return same(cjsonLoop(), decoderLoop()) end
            end
            """)[0]!;
        var made = setUp.Call(Messages);
        _cjsonLoop = (LuaFunction)made[0]!;
        _decoderLoop = (LuaFunction)made[1]!;
        using var same = (LuaFunction)made[2]!;

        // The decoder must build the table cjson builds, or the ratio compares different work.
        if (same.Call()[0] is not true)
        {
            throw new InvalidOperationException("the decoder builds a table other than cjson's");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cjsonLoop.Dispose();
        _decoderLoop.Dispose();
        _tableList.Clear();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public object? CjsonDecode() => _cjsonLoop.Invoke();

    [Benchmark(OperationsPerInvoke = Messages)]
    public object? DescriptorDecode() => _decoderLoop.Invoke();

    /// <summary>Type 4: id 7, then 20 rows (x = i, y = i + 0.5, on = odd i, name = "row" .. i, m = tag 3 and i * 1000).</summary>
    private static byte[] ListBody()
    {
        var body = new List<byte> { 4, 0, 7, 0, 20 };
        Span<byte> four = stackalloc byte[4];
        for (var i = 1; i <= 20; i++)
        {
            body.AddRange([0, (byte)i]);
            BinaryPrimitives.WriteSingleBigEndian(four, i + 0.5f);
            body.AddRange(four.ToArray());
            body.Add((byte)(i % 2));
            var name = Encoding.UTF8.GetBytes("row" + i);
            body.AddRange([0, (byte)name.Length]);
            body.AddRange(name);
            body.Add(3);
            BinaryPrimitives.WriteInt32BigEndian(four, i * 1000);
            body.AddRange(four.ToArray());
        }

        return [.. body];
    }

    private static unsafe nint DecodeNextFunction() => (nint)(delegate* unmanaged[Cdecl]<nint, int>)&DecodeNext;

    /// <summary>What the dispatch does with one message body, called from the script loop.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeNext(nint L)
    {
        var self = s_current!;

        // As if every message came in a frame of its own: the next dispatch lets go of its tables.
        self._tableList.Clear();
        var buffer = self._buffer;
        buffer.resetReadPos();
        try
        {
            var lua = self._lua;
            using var message = NetworkManager.DecodeMessage(lua, buffer.ReadByte(), buffer, self._tableList);
            new LuaStack(lua).Push(message);
            return 1;
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or LuaException)
        {
            // Never in this benchmark (set-up checks the decoding); an exception must not cross into the C caller.
            return 0;
        }
    }
}
