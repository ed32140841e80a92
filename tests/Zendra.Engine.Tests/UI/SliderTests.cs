/*
 * Checks that a slider turns pointer positions and values set in code into a clamped, possibly
 * rounded value, and reports real changes only. Pointer tests use a slider 200 wide at the centre
 * of the screen, so the value is the share of the way from x 300 to 500, scaled to the range.
 * Input goes through the fixture's mouse helpers or through touches followed by Step. Values set
 * in code can be read back at once, without a frame.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.UI;
using TouchPhase = Zendra.Engine.Backends.TouchPhase;

namespace Zendra.Engine.Tests.UI;

public class SliderTests
{
    [Fact]
    public void Pressing_and_dragging_sets_the_value_and_fires_once_per_change()
    {
        var ui = new UiFixture();

        // 200 wide at the centre: screen x 300 (min) to 500 (max).
        var slider = ui.Build.CreateSlider("Volume", ui.Root, Vector2.Zero, new Vector2(200, 20));
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        ui.Press(new Vector2(300, 300));
        ui.MoveTo(new Vector2(340, 302));
        ui.MoveTo(new Vector2(342, 302));
        ui.MoveTo(new Vector2(400, 310));
        ui.MoveTo(new Vector2(650, 310));
        ui.Release();

        // With a range of 0 to 10, one unit is 20 pixels. The press at 300 gives 0, the value it
        // already has, so nothing fires. 340 gives 2; 342 gives 2.1, which rounds to 2 and stays
        // silent; 400 gives 5; and 650 lies past the end and is clamped to 10.
        Assert.Equal([2f, 5f, 10f], changes);
        Assert.Equal(10f, slider.Value);
        Assert.Equal(Vector2.One, slider.FillRect!.AnchorMax);
    }

    [Fact]
    public void The_fill_and_handle_follow_the_value()
    {
        var ui = new UiFixture();
        var slider = ui.Build.CreateSlider("Progress", ui.Root, Vector2.Zero, new Vector2(200, 20));
        slider.MaxValue = 100;

        slider.Value = 25;

        // The value's share of the range, 25 / 100, is written into the anchors, so fill and
        // handle follow without pixel sizes: 300 + 0.25 * 200 = 350.
        Assert.Equal(new Vector2(0.25f, 1f), slider.FillRect!.AnchorMax);
        Assert.Equal(new Vector2(0.25f, 0f), slider.HandleRect!.AnchorMin);
        Assert.Equal(350f, slider.HandleRect.GetScreenRect().Center.X, 3);
    }

    /// <summary>
    /// Covers a value above the range, one below it, rounding 3.4 to 3, and a range of zero width,
    /// where the only possible value is 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(5f, 5f, false, 9f, 5f)]
    public void Values_set_from_code_are_clamped_and_rounded(float min, float max, bool whole, float input, float expected)
    {
        var ui = new UiFixture();
        var slider = ui.Build.CreateSlider("S", ui.Root, Vector2.Zero, new Vector2(100, 10));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = input;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Setting_without_notify_or_to_the_same_value_fires_nothing()
    {
        var ui = new UiFixture();
        var slider = ui.Build.CreateSlider("S", ui.Root, Vector2.Zero, new Vector2(100, 10));
        var changes = 0;
        slider.OnValueChanged.AddListener(_ => changes++);

        slider.SetValueWithoutNotify(0.5f);
        // The silent call above must have stored 0.5; otherwise this line would count as a change
        // and the total would be 2.
        slider.Value = 0.5f;
        slider.Value = 0.75f;

        Assert.Equal(1, changes);
        Assert.Equal(0.75f, slider.Value);
    }

    /// <summary>
    /// x 350 is a quarter of the way from the left edge. Counted from the right, the same press
    /// gives 1 - 0.25 = 0.75, and x 450 gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 350f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 350f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 450f, 0.25f)]
    public void A_press_counts_from_the_start_of_the_slider_direction(SliderDirection direction, float x, float expected)
    {
        var ui = new UiFixture();
        var slider = ui.Build.CreateSlider("Volume", ui.Root, Vector2.Zero, new Vector2(200, 20));
        slider.Direction = direction;

        ui.Press(new Vector2(x, 300));
        ui.Release();

        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void A_finger_drags_the_slider_like_the_mouse()
    {
        var ui = new UiFixture();
        var slider = ui.Build.CreateSlider("Volume", ui.Root, Vector2.Zero, new Vector2(200, 20));
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // The same finger id is used in all three phases, which makes them one drag; each phase
        // gets its own step.
        ui.Input.Touch(7, new Vector2(350, 300), TouchPhase.Began);
        ui.Step();
        ui.Input.Touch(7, new Vector2(450, 305), TouchPhase.Moved);
        ui.Step();
        ui.Input.Touch(7, new Vector2(450, 305), TouchPhase.Ended);
        ui.Step();

        // The finger lifts where it last was, so the end of the touch adds no third change.
        Assert.Equal([0.25f, 0.75f], changes);
    }
}
