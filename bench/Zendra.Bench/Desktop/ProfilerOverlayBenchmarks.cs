using BenchmarkDotNet.Attributes;
using Zendra.Desktop;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Diag;

namespace Zendra.Bench.Desktop;

/// <summary>
/// One frame of the demo game (its source folder, headless, the host and its scripts running) with
/// the profiler overlay hidden (baseline: nothing measured) and shown (every phase and script call
/// timed, its lines drawn). Each case runs in its own process, as the host starts once per process.
/// </summary>
public class ProfilerOverlayBenchmarks
{
    private DesktopSession _session = null!;
    private string _data = null!;

    [GlobalSetup(Target = nameof(OverlayHidden))]
    public void SetupHidden() => Setup(overlay: false);

    [GlobalSetup(Target = nameof(OverlayShown))]
    public void SetupShown() => Setup(overlay: true);

    private void Setup(bool overlay)
    {
        Log.ConsoleSink = false;
        _data = Directory.CreateTempSubdirectory("zendra-bench-overlay-").FullName;
        var demo = GameLocator.FindDemo([AppContext.BaseDirectory]) ?? throw new DirectoryNotFoundException("samples/demo-game");
        _session = DesktopSession.Start(new DesktopOptions { Target = demo, Headless = true, EmbeddedServers = false, UserDataFolder = _data }, []);
        for (var i = 0; i < 30; i++)
        {
            _session.Step();
        }

        if (overlay)
        {
            _session.World.Find("GameManager")!.GetComponent<ProfilerOverlay>()!.Toggle();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public bool OverlayHidden() => _session.Step();

    [Benchmark]
    public bool OverlayShown() => _session.Step();
}
