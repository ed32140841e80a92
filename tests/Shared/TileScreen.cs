using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;

namespace Zendra.Tests.Shared;

/// <summary>
/// A screen of 500 small textured tiles: a 25 × 20 grid of unit quads over five one-colour
/// textures (one material each, neighbours differ), seen by an orthographic camera that fits the
/// grid. Linked into the tests and benchmarks that compare it before and after combining.
/// </summary>
public static class TileScreen
{
    public const int Columns = 25;
    public const int Rows = 20;

    /// <summary>Builds the camera and the tiles in <paramref name="world"/>; returns the tile objects in grid order.</summary>
    public static GameObject[] Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var lens = camera.AddComponent<Camera>();
        lens.OrthographicSize = (Rows / 2f) + 1f;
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

        var tiles = new GameObject[Columns * Rows];
        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = world.CreateObject("Tile" + i);
            tile.Transform.Position = new Vector3((i % Columns) - (Columns / 2f), (i / Columns) - (Rows / 2f), 0);
            var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] };
            mesh.Triangles = [0, 1, 2, 2, 3, 0];
            tile.AddComponent<MeshFilter>().SharedMesh = mesh;
            tile.AddComponent<MeshRenderer>().SharedMaterial = materials[(i + (i / Columns)) % materials.Length];
            tiles[i] = tile;
        }

        return tiles;
    }
}
