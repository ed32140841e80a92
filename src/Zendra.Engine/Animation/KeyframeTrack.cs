/*
 * Add keeps the keys sorted by time, and both Length and Sample's forward scan rely on that order.
 */
using System.Numerics;

namespace Zendra.Engine.Animation;

/// <summary>Vector keys at times (seconds), sampled with straight lines between them and held outside.</summary>
public sealed class KeyframeTrack
{
    private readonly List<(float Time, Vector3 Value)> _keys = [];

    public int Count => _keys.Count;

    public float Length => _keys.Count == 0 ? 0 : _keys[^1].Time;

    public KeyframeTrack Add(float time, Vector3 value)
    {
        // A key goes before the first later one, so keys sharing a time stay in insertion order
        // and make a jump there.
        var i = _keys.FindIndex(k => k.Time > time);
        _keys.Insert(i < 0 ? _keys.Count : i, (time, value));
        return this;
    }

    public Vector3 Sample(float time)
    {
        if (_keys.Count == 0)
        {
            return Vector3.Zero;
        }

        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                // Keys at 1 s and 3 s sampled at 1.5 s give (1.5 - 1) / (3 - 1) = 0.25, a quarter
                // of the way.
                return t1 > t0 ? Vector3.Lerp(v0, v1, (time - t0) / (t1 - t0)) : v1;
            }
        }

        return _keys[^1].Value;
    }
}
