using System.Numerics;
using Zendra.Engine.Backends;

namespace Zendra.Engine.Input;

/// <summary>
/// Turns the fingers a device reports as simply "down, at this point" into touches with
/// phases and movement: a new id begins, a known id moves or stays, and an id that is no
/// longer reported ends (once, where it was last seen). For input backends whose platform
/// gives positions without phases.
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> _down = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _lifted = [];

    public int ActiveCount => _down.Count;

    /// <summary>
    /// Reports this frame's fingers (id and position, origin bottom left) into <paramref name="state"/>,
    /// followed by one ended touch for each finger that went away.
    /// </summary>
    public void Report(ReadOnlySpan<(int FingerId, Vector2 Position)> fingers, InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _seen.Clear();
        foreach (var (id, position) in fingers)
        {
            if (!_seen.Add(id))
            {
                continue;
            }

            if (_down.TryGetValue(id, out var previous))
            {
                var delta = position - previous;
                state.AddTouch(new Touch(id, position, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, delta));
            }
            else
            {
                state.AddTouch(new Touch(id, position, TouchPhase.Began));
            }

            _down[id] = position;
        }

        _lifted.Clear();
        foreach (var id in _down.Keys)
        {
            if (!_seen.Contains(id))
            {
                _lifted.Add(id);
            }
        }

        foreach (var id in _lifted)
        {
            state.AddTouch(new Touch(id, _down[id], TouchPhase.Ended));
            _down.Remove(id);
        }
    }

    /// <summary>Ends every finger as cancelled (the window lost focus, say).</summary>
    public void CancelAll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var (id, position) in _down)
        {
            state.AddTouch(new Touch(id, position, TouchPhase.Canceled));
        }

        _down.Clear();
    }
}
