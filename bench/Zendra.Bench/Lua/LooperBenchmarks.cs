using BenchmarkDotNet.Attributes;
using Zendra.Lua;

namespace Zendra.Bench.Lua;

/// <summary>
/// One UpdateBeat fired by the host's looper to 1,000 Lua listeners (each kept safe from the
/// others' errors), against a plain Lua loop calling the same 1,000 functions with the same
/// arguments, started from the host the same way.
/// </summary>
[MemoryDiagnoser]
public class LooperBenchmarks
{
    private const int Listeners = 1000;
    private LuaState _lua = null!;
    private LuaLooper _looper = null!;
    private LuaFunction _plainLoop = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState(new LuaOptions { Runtime = Runtime });
        _lua.Start();
        _looper = _lua.Looper!;
        _lua.DoString(
            "fs = {} total = 0 "
            + "for i = 1, " + Listeners + " do "
            + "  local f = function(dt, unscaled) total = total + dt end "
            + "  fs[i] = f UpdateBeat:Add(f) "
            + "end");
        _plainLoop = (LuaFunction)_lua.DoString(
            "return function(dt, unscaled) local fs = fs for i = 1, #fs do fs[i](dt, unscaled) end end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public double PlainLuaLoop() => _plainLoop.Invoke<double, double, double>(1.0 / 60, 1.0 / 60);

    [Benchmark]
    public void LooperUpdate() => _looper.Update(1.0 / 60, 1.0 / 60);
}
