/*
 * Moves a transform along straight segments or a smooth curve by writing its world position. The
 * constructor copies the waypoints in from slot 1; Begin fills slot 0 with the start unless IsFrom
 * is set, and measures the path. Apply then asks Evaluate for each position. TurnRound reorders
 * the points but leaves the lengths alone, so they match again only after Begin runs.
 */
using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tweening;

/// <summary>Moves a transform's world position from where it is through the given points.</summary>
public sealed class PathTween : Tweener
{
    private readonly Transform _transform;
    private readonly Vector3[] _points;
    /// <summary>
    /// Entry i is the path length from the start to point i; entry 0 stays 0.
    /// </summary>
    private readonly float[] _lengths;
    private float _total;

    public PathTween(Transform transform, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0)
        {
            throw new ArgumentException("a path needs at least one point", nameof(waypoints));
        }

        _transform = transform;
        PathType = pathType;
        _points = new Vector3[waypoints.Count + 1];
        for (var i = 0; i < waypoints.Count; i++)
        {
            _points[i + 1] = waypoints[i];
        }

        _lengths = new float[_points.Length];
        Target = transform;
    }

    public PathType PathType { get; }

    /// <summary>The start point (read when the delay ends), then the waypoints.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    protected override void Begin()
    {
        if (!IsFrom)
        {
            _points[0] = _transform.Position;
        }

        _total = 0;
        for (var i = 1; i < _points.Length; i++)
        {
            _total += Vector3.Distance(_points[i - 1], _points[i]);
            _lengths[i] = _total;
        }
    }

    /// <summary>Backwards: from the last waypoint through the others to where the transform is now.</summary>
    protected override void TurnRound()
    {
        var here = _transform.Position;
        // With waypoints A, B, C the array goes from [-, A, B, C] to [-, C, B, A], then shifts to
        // [C, B, A, A], and the last slot takes the current position.
        Array.Reverse(_points, 1, _points.Length - 1);
        Array.Copy(_points, 1, _points, 0, _points.Length - 1);
        _points[^1] = here;
        _transform.Position = _points[0];
    }

    protected override void Apply(float eased) => _transform.Position = Evaluate(eased);

    /// <summary>The point at eased progress <paramref name="t"/> along the path.</summary>
    public Vector3 Evaluate(float t)
    {
        var segments = _points.Length - 1;
        if (PathType == PathType.CatmullRom)
        {
            var scaled = Math.Clamp(t, 0f, 1f) * segments;
            // At t = 1 the index would equal the segment count; the cap keeps i + 1 in range and
            // lets u reach 1.
            var i = Math.Min((int)scaled, segments - 1);
            var u = scaled - i;
            // The first and last segments lack an outer neighbour, so the end point stands in for
            // it.
            var p0 = _points[Math.Max(i - 1, 0)];
            var p3 = _points[Math.Min(i + 2, segments)];
            return CatmullRom(p0, _points[i], _points[i + 1], p3, u);
        }

        // No length means no share to divide; the last point is the answer.
        if (_total <= 0)
        {
            return _points[segments];
        }

        // Constant speed: find the segment that holds this share of the whole length.
        var distance = Math.Clamp(t, 0f, 1f) * _total;
        var k = 1;
        // With lengths 0, 2, 10 and t = 0.5, distance is 5, k stops at 2 and along is 3 / 8.
        while (k < segments && _lengths[k] < distance)
        {
            k++;
        }

        var segmentLength = _lengths[k] - _lengths[k - 1];
        var along = segmentLength > 0 ? (distance - _lengths[k - 1]) / segmentLength : 1f;
        return Vector3.Lerp(_points[k - 1], _points[k], along);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        // Gives p1 at u = 0 and p2 at u = 1, so neighbouring segments meet at their shared point.
        return 0.5f * ((2 * p1) + ((p2 - p0) * u) + (((2 * p0) - (5 * p1) + (4 * p2) - p3) * u2) + (((3 * p1) - p0 - (3 * p2) + p3) * u3));
    }
}
