namespace Zendra.Engine.Physics;

/// <summary>How a pushed body takes the push: as a force over one physics step, or all at once as an impulse.</summary>
public enum ForceMode2D
{
    Force,
    Impulse,
}
