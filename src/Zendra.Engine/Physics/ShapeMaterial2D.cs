namespace Zendra.Engine.Physics;

/// <summary>What a new shape carries: the id contact events name it by, and its surface.</summary>
public readonly record struct ShapeMaterial2D(int Id, bool Sensor, float Friction, float Elasticity);
