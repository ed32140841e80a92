/*
 * Checks toggle state by two routes: simulated clicks on a headless canvas, and direct writes to
 * IsOn inside a ToggleGroup. Both tests collect what OnValueChanged reports in a list, so the
 * number and order of the reports are checked as well as the final state.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void A_click_flips_the_toggle_shows_the_check_mark_and_reports_the_new_state()
    {
        var ui = new UiFixture();

        // The box is the left 30 x 30 of the 200 x 30 toggle: screen x 300 to 330.
        var toggle = ui.Build.CreateToggle("Sound", ui.Root, "Sound", Vector2.Zero, new Vector2(200, 30));
        var states = new List<bool>();
        toggle.OnValueChanged.AddListener(states.Add);

        ui.Click(315, 300);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic!.Enabled);

        ui.Click(315, 300);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic.Enabled);

        Assert.Equal([true, false], states);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on()
    {
        var ui = new UiFixture();
        var group = ui.World.CreateObject("Group").AddComponent<ToggleGroup>();
        var a = ui.Build.CreateToggle("A", ui.Root, "A", new Vector2(0, 100), new Vector2(200, 30), isOn: true);
        var b = ui.Build.CreateToggle("B", ui.Root, "B", new Vector2(0, 0), new Vector2(200, 30));
        // Both toggles join the group before the listeners are added, so the log holds only what
        // the later IsOn writes cause.
        a.Group = group;
        b.Group = group;
        var log = new List<string>();
        a.OnValueChanged.AddListener(v => log.Add($"a={v}"));
        b.OnValueChanged.AddListener(v => log.Add($"b={v}"));

        b.IsOn = true;
        // With AllowSwitchOff not yet set, the group refuses to lose its last toggle: b stays on
        // and no "b=False" reaches the log.
        b.IsOn = false;

        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        // The order matters: the toggle being replaced reports before the one that replaces it.
        Assert.Equal(["a=False", "b=True"], log);

        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }
}
