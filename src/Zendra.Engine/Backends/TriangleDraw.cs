using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Backends;

/// <summary>
/// An indexed list of textured triangles. <see cref="Positions"/> are screen pixels (origin top
/// left, y down); <see cref="Uvs"/> have v = 0 at the texture's top edge; <see cref="Colors"/> is
/// one colour per vertex, or empty for white; every colour is multiplied by <see cref="Tint"/>.
/// The spans are read during the call only: a renderer that draws later copies them.
/// </summary>
public readonly ref struct TriangleDraw
{
    public TriangleDraw(TextureHandle texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices, Color tint, int sortOrder)
    {
        if (uvs.Length != positions.Length || (colors.Length != 0 && colors.Length != positions.Length))
        {
            throw new ArgumentException($"{positions.Length} positions need as many texture coordinates ({uvs.Length}) and colours ({colors.Length}, or none)");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentException($"triangle index {index} is outside the {positions.Length} vertices", nameof(indices));
            }
        }

        Texture = texture;
        Positions = positions;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        Tint = tint;
        SortOrder = sortOrder;
    }

    public TextureHandle Texture { get; }

    public ReadOnlySpan<Vector2> Positions { get; }

    public ReadOnlySpan<Vector2> Uvs { get; }

    public ReadOnlySpan<Color> Colors { get; }

    public ReadOnlySpan<int> Indices { get; }

    public Color Tint { get; }

    public int SortOrder { get; }

    /// <summary>The colour of vertex <paramref name="index"/>, tint included.</summary>
    public Color ColorAt(int index) => Colors.Length == 0 ? Tint : Colors[index] * Tint;
}
