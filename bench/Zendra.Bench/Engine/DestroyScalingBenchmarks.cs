using BenchmarkDotNet.Attributes;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Bench.Engine;

/// <summary>
/// Destroying N fresh objects (half roots, half children of one parent) one by one in creation
/// order, against deactivating the same objects one by one: both touch each object once, so
/// the ratio stays flat while destroying is linear. Divide the mean by N for ns per object.
/// </summary>
[InvocationCount(1, 1)]
public class DestroyScalingBenchmarks
{
    private readonly List<GameObject> _objects = [];
    private World _world = null!;

    [Params(1_000, 16_000, 64_000)]
    public int Objects { get; set; }

    [IterationSetup]
    public void BuildWorld()
    {
        _world = World.CreateHeadless();
        var parent = _world.CreateObject("Parent").Transform;
        _objects.Clear();
        for (var i = 0; i < Objects; i++)
        {
            _objects.Add(_world.CreateObject("Item", i % 2 == 0 ? null : parent));
        }
    }

    [Benchmark(Baseline = true)]
    public int DeactivateEach()
    {
        foreach (var item in _objects)
        {
            item.SetActive(false);
        }

        return _objects.Count;
    }

    [Benchmark]
    public int DestroyEach()
    {
        foreach (var item in _objects)
        {
            _world.DestroyImmediate(item);
        }

        return _world.Scenes.Active.RootObjects.Count;
    }
}
