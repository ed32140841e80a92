using System.Numerics;
using Zendra.Engine.Backends;

namespace Zendra.Engine.Raylib.Input;

/// <summary>
/// Turns the window's list of fingers down this frame into touches with phases: a new finger
/// has begun, a known one moved or stayed, and a finger gone since the last frame has ended
/// (reported once).
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> _previous = [];
    private readonly Dictionary<int, Vector2> _current = [];

    /// <summary>Reports this frame's touches into <paramref name="state"/>; positions are y-up screen pixels.</summary>
    public void Update(ReadOnlySpan<(int Id, Vector2 Position)> fingers, InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _current.Clear();
        foreach (var (id, position) in fingers)
        {
            if (!_current.TryAdd(id, position))
            {
                continue;
            }

            if (_previous.TryGetValue(id, out var before))
            {
                var delta = position - before;
                state.AddTouch(new Touch(id, position, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, delta));
            }
            else
            {
                state.AddTouch(new Touch(id, position, TouchPhase.Began));
            }
        }

        foreach (var (id, position) in _previous)
        {
            if (!_current.ContainsKey(id))
            {
                state.AddTouch(new Touch(id, position, TouchPhase.Ended));
            }
        }

        _previous.Clear();
        foreach (var (id, position) in _current)
        {
            _previous[id] = position;
        }
    }
}
