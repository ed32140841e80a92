using BenchmarkDotNet.Attributes;
using Zendra.Engine.UI.Events;

namespace Zendra.Bench.UI;

/// <summary>
/// The UI passes of a 10-button canvas with a camera, in a world of many unrelated objects,
/// against the same passes in a world holding only the UI: the ratio is what the rest of the
/// world costs them (1.0 when the passes never look at it).
/// </summary>
[MemoryDiagnoser]
public class UiRaycastScalingBenchmarks
{
    private readonly List<RaycastResult> _results = [];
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
    public int RaycastInUiOnlyWorld() => Raycast(_alone);

    [Benchmark]
    public int RaycastAmongObjects() => Raycast(_crowded);

    private int Raycast(UiScene scene)
    {
        UiRaycast.RaycastAll(scene.World, scene.Point, _results);
        return _results.Count;
    }
}
