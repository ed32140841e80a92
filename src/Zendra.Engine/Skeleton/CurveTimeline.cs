using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// Keys of one or more numbers each, with a curve per key towards the next: linear, stepped
/// (hold until the next key), or a cubic Bézier from (0, 0) to (1, 1) through two control
/// points, stored as a table of samples so that sampling allocates and solves nothing.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    private const int Samples = 16;

    // Per Bézier key in the lookup: 17 xs, 16 piece starts, 16 slopes.
    private const int LookupStride = (3 * Samples) + 1;

    private readonly float[] _times;
    private readonly float[] _values;
    private readonly CurveType[] _curves;
    private readonly int _stride;
    private float[]? _bezier;

    // Worked out from the keys on first use (and again after a key changes).
    private Segment[]? _segments;
    private float[] _deltas = [];
    private float[] _lookup = [];

    protected CurveTimeline(int frameCount, int stride)
    {
        _times = new float[frameCount];
        _values = new float[frameCount * stride];
        _curves = new CurveType[frameCount];
        _stride = stride;
    }

    public override int FrameCount => _times.Length;

    public override float Duration => _times.Length == 0 ? 0f : _times[^1];

    public ReadOnlySpan<float> Times => _times;

    protected int Stride => _stride;

    public void SetFrame(int frame, float time, ReadOnlySpan<float> values)
    {
        _segments = null;
        _times[frame] = time;
        values[.._stride].CopyTo(_values.AsSpan(frame * _stride, _stride));
    }

    public void SetLinear(int frame)
    {
        _curves[frame] = CurveType.Linear;
        _segments = null;
    }

    public void SetStepped(int frame)
    {
        _curves[frame] = CurveType.Stepped;
        _segments = null;
    }

    /// <summary>A Bézier from this key to the next with control points (cx1, cy1) and (cx2, cy2), x in 0..1.</summary>
    public void SetBezier(int frame, float cx1, float cy1, float cx2, float cy2)
    {
        _curves[frame] = CurveType.Bezier;
        _segments = null;
        _bezier ??= new float[_times.Length * Samples * 2];
        var table = _bezier.AsSpan(frame * Samples * 2, Samples * 2);
        for (var i = 0; i < Samples; i++)
        {
            var t = (i + 1) / (float)Samples;
            var u = 1f - t;
            var a = 3f * u * u * t;
            var b = 3f * u * t * t;
            var c = t * t * t;
            table[i * 2] = (a * cx1) + (b * cx2) + c;
            table[(i * 2) + 1] = (a * cy1) + (b * cy2) + c;
        }
    }

    /// <summary>
    /// One key towards the next: times, 1 / span (0 for the last key), the curve (a Bézier table's
    /// start, or a kind below), and the first two values with their change to the next key, so that
    /// posing a bone reads one entry.
    /// </summary>
    private readonly record struct Segment(float Start, float End, float InverseSpan, int Curve, float First, float FirstDelta, float Second, float SecondDelta)
    {
        public const int Linear = -1;
        public const int Stepped = -2;
    }

    public CurveType GetCurveType(int frame) => _curves[frame];

    /// <summary>The values at <paramref name="time"/>; false before the first key (nothing written).</summary>
    public bool Sample(float time, Span<float> result)
    {
        var hint = -1;
        var frame = Locate(time, ref hint, out var percent);
        if (frame < 0)
        {
            return false;
        }

        var from = _values.AsSpan(frame * _stride, _stride);
        var delta = _deltas.AsSpan(frame * _stride, _stride);
        for (var i = 0; i < from.Length; i++)
        {
            result[i] = from[i] + (delta[i] * percent);
        }

        return true;
    }

    /// <summary>
    /// The key at or before <paramref name="time"/> (-1 before the first) and how far towards the
    /// next one the curve has gone (0 for the last key or a stepped one), starting from the key found
    /// last time (<paramref name="hint"/>, kept by the caller): while time stays between the same two
    /// keys this is two comparisons, a multiply and the curve.
    /// </summary>
    protected int Locate(float time, ref int hint, out float percent)
    {
        var segments = _segments ?? BuildSegments();
        var frame = Find(segments, time, ref hint);
        percent = frame < 0 ? 0f : Percent(segments[frame], time);
        return frame;
    }

    /// <summary>
    /// As <see cref="Locate"/>, giving the first two values there (for timelines of one or two
    /// values: the per-frame path of bone rotations and positions); false before the first key.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool Evaluate(float time, ref int hint, out float first, out float second)
    {
        var segments = _segments ?? BuildSegments();
        var frame = Find(segments, time, ref hint);
        if (frame < 0)
        {
            first = second = 0f;
            return false;
        }

        ref readonly var segment = ref segments[frame];
        var percent = Percent(segment, time);
        first = segment.First + (segment.FirstDelta * percent);
        second = segment.Second + (segment.SecondDelta * percent);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Find(Segment[] segments, float time, ref int hint)
    {
        var frame = hint;
        if ((uint)frame < (uint)segments.Length && time >= segments[frame].Start && time < segments[frame].End)
        {
            return frame;
        }

        frame = Search(_times, time);
        hint = frame;
        return frame;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Percent(in Segment segment, float time)
    {
        var x = (time - segment.Start) * segment.InverseSpan;
        return segment.Curve switch
        {
            Segment.Linear => x,
            Segment.Stepped => 0f,
            _ => BezierPercent(segment.Curve, x),
        };
    }

    /// <summary>The change from one key's value to the next's; rotations override it to take the short way round.</summary>
    protected virtual float Delta(float from, float to) => to - from;

    /// <summary>Per key: where it starts and ends, its curve, and its change to the next key, worked out once the keys are set.</summary>
    private Segment[] BuildSegments()
    {
        var count = _times.Length;
        var segments = new Segment[count];
        var deltas = new float[_values.Length];
        for (var frame = 0; frame < count; frame++)
        {
            var last = frame == count - 1;
            var start = _times[frame];
            var end = last ? float.PositiveInfinity : _times[frame + 1];
            var span = end - start;
            var curve = last || _curves[frame] == CurveType.Stepped ? Segment.Stepped
                : _curves[frame] == CurveType.Bezier ? frame * LookupStride
                : Segment.Linear;
            for (var i = 0; !last && i < _stride; i++)
            {
                var at = (frame * _stride) + i;
                deltas[at] = Delta(_values[at], _values[at + _stride]);
            }

            var values = frame * _stride;
            segments[frame] = new Segment(
                start,
                end,
                !last && span > 0f ? 1f / span : 0f,
                curve,
                _values[values],
                deltas[values],
                _stride > 1 ? _values[values + 1] : 0f,
                _stride > 1 ? deltas[values + 1] : 0f);
        }

        _lookup = _bezier is null ? [] : BuildLookup(_bezier);
        _deltas = deltas;
        _segments = segments;
        return segments;
    }

    /// <summary>
    /// Per Bézier key, the samples ready for lookup: x of (0, 0) and the 16 samples, then for each
    /// of the 16 pieces between them the y where it starts and its slope (no division per frame).
    /// </summary>
    private static float[] BuildLookup(float[] bezier)
    {
        var keys = bezier.Length / (Samples * 2);
        var lookup = new float[keys * LookupStride];
        for (var key = 0; key < keys; key++)
        {
            var table = bezier.AsSpan(key * Samples * 2, Samples * 2);
            var xs = lookup.AsSpan(key * LookupStride, Samples + 1);
            var starts = lookup.AsSpan((key * LookupStride) + Samples + 1, Samples);
            var slopes = lookup.AsSpan((key * LookupStride) + (2 * Samples) + 1, Samples);
            float previousX = 0f, previousY = 0f;
            for (var i = 0; i < Samples; i++)
            {
                float sx = table[i * 2], sy = table[(i * 2) + 1];
                var width = sx - previousX;
                xs[i + 1] = sx;

                // A piece of no width gives its end value, as the lookup always has.
                starts[i] = width <= 0f ? sy : previousY;
                slopes[i] = width <= 0f ? 0f : (sy - previousY) / width;
                (previousX, previousY) = (sx, sy);
            }
        }

        return lookup;
    }

    /// <summary>How far along a Bézier key's curve the pose is at x (0 to 1 between the keys).</summary>
    private float BezierPercent(int start, float x)
    {
        // Which piece x falls in: the number of the 16 samples (x grows along them) below x, counted
        // with vector comparisons at once. A search would chain four dependent loads and compares,
        // and that latency, not the arithmetic, was most of a Bézier key's cost.
        ref var xs = ref _lookup[start];
        int below;
        if (Vector256.IsHardwareAccelerated)
        {
            var probe = Vector256.Create(x);
            below = (int)(Vector256.LessThan(Vector256.LoadUnsafe(ref xs, 1), probe).ExtractMostSignificantBits()
                | (Vector256.LessThan(Vector256.LoadUnsafe(ref xs, 9), probe).ExtractMostSignificantBits() << 8));
        }
        else
        {
            var probe = Vector128.Create(x);
            below = (int)(Vector128.LessThan(Vector128.LoadUnsafe(ref xs, 1), probe).ExtractMostSignificantBits()
                | (Vector128.LessThan(Vector128.LoadUnsafe(ref xs, 5), probe).ExtractMostSignificantBits() << 4)
                | (Vector128.LessThan(Vector128.LoadUnsafe(ref xs, 9), probe).ExtractMostSignificantBits() << 8)
                | (Vector128.LessThan(Vector128.LoadUnsafe(ref xs, 13), probe).ExtractMostSignificantBits() << 12));
        }

        var piece = BitOperations.PopCount((uint)below);
        if (piece >= Samples)
        {
            return 1f;
        }

        // piece < 16 keeps all three reads inside this key's 49 numbers (read without more checks).
        return Unsafe.Add(ref xs, Samples + 1 + piece) + (Unsafe.Add(ref xs, (2 * Samples) + 1 + piece) * (x - Unsafe.Add(ref xs, piece)));
    }

}
