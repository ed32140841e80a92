using BenchmarkDotNet.Attributes;
using Zendra.Engine.UI.Events;

namespace Zendra.Bench.UI;

/// <summary>
/// One raycast over a canvas of N buttons against the least work the answer needs: a
/// point-in-rect test over N precomputed screen rects. Divide the mean by N for ns per button.
/// </summary>
[MemoryDiagnoser]
public class ButtonRaycastBenchmarks
{
    private readonly List<RaycastResult> _results = [];
    private UiScene _scene = null!;
    private Zendra.Engine.UI.Rect[] _rects = [];

    [Params(10, 100, 1_000, 10_000)]
    public int Buttons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new UiScene(Buttons, 0);
        _rects = [.. _scene.Rects];
    }

    [Benchmark(Baseline = true)]
    public int RectTestsOverPrecomputedRects()
    {
        var point = _scene.Point;
        var hits = 0;
        for (var i = _rects.Length - 1; i >= 0; i--)
        {
            if (_rects[i].Contains(point))
            {
                hits++;
            }
        }

        return hits;
    }

    [Benchmark]
    public int EventSystemRaycast()
    {
        UiRaycast.RaycastAll(_scene.World, _scene.Point, _results);
        return _results.Count;
    }
}
