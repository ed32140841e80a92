namespace Zendra.Engine.Skeleton;

/// <summary>
/// Keys of one or more numbers each, with a curve per key towards the next: linear, stepped
/// (hold until the next key), or a cubic Bézier from (0, 0) to (1, 1) through two control
/// points, stored as a table of samples so that sampling allocates and solves nothing.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    private const int Samples = 16;

    private readonly float[] _times;
    private readonly float[] _values;
    private readonly CurveType[] _curves;
    private readonly int _stride;
    private float[]? _bezier;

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
        _times[frame] = time;
        values[.._stride].CopyTo(_values.AsSpan(frame * _stride, _stride));
    }

    public void SetLinear(int frame) => _curves[frame] = CurveType.Linear;

    public void SetStepped(int frame) => _curves[frame] = CurveType.Stepped;

    /// <summary>A Bézier from this key to the next with control points (cx1, cy1) and (cx2, cy2), x in 0..1.</summary>
    public void SetBezier(int frame, float cx1, float cy1, float cx2, float cy2)
    {
        _curves[frame] = CurveType.Bezier;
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

    public CurveType GetCurveType(int frame) => _curves[frame];

    /// <summary>The values at <paramref name="time"/>; false before the first key (nothing written).</summary>
    public bool Sample(float time, Span<float> result)
    {
        var frame = Search(_times, time);
        if (frame < 0)
        {
            return false;
        }

        var from = _values.AsSpan(frame * _stride, _stride);
        if (frame == _times.Length - 1 || _curves[frame] == CurveType.Stepped)
        {
            from.CopyTo(result);
            return true;
        }

        var start = _times[frame];
        var span = _times[frame + 1] - start;
        var x = span > 0f ? (time - start) / span : 1f;
        var percent = _curves[frame] == CurveType.Bezier ? BezierPercent(frame, x) : x;
        var to = _values.AsSpan((frame + 1) * _stride, _stride);
        Interpolate(from, to, percent, result);
        return true;
    }

    /// <summary>
    /// The key at or before <paramref name="time"/> (-1 before the first) and how far towards the
    /// next one the curve has gone (0 for the last key or a stepped one).
    /// </summary>
    protected int FrameAt(float time, out float percent)
    {
        var hint = -1;
        return FrameAt(time, ref hint, out percent);
    }

    /// <summary>
    /// As <see cref="FrameAt(float, out float)"/>, starting from the key found last time
    /// (<paramref name="hint"/>, kept by the caller): time moving forward finds its key in one or
    /// two comparisons instead of a search.
    /// </summary>
    protected int FrameAt(float time, ref int hint, out float percent)
    {
        percent = 0f;
        var times = _times;
        var last = times.Length - 1;
        var frame = hint;
        if ((uint)frame <= (uint)last && times[frame] <= time)
        {
            if (frame < last && times[frame + 1] <= time)
            {
                frame++;
                if (frame < last && times[frame + 1] <= time)
                {
                    frame = Search(times, time);
                }
            }
        }
        else
        {
            frame = Search(times, time);
        }

        hint = frame;
        if (frame < 0 || frame == last)
        {
            return frame;
        }

        var curve = _curves[frame];
        if (curve == CurveType.Stepped)
        {
            return frame;
        }

        var start = times[frame];
        var span = times[frame + 1] - start;
        var x = span > 0f ? (time - start) / span : 1f;
        percent = curve == CurveType.Bezier ? BezierPercent(frame, x) : x;
        return frame;
    }

    /// <summary>Value <paramref name="index"/> of key <paramref name="frame"/>.</summary>
    protected float ValueAt(int frame, int index) => _values[(frame * _stride) + index];

    /// <summary>Blends one key's values into the next's; rotations override it to take the short way round.</summary>
    protected virtual void Interpolate(ReadOnlySpan<float> from, ReadOnlySpan<float> to, float percent, Span<float> result)
    {
        for (var i = 0; i < from.Length; i++)
        {
            result[i] = from[i] + ((to[i] - from[i]) * percent);
        }
    }

    private float BezierPercent(int frame, float x)
    {
        var table = _bezier.AsSpan(frame * Samples * 2, Samples * 2);

        // The first sample at or past x (x grows along the table): a binary search over the 16
        // samples with the same probes as a textbook one, written as selects so that it does not
        // pay a mispredicted branch per step.
        var low = table[14] < x ? 8 : 0;
        low += table[(low + 3) * 2] < x ? 4 : 0;
        low += table[(low + 1) * 2] < x ? 2 : 0;
        low += table[low * 2] < x ? 1 : 0;

        var sx = table[low * 2];
        var sy = table[(low * 2) + 1];
        if (sx < x)
        {
            return 1f;
        }

        var previousX = low == 0 ? 0f : table[(low - 1) * 2];
        var previousY = low == 0 ? 0f : table[((low - 1) * 2) + 1];
        var width = sx - previousX;
        return width <= 0f ? sy : previousY + ((sy - previousY) * (x - previousX) / width);
    }
}
