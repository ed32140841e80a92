using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Assets;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;

namespace Zendra.Bench.Engine;

/// <summary>
/// One headless frame of a screen of 500 small textured tiles (a 25 × 20 grid of quads over five
/// textures, one material each). Baseline: the 500 tile objects as they are; measured: the same
/// screen after <see cref="MeshCombiner.CombineMeshes"/> made one object over one atlas.
/// </summary>
[MemoryDiagnoser]
public class CombinedTilesBenchmarks
{
    private World _tiles = null!;
    private World _combined = null!;

    /// <summary>A 25 × 20 grid of unit quads over five textures; returns the tile objects.</summary>
    public static GameObject[] BuildTiles(World world)
    {
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var lens = camera.AddComponent<Camera>();
        lens.OrthographicSize = 11f;
        lens.ClearFlags = CameraClearFlags.Nothing;
        var materials = new Material[5];
        for (var m = 0; m < materials.Length; m++)
        {
            var pixels = new byte[16 * 16 * 4];
            for (var p = 0; p < pixels.Length; p += 4)
            {
                (pixels[p], pixels[p + 1], pixels[p + 2], pixels[p + 3]) = ((byte)(50 * m), (byte)(200 - (30 * m)), 120, 255);
            }

            materials[m] = new Material(new Shader("Unlit")) { MainTexture = Texture2D.FromPixels(16, 16, pixels) };
        }

        var tiles = new GameObject[500];
        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = world.CreateObject("Tile" + i);
            tile.Transform.Position = new Vector3((i % 25) - 12.5f, (i / 25) - 10f, 0);
            var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] };
            mesh.Triangles = [0, 1, 2, 2, 3, 0];
            tile.AddComponent<MeshFilter>().SharedMesh = mesh;
            tile.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
            tiles[i] = tile;
        }

        return tiles;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _tiles = World.CreateHeadless();
        BuildTiles(_tiles);
        _combined = World.CreateHeadless();
        MeshCombiner.CombineMeshes(_combined, BuildTiles(_combined), 10, 1024, 30000);
        _tiles.Step(1.0 / 60);
        _combined.Step(1.0 / 60);
    }

    [Benchmark(Baseline = true)]
    public void FiveHundredTiles() => _tiles.Step(1.0 / 60);

    [Benchmark]
    public void CombinedTiles() => _combined.Step(1.0 / 60);
}
