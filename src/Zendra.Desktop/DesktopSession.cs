using Zendra.Desktop.Demo;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Raylib;
using Zendra.Engine.Serialization;

namespace Zendra.Desktop;

/// <summary>
/// One run of a game: the backends (window or headless), the world on them and the first
/// scene. <see cref="Step"/> runs one frame, so the program's loop and tests drive it alike.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private const int DefaultFrameRate = 60;

    private int _pacedFrameRate = DefaultFrameRate;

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

    /// <summary>Opens the backends and loads the first scene; <see cref="DesktopStartException"/> says what stood in the way.</summary>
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
            throw new DesktopStartException($"{target.GameFolder} has no scene to show ({GameLocator.DemoScene})");
        }

        var scene = LoadScene(target.SceneFile);
        RaylibWindow? window = null;
        EngineBackends backends;
        if (options.Headless)
        {
            backends = HeadlessBackends.Create(options.Width, options.Height);
        }
        else
        {
            try
            {
                window = RaylibWindow.Open(new RaylibWindowOptions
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

            backends = window.Backends;
        }

        var world = new World(backends) { AssetResolver = new FolderAssetResolver(new ResourceStore(target.GameFolder)) };
        DemoComponents.Register(world.ComponentRegistry);
        var session = new DesktopSession(options, target, world, window);
        try
        {
            scene.Load(world);
        }
        catch (SceneFormatException e)
        {
            session.Dispose();
            throw new DesktopStartException(e.Message, e);
        }

        return session;
    }

    /// <summary>Runs one frame; false (and nothing run) once the session has finished.</summary>
    public bool Step()
    {
        if (Finished)
        {
            return false;
        }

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
