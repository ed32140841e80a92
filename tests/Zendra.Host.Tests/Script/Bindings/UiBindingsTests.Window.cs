/*
 * Clicks a button with real pointer events, sent to a visible window by xdotool, and counts the
 * calls of a Lua listener. The host's world runs on the window's backends, so a click passes from
 * the display through the window's input to the UI and then to the script. The test clicks twice:
 * once with press and release inside one frame, once held over several frames.
 */
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Raylib;
using Zendra.Engine.UI;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>The script listener of a button in a real window, clicked through the display.</summary>
public sealed partial class UiBindingsTests
{
    private const string ClickWindowTitle = "Zendra fast click";

    [ClickWindowFact]
    public void A_press_and_release_within_one_frame_in_a_window_reach_the_script_listener_as_a_held_click_does()
    {
        using var window = RaylibWindow.Open(new RaylibWindowOptions
        {
            Width = 640,
            Height = 480,
            Hidden = false,
            Resizable = false,
            TargetFrameRate = 0,
            Title = ClickWindowTitle,
        });
        using var host = new HostFixture(world: new World(window.Backends));
        var ui = BuildPanel(host);
        var lua = Vm();
        lua.DoString("""
            clicks = 0
            GameObject.Find("Canvas/Panel/Send"):GetComponent("Button").onClick:AddListener(function() clicks = clicks + 1 end)
            """);
        host.Step(2);
        // The search waits for the window to appear, and the anchors in the pattern demand the
        // exact title. Only the first id printed is used.
        var id = Xdotool.Run("search", "--sync", "--onlyvisible", "--name", "^" + ClickWindowTitle + "$").Split('\n')[0].Trim();
        var rect = ((RectTransform)ui.Send.Transform).GetScreenRect();
        var x = (int)(rect.X + (rect.Width / 2));
        // Screen rects count y up from the bottom, while the pointer position counts down from the
        // top, so the button's centre is flipped: a centre at 90 becomes 480 - 90 = 390.
        var y = (int)(window.Options.Height - (rect.Y + (rect.Height / 2)));

        // No frame runs while xdotool moves, presses and releases: the window reads all of it at once.
        Xdotool.Run("mousemove", "--window", id, "--sync", x.ToString(), y.ToString(), "click", "1");
        var pressAndReleaseInOneFrame = false;
        // The events may take a few frames to arrive, so the loop waits for the count to change
        // but gives up after 30 frames. Lua numbers come back as doubles, hence the 0.0.
        for (var frame = 0; frame < 30 && lua.GetGlobal("clicks") is 0.0; frame++)
        {
            host.Step();
            // Stays true once a single frame has reported both the press and the release.
            pressAndReleaseInOneFrame |= host.World.Input.GetMouseButtonDown(0) && host.World.Input.GetMouseButtonUp(0);
        }

        Assert.True(window.Input.SeesEveryButtonEvent);
        Assert.Equal(1.0, lua.GetGlobal("clicks"));
        Assert.True(pressAndReleaseInOneFrame, "the press and the release came in different frames: not the fast click this test is about");

        // A slow click: held over frames, then let go.
        Xdotool.Run("mousedown", "1");
        var heldFrames = 0;
        // The button is let go only after three frames have seen it down, which makes this a held
        // click.
        for (var frame = 0; frame < 30 && heldFrames < 3; frame++)
        {
            host.Step();
            heldFrames += host.World.Input.GetMouseButton(0) ? 1 : 0;
        }

        Xdotool.Run("mouseup", "1");
        for (var frame = 0; frame < 30 && lua.GetGlobal("clicks") is 1.0; frame++)
        {
            host.Step();
        }

        Assert.Equal(3, heldFrames);
        Assert.Equal(2.0, lua.GetGlobal("clicks"));
    }
}
