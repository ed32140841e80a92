/*
 * Builds UI controls from C# under the host's canvas, changes them from Lua through paths such as
 * Canvas/View, and then checks both the script's readings and the engine objects. The scroll test
 * needs two chunks with a step between them, so that the view's change has been reported before
 * the scrollbar is moved. The image and button test needs no step, as its values are read back
 * within one chunk.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Scroll views, scrollbars, image fills, effects and selectable tints driven from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class ScrollBindingTests
{
    [Fact]
    public void A_script_scrolls_a_view_hears_its_change_and_drives_a_scrollbar()
    {
        using var t = new ToolkitHost();
        var view = t.Ui.CreateScrollView("View", t.Canvas.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 400));
        var bar = t.Ui.CreateScrollbar("Bar", t.Canvas.Transform, new Vector2(60, 0), new Vector2(10, 100));
        view.VerticalScrollbar = bar;
        t.Step();
        // The handles and the two listener records are globals so that the next chunk can read
        // them.
        t.Run("""
            sr = GameObject.Find("Canvas/View"):GetComponent("ScrollRect")
            bar = GameObject.Find("Canvas/Bar"):GetComponent("Scrollbar")
            heard = {}
            sr.onValueChanged:AddListener(function(p) heard[#heard + 1] = p.y end)
            barHeard = 0
            bar.onValueChanged:AddListener(function(v) barHeard = v end)
            sr.horizontal = false
            sr.verticalNormalizedPosition = 0
            """);
        t.Step();
        // ok is computed before the bar moves, because that move may add another entry to heard.
        // No step follows bar.value = 0.5, so the view must follow within the same call: 0.5 * 100
        // + 0.5 floors to 50.
        var results = t.Run("""
            local ok = #heard > 0 and heard[#heard] == 0
            bar.value = 0.5
            return ok, sr.horizontal, sr.verticalScrollbar == bar, math.floor(sr.verticalNormalizedPosition * 100 + 0.5), barHeard,
                sr.content ~= nil
            """);

        Assert.Equal([true, false, true, 50.0, 0.5, true], results);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Image_fill_effects_and_tints_are_set_from_lua()
    {
        using var t = new ToolkitHost();
        var image = t.Ui.CreateImage("Bar", t.Canvas.Transform, Vector2.Zero, new Vector2(100, 10));
        var button = t.Ui.CreateButton("Go", t.Canvas.Transform, "Go", new Vector2(0, 50), new Vector2(100, 30));
        // A fill of 1.5 must read back as 1, while 0.25 is kept. The button's tints are replaced
        // as a whole block, with the other four colours passed along from the old one, and red's
        // green channel is the 0 in the results.
        var results = t.Run("""
            local go = GameObject.Find("Canvas/Bar")
            local img = go:GetComponent("Image")
            img.fillAmount = 1.5
            local clamped = img.fillAmount
            img.fillAmount = 0.25
            local outline = go:AddComponent("Outline")
            outline.effectColor = Color.New(1, 0, 0, 1)
            outline.effectDistance = Vector2.New(2, -2)
            local b = GameObject.Find("Canvas/Go"):GetComponent("Button")
            local block = b.colors
            b.colors = ColorBlock.New(Color.red, block.highlightedColor, block.pressedColor, block.selectedColor, block.disabledColor)
            return clamped, img.fillAmount, outline.effectDistance.x, b.colors.normalColor.g, b:IsInteractable(), img.canvas ~= nil
            """);

        Assert.Equal([1.0, 0.25, 2.0, 0.0, true, true], results);
        Assert.Equal(0.25f, image.FillAmount);
        // Checks that the new block reached the engine's button, not just the value Lua reads
        // back.
        Assert.Equal(new Color(1, 0, 0), button.Colors.Normal);
        Assert.Equal(new Color(1, 0, 0), image.GetComponent<Outline>()!.EffectColor);
    }
}
