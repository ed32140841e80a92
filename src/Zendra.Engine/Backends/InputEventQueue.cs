namespace Zendra.Engine.Backends;

/// <summary>
/// Input events injected from any thread, applied to the next frame's input in the order given.
/// Input sources keep one and apply it when they sample.
/// </summary>
public sealed class InputEventQueue
{
    private readonly List<Action<InputState>> _pending = [];
    private readonly Lock _gate = new();

    public void Enqueue(Action<InputState> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        lock (_gate)
        {
            _pending.Add(apply);
        }
    }

    /// <summary>Applies and forgets every event queued so far.</summary>
    public void ApplyTo(InputState state)
    {
        Action<InputState>[] events;
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            events = [.. _pending];
            _pending.Clear();
        }

        foreach (var apply in events)
        {
            apply(state);
        }
    }
}
