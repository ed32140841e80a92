/*
 * Each method stores its arguments on the tween and returns that same instance typed as T, so a
 * chain keeps the caller's concrete tween type. Callbacks are assigned, not added: a second call
 * for the same moment replaces the first, and null clears it.
 */
namespace Zendra.Engine.Tweening;

/// <summary>Chained settings for any tween: <c>tweens.Move(t, to, 1).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        // A count of 0 is stored as 1; other counts, negative ones included, are kept as given.
        tween.Loops = loops == 0 ? 1 : loops;
        tween.LoopType = loopType;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        // A negative delay is raised to 0, so SetDelay(-2) gives no delay.
        tween.Delay = Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>true: the tween runs on unscaled time.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale)
        where T : Tween
    {
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill)
        where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.OnStartAction = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.OnUpdateAction = callback;
        return tween;
    }

    /// <summary>
    /// Holds one callback, so code that needs two reactions must combine them into one delegate
    /// before the call.
    /// </summary>
    public static T OnStepComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.OnStepCompleteAction = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.OnCompleteAction = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.OnKillAction = callback;
        return tween;
    }
}
