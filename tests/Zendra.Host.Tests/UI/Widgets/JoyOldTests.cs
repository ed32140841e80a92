/*
 * Drives JoyOld with injected touches under the Android profile and collects what its C# callbacks
 * report in lists. Build makes the canvas, the base and the knob, with the joystick resting at
 * (400, 300) on the screen, and runs one frame before the test sends its first touch. Each later
 * touch is followed by a step, since the joystick reads its input per frame.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.UI;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The older joystick (templates only): every frame, the first touch, 2D directions and taps.</summary>
[Collection(HostCollection.Name)]
public sealed class JoyOldTests
{
    private const double Frame = 1.0 / 60;

    [Fact]
    public void A_drag_reports_directions_measured_from_the_rest_and_a_release_resets()
    {
        using var host = new HostFixture(profile: Engine.Platform.PlatformProfile.Android);
        var (joy, knob) = Build(host);
        var moves = new List<Vector2>();
        joy.onMove.Add(moves.Add);
        var input = (HeadlessInput)host.World.Backends.Input;

        input.Touch(1, new Vector2(400, 300), TouchPhase.Began);
        host.World.Step(Frame);
        // The finger is now (30, 40) from the rest, a distance of 50, so the direction is (30 /
        // 50, 40 / 50) = (0.6, 0.8) while the knob moves by the full offset.
        input.Touch(1, new Vector2(430, 340), TouchPhase.Moved);
        host.World.Step(Frame);
        Assert.Equal(new Vector3(30, 40, 0), knob.LocalPosition);
        input.Touch(1, new Vector2(430, 340), TouchPhase.Ended);
        host.World.Step(Frame);

        // Exactly two reports: the press itself gives none, the move gives the direction and the
        // release gives zero.
        Assert.Equal([new Vector2(0.6f, 0.8f), Vector2.Zero], moves);
        Assert.True(joy.IsUp);
        Assert.Equal(Vector3.Zero, knob.LocalPosition);
    }

    [Fact]
    public void A_tap_reports_the_press_point_and_a_finger_on_another_control_is_ignored()
    {
        using var host = new HostFixture(profile: Engine.Platform.PlatformProfile.Android);
        var (joy, _) = Build(host);
        // Lands at (640 - 440, 360 - 160) = (200, 200), clear of the base, which covers x 300 to
        // 500 and y 200 to 400.
        new UiBuilder(host.World).CreateImage("Other", host.World.Find("Canvas")!.Transform, new Vector2(-440, -160), new Vector2(50, 50));
        var clicks = new List<Vector2>();
        joy.onClick = clicks.Add;
        var input = (HeadlessInput)host.World.Backends.Input;

        input.Touch(1, new Vector2(200, 200), TouchPhase.Began);   // on the other control
        host.World.Step(Frame);
        Assert.True(joy.IsUp);

        // This press is 10 pixels right of the rest and ends without moving, so the click must
        // carry (410, 300) and not the rest point.
        input.Touch(2, new Vector2(410, 300), TouchPhase.Began);
        host.World.Step(Frame);
        input.Touch(2, new Vector2(410, 300), TouchPhase.Ended);
        host.World.Step(Frame);

        Assert.Equal([new Vector2(410, 300)], clicks);
    }

    private static (JoyOld Joy, Engine.Scene.Transform Knob) Build(HostFixture host)
    {
        var ui = new UiBuilder(host.World);
        ui.CreateEventSystem();
        var canvas = ui.CreateCanvas("Canvas");
        // UI positions count from the canvas centre, (640, 360) on the screen, so subtracting it
        // places the joystick at (400, 300).
        var root = ui.CreateRect("Joy", canvas.Transform, new Vector2(400 - 640, 300 - 360), new Vector2(200, 200));
        // Kept inactive until bg and circle are assigned, so the component first becomes active
        // with both in place.
        root.GameObject.SetActive(false);
        var back = ui.CreateImage("bg", root, Vector2.Zero, new Vector2(200, 200));
        var knob = ui.CreateImage("circle", back.Transform, Vector2.Zero, new Vector2(80, 80));
        var joy = root.GameObject.AddComponent<JoyOld>();
        joy.bg = back.GameObject;
        joy.circle = knob.GameObject;
        root.GameObject.SetActive(true);
        host.World.Step(Frame);
        return (joy, knob.Transform);
    }
}
