using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Rendering;

/// <summary>Buffers a draw context fills with converted vertices before handing them to the renderer; they grow once and are reused.</summary>
internal sealed class TriangleScratch
{
    private Vector2[] _positions = new Vector2[64];
    private Vector2[] _uvs = new Vector2[64];
    private Color[] _colors = new Color[64];

    public Span<Vector2> Positions(int count) => Grow(ref _positions, count);

    public Span<Vector2> Uvs(int count) => Grow(ref _uvs, count);

    public Span<Color> Colors(int count) => Grow(ref _colors, count);

    private static Span<T> Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            array = new T[Math.Max(count, array.Length * 2)];
        }

        return array.AsSpan(0, count);
    }
}
