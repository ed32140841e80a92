/*
 * Drives an input field with simulated clicks, typed text and keys, and checks its text, caret,
 * focus and events. Setup centres a 200 x 30 field on the screen, so a click at (400, 300) lands
 * on it and gives it focus. Typed text and key presses are queued on ui.Input and take effect at
 * the next Step, so each assertion on them follows a step. The lists returned by Setup collect the
 * change and end-edit events in order.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.UI;

public class InputFieldTests
{
    private static (UiFixture Ui, InputField Field, List<string> Changes, List<string> Ends) Setup()
    {
        var ui = new UiFixture();
        var field = ui.Build.CreateInputField("Ip", ui.Root, Vector2.Zero, new Vector2(200, 30), "host");
        var changes = new List<string>();
        var ends = new List<string>();
        // The lists' own Add methods are the listeners, so a test can compare the exact sequence
        // of events, including repeats.
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return (ui, field, changes, ends);
    }

    [Fact]
    public void Typing_after_a_click_edits_at_the_caret_and_enter_ends_the_edit()
    {
        var (ui, field, changes, ends) = Setup();

        ui.Click(400, 300);
        Assert.True(field.IsFocused);
        ui.Input.Type("ab");
        ui.Step();
        ui.Input.PressKey(KeyCode.Backspace);
        ui.Step();
        // Releases Backspace so that it is no longer held while the next character is typed.
        ui.Input.ReleaseKey(KeyCode.Backspace);
        ui.Input.Type("c");
        ui.Step();
        ui.Input.PressKey(KeyCode.Return);
        ui.Step();

        Assert.Equal("ac", field.Text);
        // Typing "ab" in one step still reports twice, once per character; the deletion and the
        // "c" add the last two entries.
        Assert.Equal(["a", "ab", "a", "ac"], changes);
        Assert.Equal(["ac"], ends);
        Assert.False(field.IsFocused);
        Assert.Equal("ac", field.TextComponent!.Content);
        Assert.False(field.Placeholder!.Enabled);

        // Typing after the edit ended changes nothing.
        ui.Input.Type("zz");
        ui.Step();
        Assert.Equal("ac", field.Text);
    }

    [Fact]
    public void Control_characters_in_the_typed_text_act_as_their_keys()
    {
        var (ui, field, _, ends) = Setup();
        ui.Click(400, 300);

        // Handled in order within one step: "12x", then \b removes the x, 3 makes "123", and \n
        // ends the edit as Enter does.
        ui.Input.Type("12x\b3\n");
        ui.Step();

        Assert.Equal("123", field.Text);
        Assert.Equal(["123"], ends);
    }

    [Fact]
    public void Escape_restores_the_text_and_selecting_elsewhere_ends_the_edit()
    {
        var (ui, field, _, ends) = Setup();
        field.Text = "old";
        // The click lands far to the right of the short text, so the caret goes to its end and
        // typing appends.
        ui.Click(400, 300);
        ui.Input.Type("er");
        ui.Step();
        ui.Input.PressKey(KeyCode.Escape);
        ui.Step();
        Assert.Equal("old", field.Text);

        ui.Click(400, 300);
        ui.Input.Type("!");
        ui.Step();
        // Empty space near the screen corner, outside the field, so the selection leaves it.
        ui.Click(10, 10);

        // Escape ends the edit too, reporting the restored text; clicking elsewhere keeps what was
        // typed.
        Assert.Equal(["old", "old!"], ends);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// A minus sign is kept only at the start and a decimal number takes one point, so "-12a.5-"
    /// becomes "-125" and "1.2.3" becomes "1.23". A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a.5-", "-125")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputContentType.Standard, 3, "abcdef", "abc")]
    public void Content_type_and_limit_filter_typed_characters(InputContentType type, int limit, string typed, string expected)
    {
        var (ui, field, _, _) = Setup();
        field.ContentType = type;
        field.CharacterLimit = limit;
        ui.Click(400, 300);

        ui.Input.Type(typed);
        ui.Step();

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void The_caret_moves_with_arrow_keys_and_is_drawn_while_focused()
    {
        var (ui, field, _, _) = Setup();
        field.Text = "ac";
        // Puts the caret after "ac" at 2; the left arrow moves it to 1, and typing "b" there
        // brings it back to 2.
        ui.Click(400, 300);
        ui.Input.PressKey(KeyCode.LeftArrow);
        ui.Step();
        ui.Input.ReleaseKey(KeyCode.LeftArrow);
        ui.Input.Type("b");
        ui.Step();

        Assert.Equal("abc", field.Text);
        Assert.Equal(2, field.CaretPosition);

        // The caret is a thin quad right after the text's draw.
        var frame = ui.Renderer.LastFrame;
        var textIndex = frame.ToList().FindIndex(c => c.Kind == DrawCallKind.Text && c.Text.Text == "abc");
        // Checked first because a missing text gives -1, and the next line would then look at
        // frame[0] instead.
        Assert.True(textIndex >= 0);
        Assert.True(frame.Count > textIndex + 1 && frame[textIndex + 1].Kind == DrawCallKind.Quad);
    }

    [Fact]
    public void Pressing_inside_the_text_puts_the_caret_at_the_nearest_character_boundary()
    {
        var (ui, field, _, _) = Setup();
        field.Text = "abcd";

        // The text starts at the field's left edge (x 300); each character is 7 pixels wide.
        ui.Click(315, 300);

        Assert.True(field.IsFocused);
        // The press is 15 pixels into the text, and 15 / 7 is about 2.1, so the nearest boundary
        // is the one after "ab".
        Assert.Equal(2, field.CaretPosition);
        ui.Input.Type("X");
        ui.Step();
        Assert.Equal("abXcd", field.Text);
    }
}
