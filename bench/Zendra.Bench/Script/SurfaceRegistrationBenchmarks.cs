using BenchmarkDotNet.Attributes;
using Zendra.Host.Script.Bindings;
using Zendra.Lua;

namespace Zendra.Bench.Script;

/// <summary>
/// Registering the whole script surface into a new VM against opening an empty VM with its C
/// modules (the baseline): what the surface adds to start-up, and per registered name.
/// </summary>
public class SurfaceRegistrationBenchmarks
{
    private static readonly LuaOptions s_options = new() { UsesIdentityEquality = HostBindings.UsesIdentityEquality };

    [Benchmark(Baseline = true)]
    public int OpenEmptyVm()
    {
        using var state = new LuaState(s_options);
        return state.Classes.Count;
    }

    [Benchmark]
    public int OpenAndRegisterSurface()
    {
        using var state = new LuaState(s_options);
        HostBindings.Register(state);
        return state.Classes.Count;
    }
}
