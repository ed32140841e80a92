using BenchmarkDotNet.Attributes;
using Zendra.Engine.Audio;
using Zendra.Engine.Loop;

namespace Zendra.Bench.Engine;

/// <summary>
/// The listener lookup every positioned sound makes each frame, in a world of many unrelated
/// objects (the listener's camera made last, so a walk meets it last), against the same lookup
/// in a world holding only the camera: the ratio is what the rest of the world costs it. The
/// former lookup, a walk of the world, is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class AudioListenerScalingBenchmarks
{
    private World _alone = null!;
    private World _crowded = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _alone = Create(0);
        _crowded = Create(Objects);
    }

    [Benchmark(Baseline = true)]
    public bool LookupInListenerOnlyWorld() => AudioListener.Find(_alone) is not null;

    [Benchmark]
    public bool LookupAmongObjects() => AudioListener.Find(_crowded) is not null;

    [Benchmark]
    public bool WalkAmongObjects() => _crowded.FindObjectOfType<AudioListener>() is { IsActiveAndEnabled: true };

    private static World Create(int unrelatedObjects)
    {
        var world = World.CreateHeadless();
        for (var i = 0; i < unrelatedObjects; i += 10)
        {
            var root = world.CreateObject($"Prop{i}");
            for (var j = 1; j < 10 && i + j < unrelatedObjects; j++)
            {
                world.CreateObject($"Part{j}", root.Transform);
            }
        }

        world.CreateObject("Main Camera").AddComponent<AudioListener>();
        world.Step(1.0 / 60);
        return world;
    }
}
