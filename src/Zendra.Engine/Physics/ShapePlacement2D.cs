using System.Numerics;

namespace Zendra.Engine.Physics;

/// <summary>Where a collider's object sits in its body's frame: offset, turn and scale.</summary>
internal readonly record struct ShapePlacement2D(Vector2 Offset, float Angle, Vector2 Scale)
{
    public Vector2 Place(Vector2 local)
    {
        var scaled = local * Scale;
        var (sin, cos) = MathF.SinCos(Angle);
        return Offset + new Vector2((scaled.X * cos) - (scaled.Y * sin), (scaled.X * sin) + (scaled.Y * cos));
    }
}
