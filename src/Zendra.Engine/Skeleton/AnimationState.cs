namespace Zendra.Engine.Skeleton;

/// <summary>
/// Plays animations on tracks: each track has a current entry, possibly fading in from the one it
/// replaced and followed by queued ones. <see cref="Update"/> advances time and raises the
/// entries' events (after the whole update, so handlers may set animations); <see cref="Apply"/>
/// poses a skeleton. Tracks add their poses over the setup pose, lower tracks first.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = [];
    private readonly List<(TrackEntry Entry, EventKind Kind, int LoopCount)> _events = [];
    private bool _draining;

    public AnimationState(AnimationStateData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    private enum EventKind
    {
        Start,
        Complete,
        End,
    }

    public AnimationStateData Data { get; }

    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>The entry playing on a track, or null when it is empty.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays an animation on a track now, cross-fading from the current one; throws <see cref="ArgumentException"/> "Animation not found: NAME".</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        SetCurrent(trackIndex, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last one of a track. With a delay of 0 or less it starts when
    /// the previous one ends (plus the delay), else after <paramref name="delay"/> seconds of it.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var animation = Find(animationName);
        if (GetCurrent(trackIndex) is not { } last)
        {
            var started = SetAnimation(trackIndex, animation, loop);
            started.Delay = 0f;
            return started;
        }

        while (last.Next is { } next)
        {
            last = next;
        }

        var entry = new TrackEntry(trackIndex, animation, loop);
        entry.Delay = delay > 0f ? delay : MathF.Max(0f, last.Animation.Duration + delay);
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is not { } current)
        {
            return;
        }

        _tracks[trackIndex] = null;
        Queue(current, EventKind.End, current.LoopCount);
        if (current.MixingFrom is { } from)
        {
            Queue(from, EventKind.End, from.LoopCount);
        }

        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            ClearTrack(i);
        }
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds times the time scales.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } current)
            {
                continue;
            }

            var step = delta * current.TimeScale;
            if (current.Next is { } next && current.TrackTime + step >= next.Delay)
            {
                // The queued entry starts where the previous one reached its delay.
                var over = current.TrackTime + step - next.Delay;
                Advance(current, next.Delay - current.TrackTime);
                current.Next = null;
                SetCurrent(i, next);
                Advance(next, over);
                continue;
            }

            Advance(current, step);
            if (current.MixingFrom is { } from)
            {
                Advance(from, delta * from.TimeScale);
                current.MixTime += step;
                if (current.MixTime >= current.MixDuration)
                {
                    current.MixingFrom = null;
                    Queue(from, EventKind.End, from.LoopCount);
                }
            }
        }

        Drain();
    }

    /// <summary>Poses <paramref name="skeleton"/>: setup pose, then every track's entries by weight. False when no track plays.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var any = false;
        foreach (var entry in _tracks)
        {
            if (entry is null)
            {
                continue;
            }

            if (!any)
            {
                skeleton.SetBonesToSetupPose();
                any = true;
            }

            entry.MixingFrom?.Animation.Reset(skeleton);
            entry.Animation.Reset(skeleton);
        }

        foreach (var entry in _tracks)
        {
            if (entry is null)
            {
                continue;
            }

            var alpha = entry.Alpha;
            if (entry.MixingFrom is { } from)
            {
                from.Animation.Apply(skeleton, from.TrackTime, from.Loop, 1f - alpha, from.KeyHints);
            }

            entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop, alpha, entry.KeyHints);
        }

        return any;
    }

    private Animation Find(string animationName)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        return Data.SkeletonData.FindAnimation(animationName) ?? throw new ArgumentException("Animation not found: " + animationName);
    }

    private void SetCurrent(int trackIndex, TrackEntry entry)
    {
        while (_tracks.Count <= trackIndex)
        {
            _tracks.Add(null);
        }

        if (_tracks[trackIndex] is { } previous)
        {
            Queue(previous, EventKind.End, previous.LoopCount);
            if (previous.MixingFrom is { } older)
            {
                Queue(older, EventKind.End, older.LoopCount);
            }

            previous.MixingFrom = null;
            entry.MixDuration = Data.GetMix(previous.Animation, entry.Animation);
            if (entry.MixDuration > 0f)
            {
                entry.MixingFrom = previous;
            }
        }

        _tracks[trackIndex] = entry;
        Queue(entry, EventKind.Start, 0);
    }

    /// <summary>Moves an entry's time on, queuing a completion for each end of the animation crossed.</summary>
    private void Advance(TrackEntry entry, float step)
    {
        var before = entry.TrackTime;
        var after = before + step;
        entry.TrackTime = after;
        var duration = entry.Animation.Duration;
        if (duration <= 0f)
        {
            if (entry.LoopCount == 0 && step >= 0f)
            {
                entry.LoopCount = 1;
                Queue(entry, EventKind.Complete, 1);
            }

            return;
        }

        if (!entry.Loop)
        {
            if (before < duration && after >= duration)
            {
                entry.LoopCount = 1;
                Queue(entry, EventKind.Complete, 1);
            }

            return;
        }

        var completed = (int)MathF.Floor(after / duration);
        while (entry.LoopCount < completed)
        {
            entry.LoopCount++;
            Queue(entry, EventKind.Complete, entry.LoopCount);
        }
    }

    private void Queue(TrackEntry entry, EventKind kind, int loopCount) => _events.Add((entry, kind, loopCount));

    /// <summary>Raises queued events in order; a handler that changes the state queues more, raised in the same drain.</summary>
    private void Drain()
    {
        if (_draining || _events.Count == 0)
        {
            return;
        }

        _draining = true;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var (entry, kind, loopCount) = _events[i];
                switch (kind)
                {
                    case EventKind.Start:
                        entry.RaiseStart(this);
                        break;
                    case EventKind.Complete:
                        entry.RaiseComplete(this, loopCount);
                        break;
                    default:
                        entry.RaiseEnd(this);
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _draining = false;
        }
    }
}
