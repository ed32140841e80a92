using System.Numerics;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Triangles over vertices with texture coordinates (v = 0 at the bottom of the texture) and
/// optional colours. Meshes merge, each part moved by its own matrix.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32Array _colors;
    private int[] _triangles = [];

    public string Name { get; set; } = string.Empty;

    public int VertexCount => _vertices.Length;

    public bool IsDestroyed { get; private set; }

    public Vector3[] Vertices
    {
        get => [.. _vertices];
        set => _vertices = [.. value ?? []];
    }

    /// <summary>Texture coordinates, one per vertex.</summary>
    public Vector2[] Uv
    {
        get => [.. _uv];
        set => _uv = [.. value ?? []];
    }

    /// <summary>Vertex colours, one per vertex, or empty for white.</summary>
    public Scene.Color[] Colors
    {
        get => _colors.ToArray();
        set => _colors = new Color32Array(value);
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => [.. _triangles];
        set
        {
            var triangles = value ?? [];
            if (triangles.Length % 3 != 0)
            {
                throw new ArgumentException($"{triangles.Length} indices do not make whole triangles", nameof(value));
            }

            foreach (var index in triangles)
            {
                if ((uint)index >= (uint)_vertices.Length)
                {
                    throw new ArgumentException($"triangle index {index} is outside the {_vertices.Length} vertices", nameof(value));
                }
            }

            _triangles = [.. triangles];
        }
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    internal ReadOnlySpan<Scene.Color> ColorSpan => _colors.Span;

    public Mesh Clone() => new()
    {
        Name = Name,
        _vertices = [.. _vertices],
        _uv = [.. _uv],
        _colors = new Color32Array(_colors.ToArray()),
        _triangles = [.. _triangles],
    };

    /// <summary>Frees the mesh; it then holds nothing and is skipped by renderers.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        _vertices = [];
        _uv = [];
        _colors = default;
        _triangles = [];
    }

    /// <summary>Replaces this mesh's contents by all <paramref name="parts"/>, each moved by its matrix, in one list of triangles.</summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Scene.Color>();
        var triangles = new List<int>();
        var anyColors = parts.Any(p => p.Mesh is { IsDestroyed: false } m && m._colors.Length > 0);
        foreach (var part in parts)
        {
            if (part.Mesh is not { IsDestroyed: false } mesh)
            {
                continue;
            }

            var offset = vertices.Count;
            foreach (var vertex in mesh._vertices)
            {
                vertices.Add(Vector3.Transform(vertex, part.Transform));
            }

            for (var i = 0; i < mesh._vertices.Length; i++)
            {
                uv.Add(i < mesh._uv.Length ? mesh._uv[i] : Vector2.Zero);
                if (anyColors)
                {
                    colors.Add(i < mesh._colors.Length ? mesh._colors.Span[i] : Scene.Color.White);
                }
            }

            foreach (var index in mesh._triangles)
            {
                triangles.Add(index + offset);
            }
        }

        _vertices = [.. vertices];
        _uv = [.. uv];
        _colors = new Color32Array([.. colors]);
        _triangles = [.. triangles];
    }

    /// <summary>A colour array that costs nothing when absent.</summary>
    private readonly struct Color32Array(Scene.Color[]? colors)
    {
        private readonly Scene.Color[]? _colors = colors is { Length: > 0 } ? [.. colors] : null;

        public int Length => _colors?.Length ?? 0;

        public ReadOnlySpan<Scene.Color> Span => _colors;

        public Scene.Color[] ToArray() => _colors is null ? [] : [.. _colors];
    }
}
