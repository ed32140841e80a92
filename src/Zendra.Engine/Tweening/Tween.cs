using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tweening;

/// <summary>
/// A value changing over time: a delay, then <see cref="Loops"/> passes of <see cref="Duration"/>
/// seconds shaped by <see cref="Ease"/>. Every state is a function of the time since it was
/// played, so sequences can place their parts at any time, forward or back.
/// </summary>
public abstract class Tween
{
    private float _time;
    private bool _started;
    private int _stepsDone;
    private object? _target;
    private EngineObject? _targetObject;

    private float _duration;

    protected Tween(float duration)
    {
        Duration = duration;
    }

    /// <summary>Seconds of one pass.</summary>
    public float Duration
    {
        get => _duration;
        protected set
        {
            _duration = Math.Max(0f, value);
        }
    }

    /// <summary>Seconds before the first pass starts.</summary>
    public float Delay { get; set; }

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>Number of passes; -1 repeats forever.</summary>
    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; } = LoopType.Restart;

    /// <summary>Runs on unscaled time, so a time scale of 0 does not stop it.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Removed and killed once complete (true unless set otherwise).</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>What the tween changes; a destroyed engine object ends it, and kills by target find it.</summary>
    public object? Target
    {
        get => _target;
        set
        {
            _target = value;
            _targetObject = value as EngineObject;
        }
    }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Seconds since it was played, delay included.</summary>
    public float Elapsed => _time;

    /// <summary>Whole passes finished so far.</summary>
    public int CompletedLoops => _stepsDone;

    /// <summary>Delay plus all passes; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + (Duration * Math.Max(1, Loops));

    public Action? OnStartAction { get; set; }

    public Action? OnUpdateAction { get; set; }

    public Action? OnStepCompleteAction { get; set; }

    public Action? OnCompleteAction { get; set; }

    public Action? OnKillAction { get; set; }

    internal Sequence? Parent { get; set; }

    /// <summary>True once the delay is over and the start values were read.</summary>
    protected bool HasStarted => _started;

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Ends the tween now; with <paramref name="complete"/> it first jumps to its end state.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && !IsComplete && Loops >= 0)
        {
            GotoTime(FullDuration);
        }

        IsActive = false;
        Invoke(OnKillAction);
    }

    /// <summary>Jumps to the end state (endless loops: the end of the current pass).</summary>
    public void Complete()
    {
        if (IsActive && !IsComplete)
        {
            GotoTime(Loops >= 0 ? FullDuration : Delay + (Duration * (_stepsDone + 1)));
        }
    }

    /// <summary>Back to the start of the delay, playing.</summary>
    public void Restart()
    {
        GotoTime(0);
        _stepsDone = 0;
        IsComplete = false;
        IsPlaying = true;
    }

    /// <summary>One frame: advances by the delta of the tween's own time kind.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (IsPlaying && !IsComplete)
        {
            GotoTime(_time + (IgnoreTimeScale ? unscaledDelta : scaledDelta));
        }
    }

    /// <summary>Puts the tween in its state at <paramref name="time"/> seconds after it was played.</summary>
    public void GotoTime(float time)
    {
        if (!IsActive)
        {
            return;
        }

        if (_targetObject is { IsDestroyed: true })
        {
            Kill();
            return;
        }

        _time = Math.Max(0f, time);
        if (_time < Delay)
        {
            return;
        }

        if (!_started)
        {
            _started = true;
            Begin();
            if (OnStartAction is not null)
            {
                Invoke(OnStartAction);
            }

            if (!IsActive)
            {
                return;
            }
        }

        var playTime = _time - Delay;
        var loops = Loops;
        var passes = loops < 1 ? 1 : loops;
        int pass;
        float local;
        var done = false;
        if (_duration <= 0)
        {
            pass = loops < 0 ? 0 : passes - 1;
            local = 1f;
            done = loops >= 0;
        }
        else
        {
            var passes01 = playTime / _duration;
            pass = (int)passes01;
            local = passes01 - pass;
            if (loops >= 0 && pass >= passes)
            {
                pass = passes - 1;
                local = 1f;
                done = true;
            }
        }

        var progress = LoopType == LoopType.Yoyo && (pass & 1) == 1 ? 1f - local : local;
        Apply(EaseFunctions.Evaluate(Ease, progress));
        if (OnUpdateAction is not null)
        {
            Invoke(OnUpdateAction);
        }

        var steps = done ? passes : pass;
        if (steps > _stepsDone)
        {
            _stepsDone = steps;
            if (OnStepCompleteAction is not null)
            {
                Invoke(OnStepCompleteAction);
            }

        }
        else if (steps < _stepsDone)
        {
            _stepsDone = steps;
        }

        if (done && !IsComplete)
        {
            IsComplete = true;
            Invoke(OnCompleteAction);
        }
        else if (!done)
        {
            IsComplete = false;
        }
    }

    /// <summary>Called once, when the delay is over: the place to read start values.</summary>
    protected virtual void Begin()
    {
    }

    /// <summary>Writes the value for eased progress <paramref name="eased"/> (0 = start, 1 = end).</summary>
    protected abstract void Apply(float eased);

    // Out of line, with its try, so the per-frame path stays small.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
