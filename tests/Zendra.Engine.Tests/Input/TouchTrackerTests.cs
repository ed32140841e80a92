/*
 * Tests how the touch tracker turns plain lists of fingers into touches with phases. The tracker
 * remembers the fingers of the previous report and compares them with the new one, so the calls in
 * a test form a sequence and each result depends on those before it.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Input;

namespace Zendra.Engine.Tests.Input;

public class TouchTrackerTests
{
    /// <summary>
    /// Uses a new InputState for each call, so the touches returned come from this report alone and
    /// memory between frames lives in the tracker.
    /// </summary>
    private static Touch[] Frame(TouchTracker tracker, params (int, Vector2)[] fingers)
    {
        var state = new InputState();
        state.BeginFrame();
        tracker.Report(fingers, state);
        return [.. state.Touches];
    }

    [Fact]
    public void Fingers_begin_move_stay_and_end_with_their_movement()
    {
        var tracker = new TouchTracker();
        var a = new Vector2(10, 10);

        Assert.Equal([new Touch(1, a, TouchPhase.Began)], Frame(tracker, (1, a)));
        Assert.Equal([new Touch(1, a + new Vector2(5, 0), TouchPhase.Moved, new Vector2(5, 0)), new Touch(2, a, TouchPhase.Began)],
            Frame(tracker, (1, a + new Vector2(5, 0)), (2, a)));
        // Finger 1 is no longer reported, so it ends at its last known position and is listed
        // after the fingers still down. Finger 2 has not moved and is stationary.
        Assert.Equal([new Touch(2, a, TouchPhase.Stationary), new Touch(1, a + new Vector2(5, 0), TouchPhase.Ended)], Frame(tracker, (2, a)));
        Assert.Equal([new Touch(2, a, TouchPhase.Ended)], Frame(tracker));
        // An ended finger is reported once and then forgotten.
        Assert.Empty(Frame(tracker));
        Assert.Equal(0, tracker.ActiveCount);
    }

    [Fact]
    public void Cancelling_ends_every_finger_once()
    {
        var tracker = new TouchTracker();
        Frame(tracker, (3, Vector2.One), (4, Vector2.Zero));
        var state = new InputState();

        tracker.CancelAll(state);

        Assert.All(state.Touches, t => Assert.Equal(TouchPhase.Canceled, t.Phase));
        Assert.Equal(2, state.TouchCount);
        // After cancelling, an empty report must not end the same fingers a second time.
        Assert.Empty(Frame(tracker));
    }
}
