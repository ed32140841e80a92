namespace Zendra.Engine.Physics;

/// <summary>How a 3D body takes a push: over one physics step or at once, scaled by its mass or not.</summary>
public enum ForceMode
{
    /// <summary>A force (mass-scaled) acting for one physics step.</summary>
    Force,

    /// <summary>A change of velocity (mass-scaled) at once.</summary>
    Impulse,

    /// <summary>An acceleration (mass ignored) acting for one physics step.</summary>
    Acceleration,

    /// <summary>A change of velocity (mass ignored) at once.</summary>
    VelocityChange,
}
