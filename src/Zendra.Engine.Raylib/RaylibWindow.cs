using Raylib_cs;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Raylib.Audio;
using Zendra.Engine.Raylib.Input;

namespace Zendra.Engine.Raylib;

/// <summary>
/// The native window and the backends that draw into it, read its input and play sound.
/// One window per process (the library keeps one); disposing closes it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static int s_open;
    private bool _disposed;

    private RaylibWindow(RaylibWindowOptions options, IAudioDevice audio)
    {
        Options = options;
        Renderer = new RaylibRenderer(options.Renderer);
        Input = new RaylibInput(MouseButtonEvents.Hook(out var reason));
        if (!Input.SeesEveryButtonEvent)
        {
            Log.Warning("window: a press and release within one frame is not seen as a click (" + reason + ")");
        }

        Audio = audio;
        Clock = new SystemClock();
        DisplayQuality = new RaylibDisplayQuality(OpenedAntiAliasing(options), options.TargetFrameRate);
        Log.Info($"window: {options.Width}x{options.Height}, anti-aliasing {DisplayQuality.AntiAliasing}, vertical sync off until the game sets QualitySettings.vSyncCount");
        Backends = new EngineBackends(Renderer, Input, Audio, Clock) { DisplayQuality = DisplayQuality };
    }

    public RaylibWindowOptions Options { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibInput Input { get; }

    public IAudioDevice Audio { get; }

    public SystemClock Clock { get; }

    /// <summary>Vertical sync (off until the game sets it) and the multisampling the window opened with.</summary>
    public RaylibDisplayQuality DisplayQuality { get; }

    /// <summary>The set to build a world on.</summary>
    public EngineBackends Backends { get; }

    /// <summary>Whether the user asked to close the window.</summary>
    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>Whether the window has the keyboard focus (a hidden window never has).</summary>
    public bool IsFocused => Rl.IsWindowFocused();

    /// <summary>Whether the window is minimised to the task bar.</summary>
    public bool IsMinimized => Rl.IsWindowMinimized();

    /// <summary>Whether a window can be made here at all (a display to connect to on Linux).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and its sound device; throws <see cref="WindowUnavailableException"/> when no window can be made.</summary>
    public static RaylibWindow Open(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        if (!DisplayAvailable)
        {
            throw new WindowUnavailableException("no display to open a window on (DISPLAY is not set); use --headless or run under xvfb-run");
        }

        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("a window is already open in this process");
        }

        RaylibTraceLog.Install();
        var flags = RaylibDisplayQuality.Offered(options.AntiAliasing) > 0 ? ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new WindowUnavailableException("the window could not be opened (no display or no OpenGL 3.3 driver)");
        }

        // Escape belongs to the game (it is the back button on phones), not a way to quit.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(Math.Max(options.TargetFrameRate, 0));
        return new RaylibWindow(options, RaylibAudio.Open());
    }

    /// <summary>
    /// The multisampling the library opened the window with. It keeps its flags after a window
    /// closes, so a later window of the same process (tests) keeps 4 samples once one had them.
    /// </summary>
    private static int OpenedAntiAliasing(RaylibWindowOptions options)
    {
        var opened = Rl.IsWindowState(ConfigFlags.Msaa4xHint) ? 4 : 0;
        if (opened != RaylibDisplayQuality.Offered(options.AntiAliasing))
        {
            Log.Warning($"window: anti-aliasing {options.AntiAliasing} was asked, the window has {opened} (an earlier window of this process chose it)");
        }

        return opened;
    }

    /// <summary>Changes the frame pacing (0 = unpaced), e.g. when the game sets its frame rate; vertical sync, while on, paces instead.</summary>
    public void SetTargetFrameRate(int framesPerSecond) => DisplayQuality.SetTargetFrameRate(framesPerSecond);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Renderer.Dispose();
        Input.Dispose();
        if (Audio is IDisposable audio)
        {
            audio.Dispose();
        }

        Rl.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}
