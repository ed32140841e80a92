using System.Text.Json;
using Zendra.Desktop.Demo;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Raylib;
using Zendra.Engine.Serialization;
using Zendra.Host.Core;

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

    /// <summary>Whether the window was closed or the game asked to quit.</summary>
    public bool Finished => World.QuitRequested || (Window?.CloseRequested ?? false);

    /// <summary>
    /// Opens the backends and shows the first scene: a package is started by the host on its
    /// first scene (with the UI demo over it when the package has one); a scene file is loaded
    /// alone. <see cref="DesktopStartException"/> says what stood in the way.
    /// </summary>
    public static DesktopSession Start(DesktopOptions options, IEnumerable<string> searchFrom)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (target, error) = GameLocator.Resolve(options.Target, searchFrom);
        if (target is null)
        {
            throw new DesktopStartException(error!);
        }

        if (target.SceneFile is null && target.OverlayScene is null)
        {
            throw new DesktopStartException($"{target.GameFolder} has no scene to show ({GameLocator.FirstScene})");
        }

        // Scene files are read before a window opens, so a broken one is reported without one.
        var scene = target.IsPackage || target.SceneFile is null ? null : LoadScene(target.SceneFile);
        var overlay = target.OverlayScene is null ? null : LoadOverlay(target.OverlayScene);
        var window = options.Headless ? null : OpenWindow(options, target);
        var backends = window?.Backends ?? HeadlessBackends.Create(options.Width, options.Height);
        var resolver = new FolderAssetResolver(new ResourceStore(target.GameFolder));
        var world = new World(backends) { AssetResolver = resolver };
        DemoComponents.Register(world.ComponentRegistry);
        var session = new DesktopSession(options, target, world, window);
        try
        {
            if (target.IsPackage)
            {
                HostRuntime.Start(world, HostOptionsFor(options, target));
                if (overlay is not null)
                {
                    AddOverlay(world, overlay, resolver);
                }
            }
            else
            {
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

    /// <summary>How the host runs a package: a source folder (scripts loose, no file list) is never updated.</summary>
    public static HostOptions HostOptionsFor(DesktopOptions options, GameTarget target)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(target);
        var isSource = !Directory.Exists(Path.Combine(target.GameFolder, "StreamingAssets"));
        var scripts = Path.Combine(target.GameFolder, "lua");
        return new HostOptions
        {
            PackageFolder = target.GameFolder,
            UserDataFolder = options.UserDataFolder,
            Profile = options.Profile,
            LuaRuntime = options.Lua,
            UpdateMode = options.NoUpdate || isSource ? false : null,
            FirstScene = target.SceneFile,
            ScriptFolders = isSource && Directory.Exists(scripts) ? [scripts] : [],
        };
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
            });
        }
        catch (WindowUnavailableException e)
        {
            throw new DesktopStartException(e.Message, e);
        }
    }

    /// <summary>The overlay's objects, each a template of its own, so they can be added to a scene that is already there.</summary>
    private static IReadOnlyList<ObjectTemplate> LoadOverlay(string file)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            if (!document.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                throw new DesktopStartException($"{file}: a scene needs an \"objects\" array");
            }

            return [.. objects.EnumerateArray().Select(o => ObjectTemplate.Parse(o.GetRawText(), file))];
        }
        catch (JsonException e)
        {
            throw new DesktopStartException($"{file}: broken JSON: {e.Message}", e);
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

    /// <summary>Adds the overlay with the game folder's assets, whatever resolver the host has put in place.</summary>
    private static void AddOverlay(World world, IReadOnlyList<ObjectTemplate> overlay, FolderAssetResolver resolver)
    {
        var previous = world.AssetResolver;
        world.AssetResolver = resolver;
        try
        {
            foreach (var template in overlay)
            {
                template.Instantiate(world);
            }
        }
        finally
        {
            world.AssetResolver = previous;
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
