/*
 * Feeds hand-written finger lists to a TouchTracker, one per frame, and reads phases and deltas
 * back from the InputState it fills. A phase depends on the frames before it, so each test keeps
 * one tracker and one state throughout.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Raylib.Input;

namespace Zendra.Engine.Raylib.Tests.Input;

public sealed class TouchTrackerTests
{
    [Fact]
    public void Fingers_begin_move_stay_and_end_once()
    {
        var tracker = new TouchTracker();
        var state = new InputState();

        var frames = new[]
        {
            new[] { (1, new Vector2(10, 10)) },
            new[] { (1, new Vector2(12, 10)), (2, new Vector2(50, 50)) },
            new[] { (2, new Vector2(50, 50)) },
            Array.Empty<(int, Vector2)>(),
            Array.Empty<(int, Vector2)>(),
        };
        var seen = new List<string>();
        foreach (var fingers in frames)
        {
            state.BeginFrame();
            // Finger 1 is absent from the third list, so it appears once more as Ended, behind the
            // finger still down; the last empty list must add nothing.
            tracker.Update(fingers, state);
            seen.Add(string.Join(",", state.Touches.Select(t => $"{t.FingerId}{t.Phase}")));
        }

        Assert.Equal(["1Began", "1Moved,2Began", "2Stationary,1Ended", "2Ended", ""], seen);
    }

    [Fact]
    public void A_moved_touch_carries_its_delta()
    {
        var tracker = new TouchTracker();
        var state = new InputState();
        tracker.Update([(7, new Vector2(1, 2))], state);
        state.BeginFrame();

        tracker.Update([(7, new Vector2(4, 6))], state);

        var touch = Assert.Single(state.Touches);
        // The finger went from (1, 2) to (4, 6), a step of (3, 4).
        Assert.Equal(new Vector2(3, 4), touch.DeltaPosition);
    }
}
