using BenchmarkDotNet.Attributes;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Bench.Host;

/// <summary>
/// The host's call-by-name convention, Util.CallMethod("Game", "OnTick", x), against calling a
/// function reference the caller keeps (both with the object[] argument form).
/// </summary>
public class CallMethodBenchmarks
{
    private BenchHost _host = null!;
    private LuaFunction _cached = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new BenchHost(Runtime);
        var lua = _host.StartLua();
        lua.DoString("Game = { OnTick = function(a) return a end }");
        _cached = lua.GetFunction("Game.OnTick")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public object?[] CachedFunction() => _cached.Call(1.0);

    [Benchmark]
    public object?[]? CallMethod() => Util.CallMethod("Game", "OnTick", 1.0);
}
