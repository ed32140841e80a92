using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Backends.Headless;

/// <summary>A triangle draw as the headless renderer kept it: copies of its vertices (colours with the tint applied) and indices.</summary>
public sealed record RecordedTriangles(TextureHandle Texture, Vector2[] Positions, Vector2[] Uvs, Color[] Colors, int[] Indices, int SortOrder)
{
    public int TriangleCount => Indices.Length / 3;

    public static RecordedTriangles From(in TriangleDraw draw)
    {
        var colors = new Color[draw.Positions.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = draw.ColorAt(i);
        }

        return new RecordedTriangles(draw.Texture, draw.Positions.ToArray(), draw.Uvs.ToArray(), colors, draw.Indices.ToArray(), draw.SortOrder);
    }

    /// <summary>The corners of triangle <paramref name="triangle"/> in pixels.</summary>
    public (Vector2 A, Vector2 B, Vector2 C) Corners(int triangle) =>
        (Positions[Indices[triangle * 3]], Positions[Indices[(triangle * 3) + 1]], Positions[Indices[(triangle * 3) + 2]]);
}
