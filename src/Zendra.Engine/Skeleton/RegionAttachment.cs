using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// A rectangular image placed on a bone: centred at (X, Y) in the bone's space, turned by
/// Rotation degrees and scaled, Width × Height skeleton units before scaling.
/// </summary>
public sealed class RegionAttachment : RenderedAttachment
{
    private static readonly int[] s_quad = [0, 1, 2, 2, 3, 0];
    private readonly float[] _offsets = new float[8];

    // The corners' x and y apart, four lanes each, so that posing them is a few vector operations.
    private Vector128<float> _cornerX;
    private Vector128<float> _cornerY;
    private readonly float[] _uvs = new float[8];

    public RegionAttachment(string name, AtlasRegion? region)
        : base(name)
    {
        Region = region;
    }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public float Width { get; set; }

    public float Height { get; set; }

    public override int VertexCount => 4;

    public override ReadOnlySpan<float> Uvs => _uvs;

    public override ReadOnlySpan<int> Triangles => s_quad;

    /// <summary>The corners in the bone's space and their texture coordinates; call after changing the placement.</summary>
    public void UpdateOffsets()
    {
        var halfW = Width * 0.5f * ScaleX;
        var halfH = Height * 0.5f * ScaleY;
        var radians = Rotation * MathF.PI / 180f;
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);

        // Corners in order: bottom left, top left, top right, bottom right (y up).
        Span<float> local = [-halfW, -halfH, -halfW, halfH, halfW, halfH, halfW, -halfH];
        for (var i = 0; i < 8; i += 2)
        {
            _offsets[i] = (local[i] * cos) - (local[i + 1] * sin) + X;
            _offsets[i + 1] = (local[i] * sin) + (local[i + 1] * cos) + Y;
        }

        _cornerX = Vector128.Create(_offsets[0], _offsets[2], _offsets[4], _offsets[6]);
        _cornerY = Vector128.Create(_offsets[1], _offsets[3], _offsets[5], _offsets[7]);

        if (Region is { } region)
        {
            Set(0, region.Map(0f, 1f));
            Set(1, region.Map(0f, 0f));
            Set(2, region.Map(1f, 0f));
            Set(3, region.Map(1f, 1f));
        }
        else
        {
            Set(0, (0f, 1f));
            Set(1, (0f, 0f));
            Set(2, (1f, 0f));
            Set(3, (1f, 1f));
        }
    }

    public override void ComputeWorldVertices(Slot slot, Span<float> positions)
    {
        ArgumentNullException.ThrowIfNull(slot);
        WriteWorldVertices(slot.Skeleton.Worlds[slot.BoneIndex], MemoryMarshal.Cast<float, Vector2>(positions));
    }

    /// <summary>The four corners as the bone is posed now; the mesh builder calls this directly (no virtual call, no checks per corner).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteWorldVertices(in BoneWorld bone, Span<Vector2> corners)
    {
        var c = corners[..4];
        if (Sse.IsSupported)
        {
            // x of the four corners in one vector, y in another, then interleaved into (x, y) pairs:
            // the same multiplications and additions in the same order as the lines below.
            var x = (Vector128.Create(bone.A) * _cornerX) + (Vector128.Create(bone.B) * _cornerY) + Vector128.Create(bone.X);
            var y = (Vector128.Create(bone.C) * _cornerX) + (Vector128.Create(bone.D) * _cornerY) + Vector128.Create(bone.Y);
            ref var first = ref Unsafe.As<Vector2, float>(ref c[0]);
            Sse.UnpackLow(x, y).StoreUnsafe(ref first);
            Sse.UnpackHigh(x, y).StoreUnsafe(ref first, 4);
            return;
        }

        var o = _offsets.AsSpan(0, 8);
        float a = bone.A, b = bone.B, cc = bone.C, d = bone.D, wx = bone.X, wy = bone.Y;
        c[0] = new Vector2((a * o[0]) + (b * o[1]) + wx, (cc * o[0]) + (d * o[1]) + wy);
        c[1] = new Vector2((a * o[2]) + (b * o[3]) + wx, (cc * o[2]) + (d * o[3]) + wy);
        c[2] = new Vector2((a * o[4]) + (b * o[5]) + wx, (cc * o[4]) + (d * o[5]) + wy);
        c[3] = new Vector2((a * o[6]) + (b * o[7]) + wx, (cc * o[6]) + (d * o[7]) + wy);
    }

    private void Set(int corner, (float U, float V) uv)
    {
        _uvs[corner * 2] = uv.U;
        _uvs[(corner * 2) + 1] = uv.V;
    }
}
