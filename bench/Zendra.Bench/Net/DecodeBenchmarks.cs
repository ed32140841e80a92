using BenchmarkDotNet.Attributes;
using Zendra.Host.Net;
using Zendra.Lua;

namespace Zendra.Bench.Net;

/// <summary>
/// One received message of the worked example (type 3: id, nick, two items) turned into the
/// script table the scripts get, {dataType = 3, data = {...}}: by the descriptor-driven decoder,
/// against cjson.decode of the same content as JSON text in the same VM. Both let go of their
/// tables afterwards, the decoder as the next frame's dispatch does.
/// </summary>
public class DecodeBenchmarks
{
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
    private LuaState _lua = null!;
    private LuaFunction _cjsonDecode = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState(new LuaOptions { Runtime = Runtime });
        _cjsonDecode = (LuaFunction)_lua.DoString("return require('cjson').decode")[0]!;
        NetworkManager.setDataDes(["[]", "[]", Descriptor]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cjsonDecode.Dispose();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object? CjsonDecode()
    {
        var message = (LuaTable)_cjsonDecode.Invoke(Json)!;
        message.Dispose();
        return message;
    }

    [Benchmark]
    public object? DescriptorDecode()
    {
        var buffer = new ByteBuffer(s_body);
        var message = NetworkManager.DecodeMessage(_lua, buffer.ReadByte(), buffer, _tableList);
        message.Dispose();

        // As if every message came in a frame of its own: the next dispatch lets go of its tables.
        _tableList.Clear();
        return message;
    }
}
