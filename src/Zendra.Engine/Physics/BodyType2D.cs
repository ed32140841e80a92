namespace Zendra.Engine.Physics;

/// <summary>How a 2D body moves: pushed by forces, moved only by its velocity, or not at all.</summary>
public enum BodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
