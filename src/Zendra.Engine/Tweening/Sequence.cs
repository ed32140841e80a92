namespace Zendra.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one time line. Appended tweens follow one another, joined ones
/// run beside the last appended, inserted ones start at a given time. A sequence is a tween
/// itself: it loops, eases its time line, and may sit in another sequence.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _parts = [];
    private readonly List<(float At, Action Callback)> _callbacks = [];
    private float _lastAppendStart;
    private float _lastLocal = -1f;

    public Sequence()
        : base(0f)
    {
    }

    public int Count => _parts.Count;

    /// <summary>After everything placed so far.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween, isAppend: true);

    /// <summary>Beside the last appended tween (same start).</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween, isAppend: false);

    public Sequence Insert(float atSeconds, Tween tween) => Insert(atSeconds, tween, isAppend: false);

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add((Math.Max(0f, atSeconds), callback));
        Duration = Math.Max(Duration, atSeconds);
        return this;
    }

    protected override void Apply(float eased)
    {
        var local = eased * Duration;
        var backward = local < _lastLocal;
        if (backward)
        {
            for (var i = _parts.Count - 1; i >= 0; i--)
            {
                Place(i, local);
            }
        }
        else
        {
            for (var i = 0; i < _parts.Count; i++)
            {
                Place(i, local);
            }

            for (var i = 0; i < _callbacks.Count; i++)
            {
                var at = _callbacks[i].At;
                if (at <= local && (at > _lastLocal || (at == 0 && _lastLocal < 0)))
                {
                    _callbacks[i].Callback();
                }
            }
        }

        _lastLocal = local;
    }

    private void Place(int index, float local)
    {
        var (start, tween) = _parts[index];
        if (!tween.IsActive)
        {
            return;
        }

        // A part waits at its start until the time line reaches it; once placed, it is only
        // moved again while the time line is inside it or crosses it, so parts resting at their
        // end do not overwrite what a later part sets.
        var reached = tween.Elapsed > 0 || tween.IsComplete;
        if (local < start && !reached)
        {
            return;
        }

        var time = Math.Clamp(local - start, 0f, tween.FullDuration);
        var before = Math.Clamp(_lastLocal - start, 0f, tween.FullDuration);
        if (reached && time == before && _lastLocal >= 0)
        {
            return;
        }

        tween.GotoTime(time);
    }

    private Sequence Insert(float atSeconds, Tween tween, bool isAppend)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Loops < 0)
        {
            throw new ArgumentException("a tween that loops forever cannot be placed in a sequence", nameof(tween));
        }

        if (tween.Parent is not null || tween == this)
        {
            throw new ArgumentException("the tween is already placed in a sequence", nameof(tween));
        }

        atSeconds = Math.Max(0f, atSeconds);
        tween.Parent = this;
        _parts.Add((atSeconds, tween));
        if (isAppend)
        {
            _lastAppendStart = atSeconds;
        }

        Duration = Math.Max(Duration, atSeconds + tween.FullDuration);
        return this;
    }
}
