/*
 * Checks character movement and facing direction in a headless world. The first test makes a chain
 * of moves in which each starts where the last one ended, so their order matters. The second turns
 * a transform at the origin towards several targets and compares its forward axis with the
 * direction.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Characters;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Characters;

public class CharacterControllerTests
{
    [Fact]
    public void Move_shifts_the_object_keeps_it_on_the_ground_and_limits_each_climb()
    {
        var world = World.CreateHeadless();
        var hero = world.CreateObject("Hero").AddComponent<CharacterController>();
        hero.SlopeStep = 0.5f;
        // Sets the frame time that velocity is worked out from: a move of (1, 0, 2) in 0.1 s gives
        // (10, 0, 20).
        world.Step(0.1);

        Assert.Equal(new Vector3(1, 0, 2), hero.Move(new Vector3(1, 0, 2)));
        Assert.Equal(new Vector3(10, 0, 20), hero.Velocity, new Vector3Comparer());
        Assert.True(hero.IsGrounded);
        // Move returns the shift really made. A climb of 3 is cut to the slope step of 0.5.
        Assert.Equal(new Vector3(0, 0.5f, 0), hero.Move(new Vector3(0, 3, 0)));
        Assert.False(hero.IsGrounded);
        // The character is 0.5 above the ground, so a drop of 9 stops after 0.5.
        Assert.Equal(new Vector3(0, -0.5f, 0), hero.Move(new Vector3(0, -9, 0)));
        Assert.Equal(new Vector3(1, 0, 2), hero.Transform.Position);
    }

    [Fact]
    public void Looking_along_a_direction_turns_forward_onto_it()
    {
        var world = World.CreateHeadless();
        var t = world.CreateObject("Hero").Transform;
        // The last target lies straight along the up axis, where up gives no sideways direction
        // and a plain look rotation breaks down.
        foreach (var target in new[] { new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(1, 1, 1), new Vector3(0, 5, 0) })
        {
            t.LookAt(target);
            Assert.True(Vector3.Dot(t.Forward, Vector3.Normalize(target)) > 0.9999f, target.ToString());
        }

        // A zero direction cannot be normalised, so the result falls back to no rotation.
        Assert.Equal(Quaternion.Identity, Orientation.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal within the tolerance need equal hash codes, and a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
