/*
 * Checks that missing 2D physics costs one log line and no exception, either because the backend
 * fails to create its space or because none was set.
 */
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Physics;

namespace Zendra.Engine.Tests.Physics;

/// <summary>The 2D physics scene without a working library: one clear line, and the frames go on.</summary>
public sealed class PhysicsScene2DTests
{
    [Fact]
    public void A_library_that_cannot_load_is_one_error_line_and_bodies_stay_where_they_are()
    {
        using var log = new LogRecorder();
        var world = World.CreateHeadless();
        // Set before the first step, so the failing backend is the one the scene tries to use.
        PhysicsScene2D.Of(world).Backend = new Missing();
        var crate = world.CreateObject("Crate");
        crate.AddComponent<Rigidbody2D>();
        crate.AddComponent<BoxCollider2D>();

        for (var i = 0; i < 10; i++)
        {
            world.Step(0.02);
        }

        // The exception's message is appended to a fixed prefix, and ten frames still give one
        // entry.
        Assert.Single(log.Entries, e => e.Message == "2D physics is off: libfake.so.1 not found: install the Debian package fake1");
        // With working physics, gravity would have pulled the crate below zero.
        Assert.Equal(0f, crate.Transform.Position.Y);
    }

    [Fact]
    public void A_world_without_a_library_says_so_once()
    {
        using var log = new LogRecorder();
        var world = World.CreateHeadless();
        world.CreateObject("Crate").AddComponent<CircleCollider2D>();

        // Each 0.1 s frame holds five fixed steps, so ten steps must share one warning.
        world.Step(0.1);
        world.Step(0.1);

        Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("2D physics is off: no 2D physics library", StringComparison.Ordinal));
    }

    private sealed class Missing : IPhysicsBackend2D
    {
        public IPhysicsSpace2D CreateSpace() => throw new InvalidOperationException("libfake.so.1 not found: install the Debian package fake1");
    }
}
