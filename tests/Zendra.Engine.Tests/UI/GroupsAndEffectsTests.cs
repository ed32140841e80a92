/*
 * Checks components that change how other UI objects draw or respond: canvas groups, shadows and
 * outlines, scrollbars and masks. Each test builds a small scene, calls ui.Step so that layout and
 * drawing run, then inspects the draw calls in ui.Renderer.LastFrame, control values or raycast
 * hits. Input y grows upward while drawn y grows downward, so a canvas offset of +2 in y lowers a
 * drawn y by 2.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.UI;

public class GroupsAndEffectsTests
{
    [Fact]
    public void A_canvas_group_fades_its_subtree_lets_hits_through_and_disables_its_controls()
    {
        var ui = new UiFixture();
        var below = ui.Build.CreateImage("Below", ui.Root, Vector2.Zero, new Vector2(300, 300), new Color(1, 0, 0));
        var panel = ui.Build.CreateImage("Panel", ui.Root, Vector2.Zero, new Vector2(200, 200), new Color(0, 1, 0, 0.8f));
        var button = ui.Build.CreateButton("Button", panel.Transform, "B", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;

        ui.Step();
        // Picks out the panel by its pure green; Single also fails if no quad or more than one
        // matches. The group's alpha multiplies the panel's own: 0.8 x 0.5 = 0.4.
        var drawn = ui.Renderer.LastFrame.Single(d => d.Kind == DrawCallKind.Quad && d.Quad.Color.G == 1f && d.Quad.Color.R == 0f).Quad;
        Assert.Equal(0.4f, drawn.Color.A, 4);

        group.Interactable = false;
        ui.Click(400, 300);
        Assert.Equal(0, clicks);

        // With the group no longer blocking, both the panel and the button inside it drop out of
        // the raycast, leaving only the image behind them.
        group.BlocksRaycasts = false;
        Assert.Equal("Below", Assert.Single(ui.EventSystem.RaycastAll(new Vector2(400, 300))).GameObject.Name);
        Assert.Same(below.GameObject, ui.EventSystem.RaycastAll(new Vector2(400, 300))[0].GameObject);
    }

    [Fact]
    public void Shadows_and_outlines_draw_offset_copies_under_the_graphic()
    {
        var ui = new UiFixture();
        var text = ui.Build.CreateText("Title", ui.Root, "Hi", Vector2.Zero, new Vector2(100, 20));
        var outline = text.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 2);
        var image = ui.Build.CreateImage("Box", ui.Root, new Vector2(200, 0), new Vector2(10, 10), new Color(1, 1, 1, 0.5f));
        image.GameObject.AddComponent<Shadow>();

        ui.Step();

        var texts = ui.Renderer.LastFrame.Where(d => d.Kind == DrawCallKind.Text).Select(d => d.Text).ToArray();
        // The outline adds four copies and the text itself is drawn last, on top of them.
        Assert.Equal(5, texts.Length);
        Assert.Equal(text.Color, texts[^1].Color);
        // The 100 x 20 text starts at (350, 290) when drawn, so the copy offset by (2, 2) lands at
        // (352, 288).
        Assert.Equal(new System.Drawing.PointF(352, 288), texts[0].Rect.Location);
        var quads = ui.Renderer.LastFrame.Where(d => d.Kind == DrawCallKind.Quad).Select(d => d.Quad).ToArray();
        Assert.Equal(2, quads.Length);
        // The shadow is drawn first, at half of the image's 0.5 alpha, and one pixel right of and
        // below it.
        Assert.Equal(0.25f, quads[0].Color.A, 4);
        Assert.Equal(new Vector2(1, 1), quads[0].Corners().TopLeft - quads[1].Corners().TopLeft);
    }

    [Fact]
    public void A_scrollbar_follows_and_drives_its_scroll_view()
    {
        var ui = new UiFixture();
        var scroll = ui.Build.CreateScrollView("List", ui.Root, Vector2.Zero, new Vector2(200, 200), new Vector2(200, 800));
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.Horizontal = false;
        var bar = ui.Build.CreateScrollbar("Bar", ui.Root, new Vector2(120, 0), new Vector2(20, 200));
        scroll.VerticalScrollbar = bar;
        ui.Step();

        // The handle size is the visible share of the content, 200 / 800 = 0.25, and a value of 1
        // means scrolled to the top.
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        // Dragging the bar to its bottom end scrolls the content to its end.
        ui.Drag(new Vector2(520, 380), new Vector2(520, 200));

        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(600f, scroll.Content!.AnchoredPosition.Y, 2);
        // X is set to 0 so that only the handle's vertical extent counts; at the bottom it ends a
        // quarter of the way up.
        Assert.Equal(new Vector2(0, 0.25f), bar.HandleRect!.AnchorMax with { X = 0 });
    }

    [Fact]
    public void A_mask_clips_its_children_and_can_hide_its_own_graphic()
    {
        var ui = new UiFixture();
        var frame = ui.Build.CreateImage("Frame", ui.Root, Vector2.Zero, new Vector2(100, 100), new Color(0, 0, 1));
        var mask = frame.GameObject.AddComponent<Mask>();
        ui.Build.CreateImage("Photo", frame.Transform, new Vector2(50, 0), new Vector2(100, 100), new Color(1, 0, 0));

        ui.Step();
        var photo = ui.Renderer.LastFrame.Single(d => d.Quad.Color == new Color(1, 0, 0)).Quad;
        // Unclipped, the photo would reach x 500; the frame's right edge cuts it at 450.
        Assert.Equal(new Vector2(450, 350), photo.Corners().BottomRight);
        Assert.Contains(ui.Renderer.LastFrame, d => d.Quad.Color == frame.Color);

        mask.ShowMaskGraphic = false;
        ui.Step();
        Assert.DoesNotContain(ui.Renderer.LastFrame, d => d.Quad.Color == frame.Color);
        // At x 360 the frame is not covered by the photo, which starts at 400, so this shows that
        // a hidden mask graphic can still be hit.
        Assert.Equal("Frame", ui.EventSystem.RaycastAll(new Vector2(360, 300))[0].GameObject.Name);
    }
}
