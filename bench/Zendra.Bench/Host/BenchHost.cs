using Zendra.Engine.Loop;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Bench.Host;

/// <summary>
/// A headless host started on an empty package in a temp folder, with no update step, for
/// benchmarks that call into scripts. Disposing shuts the world down and removes the folder.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    private readonly string _root;

    public BenchHost(LuaRuntimeKind runtime)
    {
        Zendra.Host.Tests.Core.HostState.Reset();
        Zendra.Engine.Diagnostics.Log.ConsoleSink = false;
        _root = Path.Combine(Path.GetTempPath(), "zendra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        World = World.CreateHeadless();
        HostRuntime.Start(World, new HostOptions { PackageFolder = _root, UserDataFolder = _root, LuaRuntime = runtime, UpdateMode = false });
        World.CreateObject(Facade.GameManagerObjectName);
    }

    public World World { get; }

    /// <summary>Adds the script manager, which makes the VM, and returns the VM.</summary>
    public LuaState StartLua() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;

    public void Dispose()
    {
        World.Shutdown();
        Directory.Delete(_root, recursive: true);
    }
}
