using BenchmarkDotNet.Attributes;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Bench.Engine;

/// <summary>
/// One frame of a world with 10,000 objects, each with one behaviour whose Update does a little
/// work (read the frame delta from the world, advance an angle). Baseline: a plain loop calling
/// the same per-frame method directly on the same 10,000 behaviour objects (same memory layout,
/// no engine). For reference, the same arithmetic over 10,000 small plain objects allocated back
/// to back, which shows what the scattered layout of real objects costs.
/// </summary>
[MemoryDiagnoser]
public class WorldStepBenchmarks
{
    private const int Objects = 10_000;
    private const double Delta = 1.0 / 60.0;

    private World _world = null!;
    private Spinner[] _behaviours = null!;
    private PlainSpinner[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _world = World.CreateHeadless();
        _behaviours = new Spinner[Objects];
        for (var i = 0; i < Objects; i++)
        {
            var item = _world.CreateObject("Item" + i).AddComponent<Spinner>();
            item.Speed = i % 7;
            _behaviours[i] = item;
        }

        _world.Step(Delta);

        _plain = new PlainSpinner[Objects];
        for (var i = 0; i < Objects; i++)
        {
            _plain[i] = new PlainSpinner { Speed = i % 7 };
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoopSameObjects()
    {
        var items = _behaviours;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [Benchmark]
    public void PlainLoopPackedObjects()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].Spin(Delta);
        }
    }

    [Benchmark]
    public void WorldStep() => _world.Step(Delta);

    private sealed class Spinner : Behaviour
    {
        public float Speed { get; set; }

        public float Angle { get; private set; }

        public void Spin(double delta)
        {
            Angle += Speed * (float)delta;
            if (Angle > 360f)
            {
                Angle -= 360f;
            }
        }

        /// <summary>The per-frame work: what Update does, callable without the engine.</summary>
        public void Tick() => Spin(World.Time.DeltaTime);

        protected override void Update() => Tick();
    }

    private sealed class PlainSpinner
    {
        public float Speed { get; set; }

        public float Angle { get; private set; }

        public void Spin(double delta)
        {
            Angle += Speed * (float)delta;
            if (Angle > 360f)
            {
                Angle -= 360f;
            }
        }
    }
}
