using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;

namespace Zendra.Engine.Gestures;

/// <summary>
/// A named joystick of the gesture package: a finger (or the mouse) pressed within
/// <see cref="Radius"/> pixels of its centre drives it; every frame while held it raises a
/// move with the axis (offset / radius, at most 1 long), and on release a move end.
/// The centre is its UI rectangle's centre on screen, or <see cref="Centre"/> without one.
/// </summary>
[ComponentType("TouchJoystick")]
public sealed partial class TouchJoystick : Behaviour
{
    private int _finger = NoFinger;
    private const int NoFinger = int.MinValue;
    private const int MouseFinger = -1;

    [Persist("joystickName")]
    public string JoystickName { get; set; } = "MoveJoystick";

    [Persist("radius")]
    public float Radius { get; set; } = 80f;

    [Persist("centre")]
    public Vector2 Centre { get; set; }

    public Vector2 Axis { get; private set; }

    public bool IsHeld => _finger != NoFinger;

    protected override void Update()
    {
        var input = World.Input;
        var centre = Transform is RectTransform rect ? rect.GetScreenRect().Center : Centre;
        Vector2? pointer = null;
        var released = false;
        if (_finger == NoFinger)
        {
            foreach (var touch in input.Touches)
            {
                if (touch.Phase == TouchPhase.Began && Vector2.Distance(touch.Position, centre) <= Radius)
                {
                    _finger = touch.FingerId;
                    pointer = touch.Position;
                    break;
                }
            }

            if (_finger == NoFinger && input.TouchCount == 0 && input.GetMouseButtonDown(0) && Vector2.Distance(input.MousePosition, centre) <= Radius)
            {
                _finger = MouseFinger;
                pointer = input.MousePosition;
            }
        }
        else if (_finger == MouseFinger)
        {
            pointer = input.MousePosition;
            released = !input.GetMouseButton(0);
        }
        else
        {
            released = true;
            foreach (var touch in input.Touches)
            {
                if (touch.FingerId == _finger)
                {
                    pointer = touch.Position;
                    released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                }
            }
        }

        if (_finger == NoFinger)
        {
            return;
        }

        var events = GestureEvents.Of(World);
        if (released)
        {
            _finger = NoFinger;
            Axis = Vector2.Zero;
            events.RaiseJoystickMoveEnd(new MovingJoystick(JoystickName, Vector2.Zero));
            return;
        }

        var offset = (pointer ?? centre) - centre;
        var axis = Radius > 0 ? offset / Radius : Vector2.Zero;
        Axis = axis.Length() > 1 ? Vector2.Normalize(axis) : axis;
        events.RaiseJoystickMove(new MovingJoystick(JoystickName, Axis));
    }
}
