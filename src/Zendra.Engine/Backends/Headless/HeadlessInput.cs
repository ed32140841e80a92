using System.Numerics;

namespace Zendra.Engine.Backends.Headless;

/// <summary>
/// Input from injected events: each event is delivered at the next frame's sampling, in the
/// order injected. Held keys and buttons stay held until a release is injected.
/// </summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly InputEventQueue _events = new();
    private Vector2 _mouse;

    public void MoveMouse(Vector2 position) => _events.Enqueue(s =>
    {
        _mouse = position;
        s.MousePosition = position;
    });

    public void PressMouse(int button = 0) => _events.Enqueue(s => s.PressMouseButton(button));

    public void ReleaseMouse(int button = 0) => _events.Enqueue(s => s.ReleaseMouseButton(button));

    /// <summary>Moves the mouse and presses and releases the button, all in the next frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        PressMouse(button);
        ReleaseMouse(button);
    }

    public void PressKey(KeyCode key) => _events.Enqueue(s => s.PressKey(key));

    public void ReleaseKey(KeyCode key) => _events.Enqueue(s => s.ReleaseKey(key));

    public void Type(string text) => _events.Enqueue(s => s.AddText(text));

    public void Scroll(Vector2 delta) => _events.Enqueue(s => s.MouseScrollDelta += delta);

    /// <summary>A touch seen by the next frame only; <paramref name="delta"/> is how far it moved since the last frame.</summary>
    public void Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 delta = default) =>
        _events.Enqueue(s => s.AddTouch(new Touch(fingerId, position, phase, delta)));

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.MousePosition = _mouse;
        _events.ApplyTo(state);
    }
}
