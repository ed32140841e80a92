using BenchmarkDotNet.Attributes;

namespace Zendra.Bench.UI;

/// <summary>The UI draw pass of a 10-button canvas with a camera, among many unrelated objects, against a world holding only the UI.</summary>
[MemoryDiagnoser]
public class UiDrawScalingBenchmarks
{
    private UiScene _alone = null!;
    private UiScene _crowded = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _alone = new UiScene(10, 0);
        _crowded = new UiScene(10, Objects);
    }

    [Benchmark(Baseline = true)]
    public int DrawInUiOnlyWorld() => _alone.DrawUi();

    [Benchmark]
    public int DrawAmongObjects() => _crowded.DrawUi();
}
