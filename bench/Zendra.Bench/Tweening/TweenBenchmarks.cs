using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Tweening;

namespace Zendra.Bench.Tweening;

/// <summary>
/// One frame of 10,000 running tweens (local moves of 1 to 5 seconds, eases mixed, endless yoyo
/// loops) against a plain loop that keeps each transform's time, computes the same eased values
/// from the same start and end points and writes them to the same transforms. Target ≤ 3×, no
/// allocation.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private const float Delta = 1f / 60f;

    private readonly TweenEngine _engine = new();
    private Transform[] _transforms = null!;
    private Vector3[] _from = null!;
    private Vector3[] _to = null!;
    private Ease[] _eases = null!;
    private float[] _durations = null!;
    private float[] _times = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        var world = World.CreateHeadless();
        _transforms = new Transform[Count];
        _from = new Vector3[Count];
        _to = new Vector3[Count];
        _eases = new Ease[Count];
        _durations = new float[Count];
        _times = new float[Count];
        var easeCount = Enum.GetValues<Ease>().Length;
        for (var i = 0; i < Count; i++)
        {
            _transforms[i] = world.CreateObject("Item" + i).Transform;
            _to[i] = new Vector3(i % 100, i / 100, 0);
            _eases[i] = (Ease)(i % easeCount);
            _durations[i] = 1 + (i % 5);
            _engine.LocalMove(_transforms[i], _to[i], _durations[i]).SetEase(_eases[i]).SetLoops(-1, LoopType.Yoyo);
        }

        _engine.Update(Delta, Delta);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var transforms = _transforms;
        var times = _times;
        var durations = _durations;
        for (var i = 0; i < transforms.Length; i++)
        {
            var time = times[i] += Delta;
            var duration = durations[i];
            var pass = (int)(time / duration);
            var local = (time - (pass * duration)) / duration;
            var progress = (pass & 1) == 1 ? 1f - local : local;
            var eased = EaseFunctions.Evaluate(_eases[i], progress);
            transforms[i].LocalPosition = _from[i] + ((_to[i] - _from[i]) * eased);
        }
    }

    [Benchmark]
    public void TweenEngineFrame() => _engine.Update(Delta, Delta);
}
