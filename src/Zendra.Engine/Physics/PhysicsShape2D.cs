namespace Zendra.Engine.Physics;

/// <summary>A shape of a physics space, as the space's library knows it.</summary>
public readonly record struct PhysicsShape2D(nint Handle)
{
    public bool IsNone => Handle == 0;
}
