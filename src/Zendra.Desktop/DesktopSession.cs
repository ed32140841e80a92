using Zendra.Desktop.Demo;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Chipmunk;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Physics;
using Zendra.Engine.Platform;
using Zendra.Engine.Raylib;
using Zendra.Engine.Serialization;
using Zendra.Host.Core;
using Zendra.Host.Diag;

namespace Zendra.Desktop;

/// <summary>
/// One run of a game: the backends (window or headless), the world on them and the first
/// scene. <see cref="Step"/> runs one frame, so the program's loop and tests drive it alike.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private const int DefaultFrameRate = 60;

    private int _pacedFrameRate = DefaultFrameRate;
    private bool _focused = true;
    private bool _paused;
    private bool _hadFocus;

    private DesktopSession(DesktopOptions options, GameTarget target, World world, RaylibWindow? window)
    {
        Options = options;
        Target = target;
        World = world;
        Window = window;
    }

    public DesktopOptions Options { get; }

    public GameTarget Target { get; }

    public World World { get; }

    /// <summary>The window; null when headless.</summary>
    public RaylibWindow? Window { get; }

    public int FrameCount { get; private set; }

    /// <summary>The game server run inside the program; null when none was started.</summary>
    public EmbeddedGameServer? GameServer { get; private set; }

    /// <summary>The HTTP echo, leaderboard and WebSocket endpoints run inside the program; null when none was started.</summary>
    public EmbeddedWebServer? WebServer { get; private set; }

    /// <summary>The update server started for this run when ZENDRA_UPDATE_TREE names a server tree; null otherwise.</summary>
    public DevServer.UpdateServer.UpdateServer? UpdateServer { get; private set; }

    /// <summary>Whether the window was closed or the game asked to quit.</summary>
    public bool Finished => World.QuitRequested || (Window?.CloseRequested ?? false);

    /// <summary>
    /// Opens the backends and shows the first scene: a package (or a game's source folder) is
    /// started by the host on its first scene, with the game server's address handed to the
    /// scripts; a scene file is loaded alone. <see cref="DesktopStartException"/> says what stood in the way.
    /// </summary>
    public static DesktopSession Start(DesktopOptions options, IEnumerable<string> searchFrom)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (target, error) = GameLocator.Resolve(options.Target, searchFrom);
        if (target is null)
        {
            throw new DesktopStartException(error!);
        }

        if (target.SceneFile is null)
        {
            throw new DesktopStartException($"{target.GameFolder} has no scene to show ({GameLocator.FirstScene}, or {GameLocator.ResourcesFolder}/{GameLocator.FirstScene} in a package)");
        }

        // A scene that holds the host's objects (its Main, its log) is a game's scene: the host runs it.
        if (!target.IsPackage && SceneFile.NamesHostComponents(target.SceneFile))
        {
            target = target with { IsPackage = true };
        }

        // Scene files are read before a window opens, so a broken one is reported without one.
        var scene = target.IsPackage ? null : LoadScene(target.SceneFile);
        var window = options.Headless ? null : OpenWindow(options, target);
        var backends = window?.Backends ?? HeadlessBackends.Create(options.Width, options.Height);
        var counters = new CountingRenderer(backends.Renderer);
        var world = new World(backends with { Renderer = counters });
        PhysicsScene2D.Of(world).Backend = new ChipmunkPhysics();
        DemoComponents.Register(world.ComponentRegistry);
        var session = new DesktopSession(options, target, world, window);
        try
        {
            if (target.IsPackage)
            {
                // The host resolves a game's asset references itself (built-in resources, then bundles).
                session.ConnectGameServer();
                session.ServeUpdates();
                var source = SourceRunOf(options, target);
                source?.BuildAssets();
                var runtime = HostRuntime.Start(world, HostOptionsFor(options, target));
                session.ServeWeb(runtime);
                AddDeveloperTools(world, options, counters);
                Log.Phase(source is null
                    ? $"zendra: running the package {target.GameFolder}; data folder {Util.DataPath} ({LogFileManager.FileName})"
                    : $"zendra: running the source folder {source.SourceFolder} (scripts reload on save, F5 reloads all); data folder {Util.DataPath} ({LogFileManager.FileName})");
            }
            else
            {
                world.AssetResolver = new FolderAssetResolver(new ResourceStore(target.GameFolder));
                scene!.Load(world);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            session.Dispose();
            throw new DesktopStartException(e is SceneFormatException ? e.Message : $"the game could not start: {e.Message}", e);
        }

        return session;
    }

    /// <summary>
    /// How the host runs a game: a package on its own folder; a source folder (no file list of the
    /// packing tool) on its per-game folder with the scripts read loose, and never updated.
    /// </summary>
    public static HostOptions HostOptionsFor(DesktopOptions options, GameTarget target)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(target);
        var source = SourceRunOf(options, target);
        return new HostOptions
        {
            PackageFolder = source?.BuildFolder ?? target.GameFolder,
            UserDataFolder = options.UserDataFolder ?? (source is null ? null : Path.Combine(source.BuildFolder, "user")),
            Profile = options.Profile,
            LuaRuntime = options.Lua,
            UpdateMode = options.NoUpdate || source is not null ? false : null,
            FirstScene = target.SceneFile,
            ScriptFolders = source is not null && Directory.Exists(source.ScriptFolder) ? [source.ScriptFolder] : [],
            HotReload = source is not null,
            RebuildAssets = source is null ? null : source.RebuildAssets,
        };
    }

    /// <summary>
    /// The console (`) and the profiler overlay (F3), both closed; a phone profile never has them,
    /// so an android or ios run shows what a phone would.
    /// </summary>
    private static void AddDeveloperTools(World world, DesktopOptions options, CountingRenderer counters)
    {
        if (options.Profile is PlatformProfile.Android or PlatformProfile.Ios)
        {
            return;
        }

        var holder = world.Find(Facade.GameManagerObjectName) ?? world.CreateObject("ZendraDeveloperTools");
        holder.AddComponent<DevConsole>();
        holder.AddComponent<ProfilerOverlay>().Counters = counters;
    }

    /// <summary>The source-folder run of the target; null for a package.</summary>
    public static SourceFolderRun? SourceRunOf(DesktopOptions options, GameTarget target)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(target);
        return SourceFolderRun.IsPackage(target.GameFolder) ? null : SourceFolderRun.For(target.GameFolder, options.UserDataFolder);
    }

    /// <summary>Runs one frame; false (and nothing run) once the session has finished.</summary>
    public bool Step()
    {
        if (Finished)
        {
            return false;
        }

        ForwardWindowState();
        World.Step();
        FrameCount++;
        FollowFrameRate();
        return true;
    }

    /// <summary>Asks the window for the pixels of the next frame (see <see cref="RaylibRenderer.LastCapture"/>).</summary>
    public void CaptureNextFrame()
    {
        if (Window is null)
        {
            throw new InvalidOperationException("a headless run draws no pixels to capture");
        }

        Window.Renderer.RequestCapture();
    }

    public void Dispose()
    {
        World.Shutdown();
        Window?.Dispose();
        GameServer?.Dispose();
        WebServer?.Dispose();
        UpdateServer?.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// With embedded servers on, ZENDRA_UPDATE_TREE set and the game being the one ZENDRA_GAME names
    /// (./run.sh's packed demo), serves that tree and points the package's settings at it.
    /// </summary>
    private void ServeUpdates()
    {
        var game = Environment.GetEnvironmentVariable(GameLocator.DefaultGameVariable);
        if (Options.EmbeddedServers
            && Environment.GetEnvironmentVariable(DevServer.UpdateServer.EmbeddedUpdate.TreeVariable) is { Length: > 0 } tree
            && !string.IsNullOrWhiteSpace(game)
            && Path.TrimEndingDirectorySeparator(Path.GetFullPath(game)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(Target.GameFolder)))
        {
            UpdateServer = DevServer.UpdateServer.EmbeddedUpdate.Start(Target.GameFolder, tree);
        }
    }

    /// <summary>
    /// Starts the web endpoints (unless embedded servers are off) and tells the scripts, through
    /// the native bridge, where they are.
    /// </summary>
    private void ServeWeb(HostRuntime runtime)
    {
        if (Options.EmbeddedServers)
        {
            WebServer = EmbeddedWebServer.Start();
        }

        EmbeddedWebServer.RegisterNative(runtime.NativeBridge, WebServer);
    }

    /// <summary>
    /// Tells the scripts where the game server is: the one given on the command line, else the
    /// embedded one, started here (unless embedded servers are off).
    /// </summary>
    private void ConnectGameServer()
    {
        var endpoint = Options.GameServer;
        if (endpoint is null && Options.EmbeddedServers)
        {
            GameServer = EmbeddedGameServer.Start();
            endpoint = GameServer.Endpoint;
        }

        if (endpoint is not null)
        {
            AppConst.SocketAddress = endpoint.Host;
            AppConst.SocketPort = endpoint.Port;
        }
    }

    private static RaylibWindow OpenWindow(DesktopOptions options, GameTarget target)
    {
        try
        {
            return RaylibWindow.Open(new RaylibWindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = "Zendra — " + Path.GetFileName(target.GameFolder.TrimEnd(Path.DirectorySeparatorChar)),
                Hidden = options.HiddenWindow,
                TargetFrameRate = DefaultFrameRate,
                AntiAliasing = options.AntiAliasing,
            });
        }
        catch (WindowUnavailableException e)
        {
            throw new DesktopStartException(e.Message, e);
        }
    }

    private static SceneTemplate LoadScene(string file)
    {
        try
        {
            return SceneTemplate.Load(file);
        }
        catch (SceneFormatException e)
        {
            throw new DesktopStartException(e.Message, e);
        }
        catch (IOException e)
        {
            throw new DesktopStartException($"scene file {file} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Games hear when the window loses focus or is minimised, as a phone app hears it is sent to the background.</summary>
    private void ForwardWindowState()
    {
        if (Window is null || Options.HiddenWindow)
        {
            return;
        }

        // Until the window has had the focus once (a window manager gives it a moment after
        // opening, a bare virtual display never), losing it means nothing.
        var focused = Window.IsFocused;
        _hadFocus |= focused;
        if (_hadFocus && focused != _focused)
        {
            _focused = focused;
            World.RaiseFocus(focused);
        }

        var paused = Window.IsMinimized;
        if (paused != _paused)
        {
            _paused = paused;
            World.RaisePause(paused);
        }
    }

    /// <summary>The game may change its frame rate while running; the window follows.</summary>
    private void FollowFrameRate()
    {
        var wanted = World.Time.TargetFrameRate > 0 ? World.Time.TargetFrameRate : DefaultFrameRate;
        if (wanted != _pacedFrameRate && Window is not null)
        {
            _pacedFrameRate = wanted;
            Window.SetTargetFrameRate(wanted);
        }
    }
}
