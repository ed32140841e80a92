/*
 * Starts the demo scene in a hidden 640x360 window and checks what is drawn and what a click
 * changes. Capture steps the session and hands back a frame, ScreenBox turns an object's rectangle
 * into pixel coordinates of that frame, and Lit and Pixels reduce such a box to a count or a hash.
 * The status box is measured once and used for both frames, so unequal hashes mean changed pixels
 * and not a moved box.
 */
using Xunit;
using Zendra.Desktop.Demo;
using Zendra.Engine.Raylib;
using Zendra.Engine.UI;

namespace Zendra.Desktop.Tests;

/// <summary>The UI demo scene drawn in a real (hidden) window, clicked through the window's input path.</summary>
public sealed class DemoSceneWindowTests
{
    /// <summary>
    /// The window is opened at this size and the capture is indexed with it, so both must use the
    /// same numbers; ScreenBox also needs Height to flip y.
    /// </summary>
    private const int Width = 640;
    private const int Height = 360;

    // The demo tile's inner colour.
    private static readonly (int R, int G, int B) s_tile = (0, 150, 136);

    [WindowFact]
    public void The_scene_shows_its_image_and_chinese_text_and_a_click_changes_the_status_text()
    {
        using var session = DesktopSession.Start(
            new DesktopOptions { Target = DemoScene.File, Width = Width, Height = Height, HiddenWindow = true },
            []);
        var window = session.Window!;
        var status = session.World.Find("UiDemo/ClickStatus")!.GetComponent<Text>()!;
        var before = status.Content;

        var first = Capture(session);

        AssertNear(s_tile, first.GetPixel(Width / 2, Height / 2));
        var title = ScreenBox(session, "UiDemo/Title");
        var lit = Lit(first, title);
        Assert.True(lit > 150, $"only {lit} pixels of the title are drawn");
        var statusBox = ScreenBox(session, "UiDemo/ClickStatus");
        var statusPixels = Pixels(first, statusBox);

        var button = session.World.Find("UiDemo/ClickButton")!.Transform as RectTransform;
        // The click is only queued here and takes effect in the steps that Capture runs next. The
        // point is in GetScreenRect's coordinates, not in the flipped pixels of ScreenBox.
        window.Input.InjectClick(button!.GetScreenRect().Center);
        var after = Capture(session);

        Assert.NotEqual(before, status.Content);
        Assert.Equal("点击了 1 次 · Clicked 1x", status.Content);
        Assert.Equal(1, session.World.Find("UiDemo/ClickButton")!.GetComponent<ClickCounter>()!.Clicks);
        Assert.NotEqual(statusPixels, Pixels(after, statusBox));
    }

    private static FrameCapture Capture(DesktopSession session)
    {
        // The first step handles waiting input before the capture is asked for; the second draws
        // the frame that LastCapture then holds.
        session.Step();
        session.CaptureNextFrame();
        session.Step();
        return session.Window!.Renderer.LastCapture!;
    }

    /// <summary>An object's box in capture pixels (origin top left).</summary>
    private static (int X, int Y, int W, int H) ScreenBox(DesktopSession session, string path)
    {
        var rect = ((RectTransform)session.World.Find(path)!.Transform).GetScreenRect();
        // The rectangle's y grows upwards and pixel rows grow downwards, so a box with YMax 340
        // starts at row 360 - 340 = 20.
        return ((int)rect.X, (int)(Height - rect.YMax), (int)rect.Width, (int)rect.Height);
    }

    private static int Lit(FrameCapture frame, (int X, int Y, int W, int H) box)
    {
        var background = new RaylibRendererOptions().Background;
        var lit = 0;
        for (var y = box.Y; y < box.Y + box.H; y++)
        {
            for (var x = box.X; x < box.X + box.W; x++)
            {
                var p = frame.GetPixel(x, y);
                // The three channel differences are summed: 40 in each gives 120 and counts, 30 in
                // each gives 90 and does not.
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 90)
                {
                    lit++;
                }
            }
        }

        return lit;
    }

    private static string Pixels(FrameCapture frame, (int X, int Y, int W, int H) box)
    {
        // HashCode is seeded per process, so the result can be compared within one run but not
        // stored as an expected value.
        var hash = new HashCode();
        for (var y = box.Y; y < box.Y + box.H; y++)
        {
            for (var x = box.X; x < box.X + box.W; x++)
            {
                hash.Add(frame.GetPixel(x, y));
            }
        }

        return hash.ToHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual)
    {
        // Alpha is ignored. A pixel of (5, 150, 140) is 5 + 0 + 4 = 9 away from the tile colour
        // and passes.
        var distance = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(distance < 20, $"expected about {expected}, got {actual}");
    }
}
