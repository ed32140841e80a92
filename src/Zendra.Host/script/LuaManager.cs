using System.Collections;
using Zendra.Engine.Routines;
using Zendra.Engine.Scene;
using Zendra.Host.Core;
using Zendra.Host.Script.Bindings;
using Zendra.Lua;

namespace Zendra.Host.Script;

/// <summary>
/// Owns the process's script VM: created with the manager, started by the game manager,
/// closed when the game manager goes.
/// </summary>
public class LuaManager : Manager
{
    /// <summary>The script bundle registered at start, whatever the bundle mode.</summary>
    public const string ScriptBundleFile = "textureimage.resb";

    /// <summary>Folder of the binding layer's own scripts under the framework root.</summary>
    public const string BindingScriptFolder = "/Lua/Binding";

    /// <summary>The VM (scripts may read and replace it).</summary>
    public LuaState? lua { get; set; }

    public LuaLoader? loader { get; private set; }

    /// <summary>The per-frame looper on the long-lived object, once started.</summary>
    public LuaLooperBehaviour? loop { get; private set; }

    protected override void Awake()
    {
        loader = CreateLoader();
        var options = HostRuntime.Current?.Options;
        lua = new LuaState(new LuaOptions
        {
            Runtime = options?.LuaRuntime ?? LuaRuntimeKind.Puc,
            LibraryDirectories = options?.LuaLibraryDirectories ?? [],
            Log = LuaLog.Write,
            ScriptError = LuaLog.ScriptError,
            FileReader = loader,
            UsesIdentityEquality = HostBindings.UsesIdentityEquality,
        });
        HostBindings.Register(lua);
        ScriptPrint.Install(lua);

        // Scripts' Debugger lines go to the engine's log stream, like the binding layer's own.
        Debugger.logger = LuaLog.Write;
    }

    /// <summary>Search paths, script bundle, entry script and its "Main", then the looper.</summary>
    public void InitStart()
    {
        var state = RequireState();
        var reader = loader ?? throw new InvalidOperationException("the script loader is closed");
        var root = AppConst.FrameworkRoot;
        reader.AddSearchPath(root + "/Lua");
        reader.AddSearchPath(root + BindingScriptFolder);
        if (!HostRuntime.RequireApplication().IsEditor)
        {
            reader.AddSearchPath(Util.DataPath + "lua");
        }

        foreach (var folder in HostRuntime.Current?.Options.ScriptFolders ?? [])
        {
            reader.AddSearchPath(Path.GetFullPath(folder));
        }

        reader.AddBundle(ScriptBundleFile);
        state.Start();

        DoFile("Main.lua");
        var main = state.GetFunction("Main");
        if (main is not null)
        {
            main.Call();
            main.Dispose();
        }

        StartLooper();
        if (HostRuntime.Current?.Options is { HotReload: true, ScriptFolders.Count: > 0 } hostOptions)
        {
            // A start run again (after a failed one) keeps the one reloader it has.
            if (facade.AppGameManager.GetComponent<HotReloadBehaviour>() is null)
            {
                var hot = facade.AppGameManager.AddComponent<HotReloadBehaviour>();
                hot.Reloader = new ScriptReloader(state, reader, hostOptions.ScriptFolders);
            }
        }
    }

    /// <summary>Runs a script file (with or without ".lua") and returns what the chunk returned.</summary>
    public object?[] DoFile(string filename) => RequireState().DoFile(filename);

    /// <summary>Calls a function by dotted name; null (and a log line) when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => RequireState().CallFunction(funcName, args);

    public void LuaGC() => lua?.Collect();

    /// <summary>Stops every script routine waiting for a later frame.</summary>
    public void StopAllCo()
    {
        StopAllRoutines();
        loop?.StopAllRoutines();
        lua?.Routines?.StopAll();
    }

    public void Close()
    {
        if (loop is not null)
        {
            if (EngineObject.IsAlive(loop))
            {
                loop.World.Destroy(loop);
            }

            loop.luaState = null;
            loop = null;
        }

        if (lua is not null)
        {
            lua.Dispose();
            lua = null;
            loader = null;
        }
    }

    protected virtual LuaLoader CreateLoader() => new();

    protected override void Start() => StartRoutine(EndOfFrames());

    /// <summary>Script routines run with this manager as their runner.</summary>
    protected override void Update() => lua?.Routines?.Update(World.Time.DeltaTime, World.Time.UnscaledDeltaTime);

    protected override void FixedUpdate() => lua?.Routines?.FixedUpdate();

    // Script functions kept by objects destroyed (or tweens killed) this frame are let go.
    protected override void LateUpdate() => lua?.ReleaseGoneOwners(ScriptOwners.IsGone);

    /// <summary>
    /// The game manager closes the VM when it goes, after the scripts' network side has unloaded;
    /// when the whole object goes both are destroyed, this one first, so the VM is left to it.
    /// Removed on its own, or without a live game manager, this manager closes the VM itself.
    /// </summary>
    protected override void OnDestroy()
    {
        var registered = ReferenceEquals(facade.GetManager<LuaManager>(ManagerName.Lua), this);
        var game = facade.GetManager<GameManager>(ManagerName.Game);
        if (!registered || game is null || !EngineObject.IsAlive(game))
        {
            Close();
        }
    }

    private IEnumerator EndOfFrames()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            lua?.Routines?.EndOfFrame();
        }
    }

    private void StartLooper()
    {
        var holder = facade.AppGameManager;
        loop = holder.AddComponent<LuaLooperBehaviour>();
        loop.luaState = RequireState();
    }

    private LuaState RequireState() => lua ?? throw new InvalidOperationException("the script VM is closed");
}
