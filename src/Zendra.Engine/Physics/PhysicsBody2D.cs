namespace Zendra.Engine.Physics;

/// <summary>A body of a physics space, as the space's library knows it.</summary>
public readonly record struct PhysicsBody2D(nint Handle)
{
    public bool IsNone => Handle == 0;
}
