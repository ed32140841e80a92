using System.Numerics;

namespace Zendra.Engine.Gestures;

/// <summary>What a joystick of the gesture package reports when it moves or stops: its name and its axis (each from −1 to 1).</summary>
public sealed class MovingJoystick
{
#pragma warning disable CA1051 // the scripts know these as fields
    public string joystickName = "";
    public Vector2 joystickAxis;
#pragma warning restore CA1051

    public MovingJoystick()
    {
    }

    public MovingJoystick(string name, Vector2 axis)
    {
        joystickName = name;
        joystickAxis = axis;
    }

    /// <summary>The axis as an angle in degrees, counter-clockwise from +x.</summary>
    public float Axis2Angle() => MathF.Atan2(joystickAxis.Y, joystickAxis.X) * (180f / MathF.PI);

    public override string ToString() => $"MovingJoystick {joystickName} ({joystickAxis.X}, {joystickAxis.Y})";
}
