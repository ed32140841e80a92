using System.Drawing;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using EngineColor = Zendra.Engine.Scene.Color;

namespace Zendra.Host.Core;

/// <summary>
/// Hands control to the scripts once the resources are ready, and shows an optional frame-rate
/// overlay. Destroying it unloads the network side of the scripts and closes the VM.
/// </summary>
public class GameManager : Manager
{
    private static long s_lastFps;
    private static bool s_initialize;

    private long _frameCount;
    private long _lastFrameTime;

    /// <summary>The last measured frame rate, shown by the overlay.</summary>
    public static long mLastFps
    {
        get => s_lastFps;
        internal set => s_lastFps = value;
    }

    /// <summary>True once the scripts have been initialised.</summary>
    public static bool initialize => s_initialize;

    /// <summary>Frames counted since the last overlay refresh.</summary>
    public long mFrameCount => _frameCount;

    /// <summary>Time of the last refresh in milliseconds; 0 until the first counted frame.</summary>
    public long mLastFrameTime => _lastFrameTime;

    /// <summary>The local clock in 100 ns ticks (replaceable so tests control time).</summary>
    public Func<long> LocalTicks { get; set; } = static () => DateTime.Now.Ticks;

    /// <summary>Keeps the managers' object across scene changes, starts the scripts, keeps the screen awake.</summary>
    public void Init()
    {
        World.DontDestroyOnLoad(facade.AppGameManager);
        OnInitialize();
        World.Time.SleepTimeout = FrameTime.NeverSleep;
        World.Time.TargetFrameRate = AppConst.GameFrameRate;
    }

    public void OnResourceInited() => OnInitialize();

    /// <summary>
    /// Runs the scripts' start again after it failed, once a saved script has been reloaded
    /// without error (a game run from its source folder): fixing the file at fault then starts the
    /// game without a restart. False when the game had started already or the start failed again.
    /// </summary>
    public bool RetryStart()
    {
        if (s_initialize)
        {
            return false;
        }

        HostRuntime.Current?.ClearStartFailure();
        try
        {
            OnInitialize();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("the game's start failed again after the reload: " + e.Message, e);
            return false;
        }

        Log.Phase("the game's start ran again after the reload and succeeded");
        return true;
    }

    public static long TickToMilliSec(long tick) => tick / 10000;

    /// <summary>The script start: entry script, the two game modules, the network start, then "OnInitOK".</summary>
    private void OnInitialize()
    {
        var lua = LuaManager ?? throw new InvalidOperationException("cannot start the scripts: no LuaManager");
        try
        {
            lua.InitStart();
            lua.DoFile("Logic/Game");
            lua.DoFile("Logic/Network");
            NetManager?.OnInit();
            Util.CallMethod("Game", "OnInitOK");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reported by whoever asked for the start; remembered so a test run can end with a failure.
            HostRuntime.Current?.RecordStartFailure(e);
            throw;
        }

        s_initialize = true;
    }

    protected override void Update()
    {
        if (!AppConst.showFPS)
        {
            return;
        }

        _frameCount++;
        var now = TickToMilliSec(LocalTicks());
        if (_lastFrameTime == 0)
        {
            _lastFrameTime = TickToMilliSec(LocalTicks());
        }

        var elapsed = now - _lastFrameTime;
        if (elapsed < 1000)
        {
            return;
        }

        s_lastFps = (long)(_frameCount / (elapsed / 1000f));
        _frameCount = 0;
        _lastFrameTime = now;
    }

    protected override void OnGUI(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!AppConst.showFPS)
        {
            return;
        }

        gui.Color = OverlayColor(s_lastFps);
        gui.Label(new RectangleF(50, 32, 128, 48), "fps: " + s_lastFps);
    }

    /// <summary>Green from 51, yellow from 41 to 50, red at 40 and below.</summary>
    public static EngineColor OverlayColor(long fps) => fps >= 51
        ? new EngineColor(0, 1, 0)
        : fps >= 41 ? new EngineColor(1, 1, 0) : new EngineColor(1, 0, 0);

    protected override void OnDestroy()
    {
        NetManager?.Unload();
        LuaManager?.Close();
        Log.Info("~GameManager was destroyed");
    }

    /// <summary>Clears the shared figures (test isolation).</summary>
    internal static void ResetShared()
    {
        s_lastFps = 0;
        s_initialize = false;
    }
}
