using BenchmarkDotNet.Attributes;
using Zendra.Desktop;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Diag;

namespace Zendra.Bench.Desktop;

/// <summary>
/// One frame of the demo game (its source folder, headless, the host and its scripts running) with
/// the profiler overlay hidden (baseline: nothing measured) and shown (every phase and script call
/// timed, its lines drawn).
/// </summary>
public class ProfilerOverlayBenchmarks
{
    private DesktopSession _session = null!;
    private ProfilerOverlay _overlay = null!;
    private string _data = null!;

    // One session for both cases (the host starts once per process), so the paired mode can
    // alternate them: each case shows or hides the overlay on its first frame.
    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _data = Directory.CreateTempSubdirectory("zendra-bench-overlay-").FullName;
        var demo = GameLocator.FindDemo([AppContext.BaseDirectory]) ?? throw new DirectoryNotFoundException("samples/demo-game");
        _session = DesktopSession.Start(new DesktopOptions { Target = demo, Headless = true, EmbeddedServers = false, UserDataFolder = _data }, []);
        for (var i = 0; i < 30; i++)
        {
            _session.Step();
        }

        _overlay = _session.World.Find("GameManager")!.GetComponent<ProfilerOverlay>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public bool OverlayHidden() => Step(visible: false);

    [Benchmark]
    public bool OverlayShown() => Step(visible: true);

    private bool Step(bool visible)
    {
        if (_overlay.Visible != visible)
        {
            _overlay.Toggle();
        }

        return _session.Step();
    }
}
