using Zendra.Engine.Loop;
using Zendra.Engine.Platform;
using Zendra.Engine.Serialization;
using Zendra.Lua;

namespace Zendra.Host.Core;

/// <summary>
/// The host's entry point: binds the host to one world and the application's facts. The host's
/// static helpers (paths, the facade's lookup of the long-lived object) read them from here.
/// </summary>
public sealed class HostRuntime
{
    private static HostRuntime? s_current;

    private readonly object _servicesGate = new();
    private WebFetcher? _fetcher;
    private SettingsStore? _settings;

    private HostRuntime(World world, ApplicationInfo application, HostOptions options)
    {
        World = world;
        Application = application;
        Options = options;

        // The scripts may call native code as soon as they run, before the native-call manager exists.
        Web.DesktopNativeBridge.Register(NativeBridge);
    }

    /// <summary>The running host, or null before <see cref="Start"/>.</summary>
    public static HostRuntime? Current => Volatile.Read(ref s_current);

    public World World { get; }

    public ApplicationInfo Application { get; }

    public HostOptions Options { get; }

    /// <summary>The application's web fetcher (one shared HTTP client), created on first use; https trusts <see cref="HostOptions.TrustedCaFile"/> beside the system's roots.</summary>
    public WebFetcher Fetcher
    {
        get
        {
            lock (_servicesGate)
            {
                return _fetcher ??= new WebFetcher(Web.CertificateTrust.ForCaFile(Options.TrustedCaFile));
            }
        }
    }

    /// <summary>
    /// The key-value settings store, created on first use: <see cref="HostOptions.SettingsFile"/>,
    /// or "settings.json" in the per-user folder.
    /// </summary>
    public SettingsStore Settings
    {
        get
        {
            lock (_servicesGate)
            {
                return _settings ??= new SettingsStore(Options.SettingsFile ?? Path.Combine(Application.PersistentDataPath, "settings.json"));
            }
        }
    }

    /// <summary>Why the scripts' start (Main.lua, Main, the game modules, OnInitOK) failed; null while it has not.</summary>
    public Exception? StartFailure { get; private set; }

    internal void RecordStartFailure(Exception failure) => StartFailure ??= failure;

    /// <summary>Forgets a failed start that is being run again.</summary>
    internal void ClearStartFailure() => StartFailure = null;

    /// <summary>Native calls and their replies; a desktop build registers its handlers here by class name (see web/WEB.md).</summary>
    public NativeBridge NativeBridge { get; } = new();

    /// <summary>Starts the latency probes of the ping behaviours: the system's echo unless replaced (tests script their replies).</summary>
    public IPinger Pinger { get; set; } = new SystemPinger();

    /// <summary>Raised by <see cref="Util.ClearMemory"/>: asset owners drop what nothing uses any more.</summary>
    public event Action? UnusedAssetsUnloading;

    /// <summary>
    /// Binds the host to the world with the options' folders and switches, makes the host's
    /// components known to scene files and loads the first scene. The caller then steps the world:
    /// the scene's entry behaviour starts the rest.
    /// </summary>
    public static HostRuntime Start(World world, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);

        // The VM is made inside the first frame, where a failure would only be logged: a missing
        // runtime or C module has to stop start-up here, with its one line naming the package.
        using (new LuaState(new LuaOptions { Runtime = options.LuaRuntime, LibraryDirectories = options.LuaLibraryDirectories }))
        {
        }

        var application = new ApplicationInfo(options.Profile, options.ToRoots(), AppConst.AppName);
        var runtime = Attach(world, application, options);
        if (world.ComponentRegistry.Find(typeof(Main)) is null)
        {
            HostComponents.Register(world.ComponentRegistry);
        }

        // Scene and template asset references resolve like the scripts' named-asset lookups.
        world.AssetResolver ??= new Assets.HostAssetResolver();

        if (options.FirstScene is not null)
        {
            SceneTemplate.Load(options.FirstScene).Load(world);
        }

        return runtime;
    }

    /// <summary>Binds the host to a world and application facts made by the caller.</summary>
    public static HostRuntime Attach(World world, ApplicationInfo application, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(application);
        ArgumentNullException.ThrowIfNull(options);
        if (options.UpdateMode is bool update)
        {
            AppConst.UpdateMode = update;
        }

        if (options.ShowFps is bool fps)
        {
            AppConst.showFPS = fps;
        }

        var runtime = new HostRuntime(world, application, options);
        Volatile.Write(ref s_current, runtime);
        return runtime;
    }

    public void UnloadUnusedAssets() => UnusedAssetsUnloading?.Invoke();

    internal static HostRuntime RequireCurrent() =>
        Current ?? throw new InvalidOperationException("the host is not started (HostRuntime.Start)");

    internal static World RequireWorld() =>
        Current?.World ?? throw new InvalidOperationException("the host is not started (HostRuntime.Start)");

    internal static ApplicationInfo RequireApplication() =>
        Current?.Application ?? throw new InvalidOperationException("the host is not started (HostRuntime.Start)");

    /// <summary>Unbinds the host (test isolation).</summary>
    internal static void ResetShared() => Volatile.Write(ref s_current, null);
}
