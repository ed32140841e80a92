using Zendra.Engine.Scene;

namespace Zendra.Engine.Skeleton;

/// <summary>An attachment drawn as textured triangles from an atlas region.</summary>
public abstract class RenderedAttachment(string name) : Attachment(name)
{
    public AtlasRegion? Region { get; protected set; }

    public Color Color { get; set; } = Color.White;

    public abstract int VertexCount { get; }

    /// <summary>Page texture coordinates (v down), two per vertex.</summary>
    public abstract ReadOnlySpan<float> Uvs { get; }

    /// <summary>Vertex indices, three per triangle.</summary>
    public abstract ReadOnlySpan<int> Triangles { get; }

    /// <summary>Writes the skeleton-space positions of the vertices, two floats each, as the slot's bones are posed now.</summary>
    public abstract void ComputeWorldVertices(Slot slot, Span<float> positions);
}
