using BenchmarkDotNet.Attributes;
using Zendra.Host.Net;
using Zendra.Lua;

namespace Zendra.Bench.Net;

/// <summary>
/// One received message of the worked example (type 3: id, nick, two items) turned into the
/// script table the scripts get, {dataType = 3, data = {...}}, called the same way on both sides:
/// a Lua loop in one VM calls, once per message, either cjson.decode with the same content as JSON
/// text, or a host function that decodes the body the way the dispatch does (type byte, descriptor,
/// the frame's tables held and let go before the next message, as if each came in a frame of its own).
/// </summary>
public class DecodeBenchmarks
{
    private const int Messages = 100;

    private const string Descriptor = """
        [ { "name": "number", "pname": "id" },
          { "name": "string", "pname": "nick" },
          { "name": "array", "pname": "items", "data": [
              { "name": "magicNumber", "pname": "v" },
              { "name": "boolean", "pname": "on" } ] } ]
        """;

    private const string Json = """{"dataType":3,"data":{"id":42,"nick":"ABC","items":[{"v":100000,"on":true},{"v":7,"on":false}]}}""";

    private static readonly byte[] s_body = Convert.FromHexString("03002A000341424300020300 0186A001010700".Replace(" ", "", StringComparison.Ordinal));

    private readonly FrameTables _tableList = new();
    private readonly ByteBuffer _buffer = new(s_body);
    private LuaState _lua = null!;
    private LuaFunction _cjsonLoop = null!;
    private LuaFunction _decoderLoop = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState(new LuaOptions { Runtime = Runtime });
        NetworkManager.setDataDes(["[]", "[]", Descriptor]);
        using (var r = _lua.BeginRegistration())
        {
            r.StaticClass("Zendra", "BenchDecoder", c => c.Raw("Next", DecodeNext));
        }

        const string loop = "local n, decode, arg = ... return function() local m for i = 1, n do m = decode(arg) end return m end";
        using var makeLoop = (LuaFunction)_lua.DoString("return function(...) return loadstring(" + Quote(loop) + ")(...) end")[0]!;
        using var cjsonDecode = (LuaFunction)_lua.DoString("return require('cjson').decode")[0]!;
        using var decoderNext = (LuaFunction)_lua.DoString("return Zendra.BenchDecoder.Next")[0]!;
        _cjsonLoop = (LuaFunction)makeLoop.Call(Messages, cjsonDecode, Json)[0]!;
        _decoderLoop = (LuaFunction)makeLoop.Call(Messages, decoderNext, null)[0]!;
        CheckSameContent();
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

    private static string Quote(string text) => "\"" + text.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>What the dispatch does with one message body, called from the script loop.</summary>
    private int DecodeNext(LuaCall call)
    {
        // As if every message came in a frame of its own: the next dispatch lets go of its tables.
        _tableList.Clear();
        _buffer.resetReadPos();
        using var message = NetworkManager.DecodeMessage(call.State, _buffer.ReadByte(), _buffer, _tableList);
        call.Push(message);
        return 1;
    }

    /// <summary>Both loops must build the same table, or the ratio compares different work.</summary>
    private void CheckSameContent()
    {
        using var same = (LuaFunction)_lua.DoString("""
            local function same(a, b)
              if type(a) ~= "table" or type(b) ~= "table" then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            return function(f, g) return same(f(), g()) end
            """)[0]!;
        if (same.Call(_cjsonLoop, _decoderLoop)[0] is not true)
        {
            throw new InvalidOperationException("the decoder and cjson build different tables");
        }
    }
}
