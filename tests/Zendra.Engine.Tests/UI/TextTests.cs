/*
 * Checks what a text component sends to the renderer: wrapped lines, scale, truncation, font
 * choice and stripped markup. Each test creates a label, runs a frame and looks at the text draw
 * call in LastFrame, whose string already contains the line breaks and no longer contains the
 * tags. Wrapping can be predicted because the headless renderer uses fixed character widths.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Rendering;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.UI;

public class TextTests
{
    // The headless renderer measures narrow characters at half the size, wide ones at the full size.
    [Theory]
    [InlineData("aaaa bbbb", 40f, "aaaa\nbbbb")]
    [InlineData("aaaa bbbb", 100f, "aaaa bbbb")]
    [InlineData("aaaaaaaaaa", 20f, "aaaa\naaaa\naa")]
    [InlineData("你好世界", 20f, "你好\n世界")]
    [InlineData("one\ntwo three", 40f, "one\ntwo\nthree")]
    public void Wrapping_breaks_lines_at_the_rect_width(string content, float width, string expected)
    {
        var ui = new UiFixture();
        // At size 10 a narrow character is 5 wide and a wide one 10. "aaaa bbbb" needs 45, so at
        // width 40 it breaks and loses the space; a word with no space is cut every 4 characters
        // at width 20, and wide text every 2. Line breaks already in the content stay.
        var text = ui.Build.CreateText("Label", ui.Root, content, Vector2.Zero, new Vector2(width, 100), fontSize: 10);

        ui.Step();

        var draw = Assert.Single(ui.Renderer.LastFrame, d => d.Kind == DrawCallKind.Text).Text;
        Assert.Equal(expected, draw.Text);
        Assert.Equal(text.Alignment, draw.Alignment);
    }

    [Fact]
    public void Text_is_drawn_in_its_rect_at_the_canvas_scale_and_truncated_when_asked()
    {
        var world = Zendra.Engine.Loop.World.CreateHeadless(1600, 1200);
        // The screen is twice the reference size in both directions, so the scale is 2: font size
        // 10 is drawn at 20 and the 20 x 20 rect as 40 x 40 around (800, 600).
        var canvas = new UiBuilder(world).CreateCanvas("Canvas", new Vector2(800, 600));
        var text = new UiBuilder(world).CreateText("Title", canvas.Transform, "a b c", new Vector2(0, 0), new Vector2(20, 20), fontSize: 10);
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        world.Step(1.0 / 60);

        var draw = Assert.Single(((HeadlessRenderer)world.Renderer).LastFrame, d => d.Kind == DrawCallKind.Text).Text;
        Assert.Equal(20f, draw.Size);
        Assert.Equal(new System.Drawing.RectangleF(780, 580, 40, 40), draw.Rect);
        Assert.Equal("a b\nc", draw.Text);

        text.Content = "a b c d e f";
        world.Step(1.0 / 60);
        // Wrapping gives three lines, "a b", "c d" and "e f", but the rect has room for two, so
        // the last is dropped.
        Assert.Equal("a b\nc d", ((HeadlessRenderer)world.Renderer).LastFrame.Single(d => d.Kind == DrawCallKind.Text).Text.Text);
    }

    [Fact]
    public void Fonts_resolve_by_name_once_and_unknown_names_fall_back_to_the_default_with_one_warning()
    {
        var ui = new UiFixture();
        var fonts = RenderContext.Of(ui.World).Fonts;
        var loads = 0;
        // Returning null means the name is unknown. The counter shows how often the loader is
        // asked.
        fonts.Loader = name =>
        {
            loads++;
            return name == "fonts/title" ? [1, 2, 3] : null;
        };
        var title = ui.Build.CreateText("Title", ui.Root, "T", Vector2.Zero, new Vector2(100, 30));
        title.FontName = "fonts/title";
        var other = ui.Build.CreateText("Other", ui.Root, "O", new Vector2(0, 50), new Vector2(100, 30));
        other.FontName = "fonts/missing-9c1";
        using var log = new LogRecorder();

        // Several frames, so that a lookup or warning repeated per frame would show up in the
        // counts below.
        ui.Step(3);

        var draws = ui.Renderer.LastFrame.Where(d => d.Kind == DrawCallKind.Text).ToDictionary(d => d.Text.Text, d => d.Text.Font);
        Assert.NotEqual(FontHandle.Default, draws["T"]);
        Assert.Equal(FontHandle.Default, draws["O"]);
        // One call for each name: the failed lookup is remembered as well as the successful one.
        Assert.Equal(2, loads);
        Assert.Single(log.Entries, e => e.Message.Contains("fonts/missing-9c1", StringComparison.Ordinal));
    }

    /// <summary>
    /// A colour tag counts only when it encloses the whole text; around a part, as in the third
    /// case, it is removed and the label keeps its own colour. Angle brackets that form no known
    /// tag, as in "1 &lt; 2 &gt; 0", stay in the text.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>Alarm</color>", "Alarm", true)]
    [InlineData("a <b>bold</b> and <size=20>big</size> <i>word</i>", "a bold and big word", false)]
    [InlineData("<color=red>x</color> y", "x y", false)]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", false)]
    public void Markup_tags_are_taken_out_and_a_whole_text_colour_applies(string content, string shown, bool red)
    {
        var ui = new UiFixture();
        var text = ui.Build.CreateText("Label", ui.Root, content, Vector2.Zero, new Vector2(400, 40));

        ui.Step();

        var draw = Assert.Single(ui.Renderer.LastFrame, d => d.Kind == DrawCallKind.Text).Text;
        Assert.Equal(shown, draw.Text);
        Assert.Equal(red ? new Zendra.Engine.Scene.Color(1, 0, 0) : text.Color, draw.Color);
    }
}
