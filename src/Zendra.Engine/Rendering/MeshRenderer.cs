using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with the material's main texture and
/// colour. The renderer contract draws quads, so the mesh is drawn as the parallelograms its
/// triangles pair into (two triangles sharing an edge, as quads of sprites and tiles are made);
/// a triangle left without such a partner is not drawn.
/// </summary>
[ComponentType("MeshRenderer")]
public sealed class MeshRenderer : Renderer
{
    public override void Render(WorldDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (GetComponent<MeshFilter>()?.SharedMesh is not { IsDestroyed: false } mesh)
        {
            return;
        }

        var material = SharedMaterial;
        var texture = material?.MainTexture is { IsDestroyed: false } main ? context.Textures.GetHandle(main) : TextureHandle.None;
        var color = material?.Color ?? Scene.Color.White;
        var matrix = Transform.LocalToWorldMatrix;
        var vertices = mesh.VertexSpan;
        var uv = mesh.UvSpan;
        var triangles = mesh.TriangleSpan;
        for (var t = 0; t + 5 < triangles.Length; t += 6)
        {
            if (TryQuad(triangles.Slice(t, 6), vertices, out var a, out var b, out var c))
            {
                DrawQuad(context, matrix, vertices, uv, a, b, c, texture, color);
            }
        }
    }

    public override bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = max = Transform.Position;
        if (GetComponent<MeshFilter>()?.SharedMesh is not { IsDestroyed: false, VertexCount: > 0 } mesh)
        {
            return false;
        }

        var matrix = Transform.LocalToWorldMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var vertex in mesh.VertexSpan)
        {
            var world = Vector3.Transform(vertex, matrix);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return true;
    }

    /// <summary>
    /// For two triangles that share an edge and together form a parallelogram: the corner
    /// opposite the shared edge in the first (<paramref name="a"/>) and the two shared corners.
    /// </summary>
    private static bool TryQuad(ReadOnlySpan<int> six, ReadOnlySpan<Vector3> vertices, out int a, out int b, out int c)
    {
        a = b = c = -1;
        Span<int> first = [six[0], six[1], six[2]];
        Span<int> second = [six[3], six[4], six[5]];
        var shared = 0;
        foreach (var index in first)
        {
            if (second.Contains(index))
            {
                if (shared == 0)
                {
                    b = index;
                }
                else
                {
                    c = index;
                }

                shared++;
            }
            else
            {
                a = index;
            }
        }

        if (shared != 2 || a < 0)
        {
            return false;
        }

        var d = -1;
        foreach (var index in second)
        {
            if (index != b && index != c)
            {
                d = index;
            }
        }

        // a and d are opposite corners: a + d = b + c for a parallelogram.
        return d >= 0 && Vector3.DistanceSquared(vertices[a] + vertices[d], vertices[b] + vertices[c]) < 1e-6f;
    }

    private static void DrawQuad(WorldDrawContext context, Matrix4x4 matrix, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector2> uvs, int a, int b, int c, TextureHandle texture, Scene.Color color)
    {
        // Corner a with its neighbours b and c spans the parallelogram; b is the one along u.
        var uvA = At(uvs, a);
        if (MathF.Abs(At(uvs, b).X - uvA.X) < MathF.Abs(At(uvs, b).Y - uvA.Y))
        {
            (b, c) = (c, b);
        }

        var origin = context.ToRendererPoint(Vector3.Transform(vertices[a], matrix));
        var towardB = context.ToRendererPoint(Vector3.Transform(vertices[b], matrix)) - origin;
        var towardC = context.ToRendererPoint(Vector3.Transform(vertices[c], matrix)) - origin;
        var transform = new Matrix3x2(towardB.X, towardB.Y, towardC.X, towardC.Y, origin.X, origin.Y);

        // Mesh v runs up from the texture's bottom; the quad's runs down from its top.
        var uv = new Vector4(uvA.X, 1f - uvA.Y, At(uvs, b).X, 1f - At(uvs, c).Y);
        context.Renderer.DrawQuad(new QuadDraw(texture, transform, uv, color, DrawOrder.World));
    }

    private static Vector2 At(ReadOnlySpan<Vector2> uv, int index) => index < uv.Length ? uv[index] : Vector2.Zero;
}
