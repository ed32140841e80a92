using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    // What the last build appended, in order, and where: while a build meets the same attachments
    // in the same order, texture coordinates, indices and batches are still in place and only
    // positions (and changed colours) are written.
    private LayoutEntry[] _layout = new LayoutEntry[16];
    private int _layoutCount;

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
        var tint = AsVector(skeleton.Color);
        var drawOrder = skeleton.DrawOrder;
        var worlds = skeleton.Worlds;
        var colors = skeleton.SlotColors;
        var attachments = skeleton.SlotAttachments;
        var layout = _layout.AsSpan(0, _layoutCount);
        var k = 0;
        var i = 0;
        for (; i < drawOrder.Length; i++)
        {
            var slot = drawOrder[i];
            Vector128<float> color;
            if (k < layout.Length && ReferenceEquals(layout[k].Slot, slot))
            {
                // The last build's next slot: its attachment, colour and bone are read from the
                // skeleton's packed arrays by the index kept here, without visiting the slot object.
                ref var entry = ref layout[k];
                var index = entry.SlotIndex;
                if (ReferenceEquals(attachments[index], entry.Attachment))
                {
                    color = tint * AsVector(colors[index]) * AsVector(entry.Attachment.Color);
                    if (Invisible(color))
                    {
                        continue;
                    }

                    k++;
                    if (entry.Attachment is RegionAttachment region)
                    {
                        region.WriteWorldVertices(worlds[entry.BoneIndex], _positions.AsSpan(entry.VertexStart, 4));
                    }
                    else
                    {
                        WritePositions(slot, entry.Attachment, entry.VertexStart, entry.VertexCount);
                    }

                    if (!Vector128.EqualsAll(entry.Color, color))
                    {
                        _colors.AsSpan(entry.VertexStart, entry.VertexCount).Fill(Unsafe.BitCast<Vector128<float>, Color>(color));
                        entry.Color = color;
                    }

                    continue;
                }
            }

            // Something else than last time: from here on the build appends, unless it draws nothing.
            if (slot.Attachment is RenderedAttachment other && !Invisible(tint * AsVector(slot.Color) * AsVector(other.Color)))
            {
                break;
            }
        }

        if (i == drawOrder.Length && k == _layoutCount)
        {
            return;
        }

        // From entry k on the attachments differ from the last build's: cut back to it and append the rest.
        Truncate(k);
        for (; i < drawOrder.Length; i++)
        {
            var slot = drawOrder[i];
            if (slot.Attachment is not RenderedAttachment attachment)
            {
                continue;
            }

            var color = tint * AsVector(slot.Color) * AsVector(attachment.Color);
            if (!Invisible(color))
            {
                Append(slot, attachment, color);
            }
        }
    }

    private static Vector128<float> AsVector(Color color) => Unsafe.BitCast<Color, Vector128<float>>(color);

    /// <summary>Alpha at or below 0, read from the comparison's mask: the vector stays in its register.</summary>
    private static bool Invisible(Vector128<float> color) =>
        (Vector128.LessThanOrEqual(color, Vector128<float>.Zero).ExtractMostSignificantBits() & 8) != 0;

    /// <summary>Keeps the first <paramref name="count"/> appended attachments of the last build and drops the rest.</summary>
    private void Truncate(int count)
    {
        if (count >= _layoutCount)
        {
            return;
        }

        if (count == 0)
        {
            VertexCount = IndexCount = BatchCount = _layoutCount = 0;
            return;
        }

        var cut = _layout[count];
        VertexCount = cut.VertexStart;
        IndexCount = cut.IndexStart;
        var batch = _batches[cut.Batch];
        if (_layout[count - 1].Batch != cut.Batch)
        {
            BatchCount = cut.Batch;
        }
        else
        {
            BatchCount = cut.Batch + 1;
            _batches[cut.Batch] = batch with { VertexCount = cut.VertexStart - batch.VertexStart, IndexCount = cut.IndexStart - batch.IndexStart };
        }

        _layoutCount = count;
    }

    private void WritePositions(Slot slot, RenderedAttachment attachment, int first, int count)
    {
        if (attachment is RegionAttachment region)
        {
            region.WriteWorldVertices(slot.Skeleton.Worlds[slot.BoneIndex], _positions.AsSpan(first, count));
        }
        else
        {
            attachment.ComputeWorldVertices(slot, MemoryMarshal.Cast<Vector2, float>(_positions.AsSpan(first, count)));
        }
    }

    private void Append(Slot slot, RenderedAttachment attachment, Vector128<float> color)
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
        WritePositions(slot, attachment, first, count);
        Ensure(ref _layout, _layoutCount + 1);
        _layout[_layoutCount++] = new LayoutEntry(attachment, slot, slot.Data.Index, slot.BoneIndex, color, first, count, IndexCount, BatchCount - 1);
        attachment.Uvs.CopyTo(MemoryMarshal.Cast<Vector2, float>(_uvs.AsSpan(first, count)));
        _colors.AsSpan(first, count).Fill(Unsafe.BitCast<Vector128<float>, Color>(color));
        var offset = first - batch.VertexStart;
        for (var i = 0; i < triangles.Length; i++)
        {
            _indices[IndexCount + i] = triangles[i] + offset;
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

    /// <summary>One appended attachment, the slot that showed it (and the slot's and bone's indices), its colour, and where its vertices, indices and batch are.</summary>
    private record struct LayoutEntry(RenderedAttachment Attachment, Slot Slot, int SlotIndex, int BoneIndex, Vector128<float> Color, int VertexStart, int VertexCount, int IndexStart, int Batch);
}
