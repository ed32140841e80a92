namespace Zendra.Engine.Physics;

/// <summary>The one rule for a body's mass, shared by the 2D and 3D bodies.</summary>
internal static class BodyMass
{
    /// <summary>Returns <paramref name="value"/> when it is a positive finite number; throws otherwise.</summary>
    public static float Checked(float value) =>
        value > 0 && !float.IsInfinity(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a body's mass must be a positive number");
}
