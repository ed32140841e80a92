using BenchmarkDotNet.Attributes;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Tests.Shared;

namespace Zendra.Bench.Engine;

/// <summary>
/// One headless frame of a screen of 500 small textured tiles (<see cref="TileScreen"/>: a 25 × 20
/// grid of quads over five textures). Baseline: the 500 tile objects as they are; measured: the
/// same screen after <see cref="MeshCombiner.CombineMeshes"/> made one object over one atlas.
/// </summary>
[MemoryDiagnoser]
public class CombinedTilesBenchmarks
{
    private World _tiles = null!;
    private World _combined = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _tiles = World.CreateHeadless();
        TileScreen.Build(_tiles);
        _combined = World.CreateHeadless();
        MeshCombiner.CombineMeshes(_combined, TileScreen.Build(_combined), 10, 1024, 30000);
        _tiles.Step(1.0 / 60);
        _combined.Step(1.0 / 60);
    }

    [Benchmark(Baseline = true)]
    public void FiveHundredTiles() => _tiles.Step(1.0 / 60);

    [Benchmark]
    public void CombinedTiles() => _combined.Step(1.0 / 60);
}
