/*
 * Feeds input into a ToolkitHost from C#, advances frames with Step, and reads the outcome back
 * through Lua run by t.Run. Order matters: a press, move or touch made before a Step is what
 * scripts see in that step's frame. Lua numbers come back as doubles, so expected values are
 * written as 12.0 rather than 12.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Time, Screen and Input read from Lua across frames driven by World.Step.</summary>
[Collection(HostCollection.Name)]
public sealed class InputBindingTests
{
    [Fact]
    public void Keys_and_buttons_are_down_for_one_frame_and_held_until_released()
    {
        using var t = new ToolkitHost();
        t.Run("""
            seen = {}
            UpdateBeat:Add(function()
              seen[#seen + 1] = table.concat({ tostring(Input.GetKeyDown(KeyCode.Space)), tostring(Input.GetKey(KeyCode.Space)),
                tostring(Input.GetKeyUp(KeyCode.Space)), tostring(Input.GetMouseButtonDown(0)), tostring(Input.GetMouseButton(0)) }, " ")
            end)
            """);
        t.Input.PressKey(KeyCode.Space);
        t.Input.PressMouse(0);
        t.Step();
        t.Step();
        t.Input.ReleaseKey(KeyCode.Space);
        t.Step();
        t.Step();

        // One string a frame. The key is let go between the second and third step, so the third
        // shows the up flag with held already false; the mouse button is not released, so its last
        // flag stays true.
        Assert.Equal(["true true false true true", "false true false false true", "false false true false true", "false false false false true"],
            t.Strings("seen"));
    }

    [Fact]
    public void The_pointer_position_and_touches_come_as_vectors_and_touch_records()
    {
        using var t = new ToolkitHost();
        t.Input.MoveMouse(new Vector2(12, 34));
        t.Input.Touch(3, new Vector2(100, 200), TouchPhase.Began);
        t.Step();
        var results = t.Run("""
            local m = Input.mousePosition
            local touch = Input.GetTouch(0)
            local ok, err = pcall(Input.GetTouch, 5)
            return m.x, m.y, m.z, Input.touchCount, #Input.touches, touch.fingerId, touch.position.y, touch.phase == TouchPhase.Began, ok,
                KeyCode.A, KeyCode.Space
            """);

        // GetTouch takes an index, not a finger id: finger 3 is found at index 0. Index 5 lies
        // past the only touch and raises a Lua error, which pcall turns into false.
        Assert.Equal([12.0, 34.0, 0.0, 1.0, 1.0, 3.0, 200.0, true, false, 65.0, 32.0], results);
    }

    [Fact]
    public void Time_follows_the_frames_and_the_scale_and_the_screen_reports_its_size()
    {
        using var t = new ToolkitHost();
        t.Step(3);
        t.Run("Time.timeScale = 0.5 Screen.sleepTimeout = SleepTimeout.NeverSleep");
        t.Step();
        var results = t.Run("""
            return Time.frameCount, Time.unscaledDeltaTime, Time.deltaTime, Time.time, Time.timeScale, Time.fixedDeltaTime > 0,
                Time.realtimeSinceStartup >= 0, Screen.width, Screen.height, Screen.dpi > 0, Screen.sleepTimeout
            """);

        // Three frames at scale 1 and one at 0.5 give a time of (3 + 0.5) / 60, while the unscaled
        // delta stays 1/60.
        Assert.Equal([4.0, Math.Round(1 / 60.0, 6), Math.Round(0.5 / 60, 6), Math.Round(3.5 / 60, 6), 0.5, true, true, 1280.0, 720.0, true, -1.0],
            results.Select(r => r is double d ? Math.Round(d, 6) : r));
        Assert.Equal(-1, t.Host.World.Time.SleepTimeout);
    }
}
