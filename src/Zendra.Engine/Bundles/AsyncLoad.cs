namespace Zendra.Engine.Bundles;

/// <summary>
/// Work that finishes off the frame-loop thread. Frame-loop code polls <see cref="IsDone"/> (a
/// routine can wait on it) and may show <see cref="Progress"/> meanwhile.
/// </summary>
public abstract class AsyncLoad
{
    private readonly Task _task;
    private float _progress;

    private protected AsyncLoad(Task task)
    {
        _task = task;
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>0 to 1: the share of the bytes read so far; 1 once done.</summary>
    public float Progress => _task.IsCompleted ? 1f : Volatile.Read(ref _progress);

    /// <summary>Moves the progress forward (never back) while the work runs, at most to just short of done.</summary>
    internal void Report(float fraction)
    {
        var value = Math.Clamp(fraction, 0f, 0.99f);
        if (value > Volatile.Read(ref _progress))
        {
            Volatile.Write(ref _progress, value);
        }
    }

    /// <summary>Blocks until the work has finished (for callers off the frame loop and for tests); false on timeout.</summary>
    public bool WaitDone(TimeSpan timeout)
    {
        try
        {
            return _task.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}
