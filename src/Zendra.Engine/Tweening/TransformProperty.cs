namespace Zendra.Engine.Tweening;

/// <summary>Which placement of a transform a <see cref="TransformTween"/> changes.</summary>
public enum TransformProperty
{
    /// <summary>World position.</summary>
    Position,
    LocalPosition,
    LocalScale,

    /// <summary>Local Euler angles in degrees, interpolated per axis (so 0 → 720 turns twice).</summary>
    LocalEulerAngles,
}
