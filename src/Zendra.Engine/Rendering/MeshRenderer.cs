/*
 * Draws the mesh on the object's filter as one triangle list and measures its world box, looking
 * the mesh up anew on each call, so a swapped or destroyed mesh shows at the next one.
 */
using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> as one triangle list, with the
/// material's main texture and colour and the mesh's vertex colours.
/// </summary>
[ComponentType("MeshRenderer")]
public sealed class MeshRenderer : Renderer
{
    public override void Render(WorldDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // SharedMesh, not Mesh: reading Mesh would clone the mesh for this filter and end its
        // sharing.
        if (GetComponent<MeshFilter>()?.SharedMesh is not { IsDestroyed: false } mesh)
        {
            return;
        }

        var material = SharedMaterial;
        var texture = material?.MainTexture is { IsDestroyed: false } main ? context.Textures.GetHandle(main) : TextureHandle.None;
        // One shade, taken at the object's position, covers the whole mesh.
        var color = context.Shade(material, Transform.Position, material?.Color ?? Scene.Color.White);
        context.DrawLocalTriangles(Transform.LocalToWorldMatrix, mesh.VertexSpan, mesh.UvSpan, mesh.ColorSpan, mesh.TriangleSpan, texture, color);
    }

    public override bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = max = Transform.Position;
        if (GetComponent<MeshFilter>()?.SharedMesh is not { IsDestroyed: false, VertexCount: > 0 } mesh)
        {
            return false;
        }

        var matrix = Transform.LocalToWorldMatrix;
        // Inverted limits, so the first vertex replaces both; a mesh without vertices has already
        // returned false, or these would leak out.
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
}
