using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Tweening;

namespace Zendra.Bench.Tweening;

/// <summary>
/// One frame of 10,000 running tweens (local moves, eases mixed, endless yoyo loops) against a
/// plain loop that computes the same eased values from the same start and end points and writes
/// them to the same transforms. Target ≤ 3×, no allocation.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private const float Delta = 1f / 60f;
    private const float Duration = 2f;

    private readonly TweenEngine _engine = new();
    private Transform[] _transforms = null!;
    private Vector3[] _from = null!;
    private Vector3[] _to = null!;
    private Ease[] _eases = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        var world = World.CreateHeadless();
        _transforms = new Transform[Count];
        _from = new Vector3[Count];
        _to = new Vector3[Count];
        _eases = new Ease[Count];
        var easeCount = Enum.GetValues<Ease>().Length;
        for (var i = 0; i < Count; i++)
        {
            _transforms[i] = world.CreateObject("Item" + i).Transform;
            _to[i] = new Vector3(i % 100, i / 100, 0);
            _eases[i] = (Ease)(i % easeCount);
            _engine.LocalMove(_transforms[i], _to[i], Duration).SetEase(_eases[i]).SetLoops(-1, LoopType.Yoyo);
        }

        _engine.Update(Delta, Delta);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _time += Delta;
        var pass = (int)(_time / Duration);
        var local = (_time - (pass * Duration)) / Duration;
        var progress = (pass & 1) == 1 ? 1f - local : local;
        var transforms = _transforms;
        for (var i = 0; i < transforms.Length; i++)
        {
            var eased = EaseFunctions.Evaluate(_eases[i], progress);
            transforms[i].LocalPosition = _from[i] + ((_to[i] - _from[i]) * eased);
        }
    }

    [Benchmark]
    public void TweenEngineFrame() => _engine.Update(Delta, Delta);
}
