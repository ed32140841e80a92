using System.Numerics;
using System.Runtime.InteropServices;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// Turns a posed skeleton into triangles: every visible attachment in draw order, its vertices
/// in skeleton space (y up), page texture coordinates (v down) and colours (skeleton × slot ×
/// attachment), cut into batches where the texture changes. The arrays grow once and are
/// reused, so rebuilding every frame allocates nothing.
/// </summary>
public sealed class SkeletonMeshBuilder
{
    private Vector2[] _positions = new Vector2[64];
    private Vector2[] _uvs = new Vector2[64];
    private Color[] _colors = new Color[64];
    private int[] _indices = new int[96];
    private SkeletonBatch[] _batches = new SkeletonBatch[4];

    // What the last build appended, in order: while a build appends the same attachments, their
    // texture coordinates and indices are still in place and only positions (and changed
    // colours) are written.
    private (RenderedAttachment Attachment, Color Color)[] _layout = new (RenderedAttachment, Color)[16];
    private int _layoutCount;
    private int _appended;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int BatchCount { get; private set; }

    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, VertexCount);

    /// <summary>Indices of every batch, each counted from its batch's first vertex.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<SkeletonBatch> Batches => _batches.AsSpan(0, BatchCount);

    public void Clear()
    {
        VertexCount = IndexCount = BatchCount = 0;
        _layoutCount = 0;
    }

    /// <summary>Rebuilds from the skeleton's current world transforms (call <see cref="Skeleton.UpdateWorldTransform"/> first).</summary>
    public void Build(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        VertexCount = IndexCount = BatchCount = 0;
        _appended = 0;
        var tint = skeleton.Color;
        foreach (var slot in skeleton.DrawOrder)
        {
            if (slot.Attachment is not RenderedAttachment attachment)
            {
                continue;
            }

            var color = tint * slot.Color * attachment.Color;
            if (color.A <= 0f)
            {
                continue;
            }

            Append(slot, attachment, color);
        }

        _layoutCount = _appended;
    }

    private void Append(Slot slot, RenderedAttachment attachment, Color color)
    {
        var count = attachment.VertexCount;
        var triangles = attachment.Triangles;
        if (_positions.Length < VertexCount + count || _indices.Length < IndexCount + triangles.Length)
        {
            Ensure(ref _positions, VertexCount + count);
            Ensure(ref _uvs, VertexCount + count);
            Ensure(ref _colors, VertexCount + count);
            Ensure(ref _indices, IndexCount + triangles.Length);
        }

        var texture = attachment.Region?.Page.Texture;
        if (BatchCount == 0 || !ReferenceEquals(_batches[BatchCount - 1].Texture, texture))
        {
            Ensure(ref _batches, BatchCount + 1);
            _batches[BatchCount++] = new SkeletonBatch(texture, VertexCount, 0, IndexCount, 0);
        }

        ref var batch = ref _batches[BatchCount - 1];
        var first = VertexCount;
        if (attachment is RegionAttachment region)
        {
            region.WriteWorldVertices(slot.Bone, _positions.AsSpan(first, count));
        }
        else
        {
            attachment.ComputeWorldVertices(slot, MemoryMarshal.Cast<Vector2, float>(_positions.AsSpan(first, count)));
        }

        var k = _appended++;
        if (k < _layoutCount && ReferenceEquals(_layout[k].Attachment, attachment))
        {
            var last = _layout[k].Color;
            if (last.R != color.R || last.G != color.G || last.B != color.B || last.A != color.A)
            {
                _colors.AsSpan(first, count).Fill(color);
                _layout[k].Color = color;
            }
        }
        else
        {
            // From here on the layout differs from the last build's.
            _layoutCount = k;
            Ensure(ref _layout, k + 1);
            _layout[k] = (attachment, color);
            attachment.Uvs.CopyTo(MemoryMarshal.Cast<Vector2, float>(_uvs.AsSpan(first, count)));
            _colors.AsSpan(first, count).Fill(color);
            var offset = first - batch.VertexStart;
            for (var i = 0; i < triangles.Length; i++)
            {
                _indices[IndexCount + i] = triangles[i] + offset;
            }
        }

        VertexCount += count;
        IndexCount += triangles.Length;
        batch = new SkeletonBatch(batch.Texture, batch.VertexStart, batch.VertexCount + count, batch.IndexStart, batch.IndexCount + triangles.Length);
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
        }
    }
}
