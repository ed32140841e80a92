using Zendra.Engine.Assets;

namespace Zendra.Engine.Skeleton;

/// <summary>A run of consecutive attachments drawn with one texture: a range of vertices and of indices into them.</summary>
/// <param name="Texture">The atlas page, or null for untextured attachments.</param>
/// <param name="VertexStart">First vertex of the run in the builder's arrays.</param>
/// <param name="IndexStart">First index; indices count from <paramref name="VertexStart"/>.</param>
public readonly record struct SkeletonBatch(Texture2D? Texture, int VertexStart, int VertexCount, int IndexStart, int IndexCount);
