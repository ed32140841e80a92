namespace Zendra.Host.Core;

/// <summary>One registration with the timer service: its target, its tick count and its pause and removal marks.</summary>
public class TimerInfo
{
    /// <summary>Times the target has been called.</summary>
    public long tick;

    /// <summary>Paused: skipped by the ticks while set.</summary>
    public bool stop;

    /// <summary>Marked for removal: skipped, and removed at the end of the next tick.</summary>
    public bool delete;

    /// <summary>The object called; it must implement <see cref="ITimerBehaviour"/>.</summary>
    public object? target;

    /// <summary>A label; the service does not read it.</summary>
    public string className;

    public TimerInfo(string className, object? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }

    public override string ToString() => "TimerInfo " + className;
}
