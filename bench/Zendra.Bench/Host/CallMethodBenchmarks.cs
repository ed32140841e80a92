using BenchmarkDotNet.Attributes;
using Zendra.Engine.Loop;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Bench.Host;

/// <summary>
/// The host's call-by-name convention, Util.CallMethod("Game", "OnTick", x), against calling a
/// function reference the caller keeps (both with the object[] argument form).
/// </summary>
public class CallMethodBenchmarks
{
    private string _root = null!;
    private World _world = null!;
    private LuaFunction _cached = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Zendra.Engine.Diagnostics.Log.ConsoleSink = false;
        _root = Path.Combine(Path.GetTempPath(), "zendra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _world = World.CreateHeadless();
        HostRuntime.Start(_world, new HostOptions { PackageFolder = _root, UserDataFolder = _root, LuaRuntime = Runtime, UpdateMode = false });
        _world.CreateObject(Facade.GameManagerObjectName);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.DoString("Game = { OnTick = function(a) return a end }");
        _cached = lua.GetFunction("Game.OnTick")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Shutdown();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public object?[] CachedFunction() => _cached.Call(1.0);

    [Benchmark]
    public object?[]? CallMethod() => Util.CallMethod("Game", "OnTick", 1.0);
}
