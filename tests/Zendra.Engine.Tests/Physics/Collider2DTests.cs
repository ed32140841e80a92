using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Physics;

namespace Zendra.Engine.Tests.Physics;

/// <summary>The nearest point of a 2D shape placed, turned and scaled by its transform.</summary>
public sealed class Collider2DTests
{
    [Theory]
    [InlineData("box", 5f, 0f, 1f, 0f)]          // the turned box reaches x = 1
    [InlineData("box", 0.5f, 3f, 0.5f, 0.25f)]   // and y = 0.25
    [InlineData("box", 0.2f, 0.1f, 0.2f, 0.1f)]  // inside: the point itself
    [InlineData("circle", 0f, 5f, 0f, 1f)]       // radius 0.5 × the larger scale 2
    [InlineData("polygon", 3f, 3f, 0.5f, 0.5f)]  // the right triangle's long side, from outside
    public void The_closest_point_is_on_the_shape_as_placed_or_the_point_itself_inside(string kind, float x, float y, float ex, float ey)
    {
        var world = World.CreateHeadless();
        var go = world.CreateObject("Shape");
        Collider2D shape;
        switch (kind)
        {
            case "box":
                // Size 1 × 2, scaled 0.5 × 1 (0.5 × 2), turned a quarter: x within ±1, y within ±0.25.
                go.Transform.LocalScale = new Vector3(0.5f, 1, 1);
                go.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                var box = go.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(1, 2);
                shape = box;
                break;
            case "circle":
                go.Transform.LocalScale = new Vector3(1, 2, 1);
                shape = go.AddComponent<CircleCollider2D>();
                break;
            default:
                var polygon = go.AddComponent<PolygonCollider2D>();
                polygon.Points = [new(0, 0), new(1, 0), new(0, 1)];
                shape = polygon;
                break;
        }

        var closest = shape.ClosestPoint(new Vector2(x, y));

        Assert.Equal(ex, closest.X, 4);
        Assert.Equal(ey, closest.Y, 4);
    }
}
