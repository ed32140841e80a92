using BenchmarkDotNet.Attributes;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Bench.Engine;

/// <summary>
/// One frame of a world with 10,000 objects, each with one behaviour whose Update does a little
/// work, against a plain loop calling the same work on 10,000 plain objects.
/// </summary>
[MemoryDiagnoser]
public class WorldStepBenchmarks
{
    private const int Objects = 10_000;
    private const double Delta = 1.0 / 60.0;

    private World _world = null!;
    private PlainItem[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _world = World.CreateHeadless();
        for (var i = 0; i < Objects; i++)
        {
            var item = _world.CreateObject("Item" + i).AddComponent<Spinner>();
            item.Speed = i % 7;
        }

        _world.Step(Delta);

        _plain = new PlainItem[Objects];
        for (var i = 0; i < Objects; i++)
        {
            _plain[i] = new PlainItem { Speed = i % 7 };
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].Update(Delta);
        }
    }

    [Benchmark]
    public void WorldStep() => _world.Step(Delta);

    private sealed class Spinner : Behaviour
    {
        public float Speed { get; set; }

        public float Angle { get; private set; }

        protected override void Update()
        {
            Angle += Speed * (float)World.Time.DeltaTime;
            if (Angle > 360f)
            {
                Angle -= 360f;
            }
        }
    }

    private class PlainItem
    {
        public float Speed { get; set; }

        public float Angle { get; private set; }

        public virtual void Update(double delta)
        {
            Angle += Speed * (float)delta;
            if (Angle > 360f)
            {
                Angle -= 360f;
            }
        }
    }
}
