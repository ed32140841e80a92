using System.Numerics;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tweening;

/// <summary>
/// The running tweens of one world, advanced once per frame after the behaviours' Update.
/// Creating a tween plays it; complete tweens (auto-kill) and killed ones leave the list at the
/// end of the frame. A frame allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    private Tween[] _tweens = new Tween[64];
    private int _count;
    private bool _updating;

    /// <summary>Tweens in the list (placed in a sequence, a tween leaves it).</summary>
    public int Count => _count;

    /// <summary>Plays a tween made elsewhere (the factory methods below call it).</summary>
    public T Play<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (_count == _tweens.Length)
        {
            Array.Resize(ref _tweens, _tweens.Length * 2);
        }

        _tweens[_count++] = tween;
        return tween;
    }

    public TransformTween Move(Transform transform, Vector3 to, float duration) =>
        Play(new TransformTween(transform, TransformProperty.Position, to, duration));

    public TransformTween LocalMove(Transform transform, Vector3 to, float duration) =>
        Play(new TransformTween(transform, TransformProperty.LocalPosition, to, duration));

    public TransformTween Scale(Transform transform, Vector3 to, float duration) =>
        Play(new TransformTween(transform, TransformProperty.LocalScale, to, duration));

    /// <summary>To local Euler angles in degrees.</summary>
    public TransformTween Rotate(Transform transform, Vector3 toEulerDegrees, float duration) =>
        Play(new TransformTween(transform, TransformProperty.LocalEulerAngles, toEulerDegrees, duration));

    public PathTween Path(Transform transform, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear) =>
        Play(new PathTween(transform, waypoints, duration, pathType));

    public ColorTween Color(Graphic graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Play(new ColorTween(() => graphic.Color, c => graphic.Color = c, to, duration)).SetTarget(graphic);
    }

    public ColorTween Color(Rendering.SpriteRenderer renderer, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Play(new ColorTween(() => renderer.Color, c => renderer.Color = c, to, duration)).SetTarget(renderer);
    }

    public FloatTween Float(Func<float> getter, Action<float> setter, float to, float duration) =>
        Play(new FloatTween(getter, setter, to, duration));

    public FloatTween Float(float from, float to, float duration, Action<float> setter) =>
        Play(new FloatTween(from, to, duration, setter));

    public Sequence Sequence() => Play(new Sequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        for (var i = 0; i < _count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.Parent is null && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public void KillAll()
    {
        for (var i = 0; i < _count; i++)
        {
            _tweens[i].Kill();
        }
    }

    /// <summary>One frame: every tween advances by its kind of delta; then the list is compacted.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (_updating)
        {
            return;
        }

        _updating = true;
        try
        {
            // Tweens played from a callback wait for the next frame.
            var count = _count;
            var i = 0;
            while (i < count)
            {
                try
                {
                    AdvanceRange(ref i, count, scaledDelta, unscaledDelta);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    _tweens[i].Kill();
                    i++;
                }
            }

            Compact();
        }
        finally
        {
            _updating = false;
        }
    }

    private void AdvanceRange(ref int index, int count, float scaled, float unscaled)
    {
        var tweens = _tweens;
        for (; index < count; index++)
        {
            var tween = tweens[index];
            if (tween.IsActive && tween.Parent is null)
            {
                tween.Advance(scaled, unscaled);
            }
        }
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.IsComplete && tween.AutoKill && tween.Parent is null)
            {
                tween.Kill();
            }

            if (tween.IsActive && tween.Parent is null)
            {
                _tweens[kept++] = tween;
            }
        }

        Array.Clear(_tweens, kept, _count - kept);
        _count = kept;
    }
}
