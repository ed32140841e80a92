/*
 * Checks how anchors, pivot, offsets, scale and parenting turn into rects on screen, and how a
 * canvas follows the screen size. Most tests place rects under the fixture's 800 x 600 canvas and
 * read them back at once, since changing a rect or its parent needs no frame to take effect. A
 * changed screen size does: those tests call Step before reading. Screen rects have their origin
 * at the bottom left with y growing upward, while the canvas's local space has its origin in the
 * centre.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.UI;

public class RectTransformTests
{
    [Fact]
    public void Anchors_pivot_and_size_place_the_rect_in_screen_pixels()
    {
        var ui = new UiFixture();
        var corner = ui.Build.CreateRect("Corner", ui.Root, new Vector2(-10, -20), new Vector2(100, 50));
        corner.AnchorMin = Vector2.One;
        corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -20);
        var stretched = ui.Build.CreateStretched("Fill", corner);
        stretched.OffsetMin = new Vector2(5, 5);
        stretched.OffsetMax = new Vector2(-5, -5);

        // The anchor is the canvas corner (800, 600). With the pivot in the rect's own top right,
        // that corner lands on (790, 580), and the rect reaches 100 left and 50 down from there.
        Assert.Equal(new Rect(690, 530, 100, 50), corner.GetScreenRect());
        Assert.Equal(new Rect(695, 535, 90, 40), stretched.GetScreenRect());
        // Rect is measured from the pivot; with the pivot at the top right, the whole rect lies at
        // negative coordinates.
        Assert.Equal(new Rect(-100, -50, 100, 50), corner.Rect);
        Assert.Equal(new Vector2(-10, -20), corner.AnchoredPosition);
    }

    [Fact]
    public void Resizing_a_parent_keeps_each_childs_anchored_position_and_stretches_stretched_children()
    {
        var ui = new UiFixture();
        var panel = ui.Build.CreateRect("Panel", ui.Root, Vector2.Zero, new Vector2(200, 100));
        var topRight = ui.Build.CreateRect("TopRight", panel, new Vector2(-5, -5), new Vector2(10, 10));
        topRight.AnchorMin = Vector2.One;
        topRight.AnchorMax = Vector2.One;
        var fill = ui.Build.CreateStretched("Fill", panel);
        // A stretched rect inside a stretched rect, so the new panel size has to pass through two
        // levels.
        var inner = ui.Build.CreateStretched("Inner", fill);

        // No step follows: the children must be right as soon as the size is set.
        panel.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Vector2(-5, -5), topRight.AnchoredPosition);
        // The panel now covers 200..600 by 150..450. Its corner (600, 450) moved by (-5, -5) is
        // the centre of the 10 x 10 child.
        Assert.Equal(new Rect(590, 440, 10, 10), topRight.GetScreenRect());
        Assert.Equal(new Rect(200, 150, 400, 300), inner.GetScreenRect());
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position_with_it()
    {
        var ui = new UiFixture();
        var item = ui.Build.CreateRect("Item", ui.Root, Vector2.Zero, new Vector2(10, 10));
        item.AnchorMin = new Vector2(0, 0.5f);
        item.AnchorMax = new Vector2(0, 0.5f);

        // The anchor point of (0, 0.5) is the canvas's left edge, x -400 in its local space.
        item.LocalPosition = new Vector3(-300, 20, 0);

        // Anchored position is local position minus anchor point: -300 - (-400) = 100 across, 20 -
        // 0 up.
        Assert.Equal(new Vector2(100, 20), item.AnchoredPosition);
        Assert.Equal(new Vector2(105, 325), item.GetScreenRect().Max);
    }

    [Fact]
    public void Reparenting_keeps_the_layout_in_local_terms_or_the_world_placement_as_asked()
    {
        var ui = new UiFixture();
        var left = ui.Build.CreateRect("Left", ui.Root, new Vector2(-200, 0), new Vector2(100, 100));
        var right = ui.Build.CreateRect("Right", ui.Root, new Vector2(200, 0), new Vector2(100, 100));
        var a = ui.Build.CreateRect("A", left, new Vector2(10, 0), new Vector2(20, 20));
        var b = ui.Build.CreateRect("B", left, new Vector2(10, 0), new Vector2(20, 20));

        // With false the anchored position stays and the screen place changes: the new parent's
        // centre 600 plus 10 gives 610. With true, on the next line, the screen place 210 stays
        // and the anchored position becomes 210 - 600 = -390.
        a.SetParent(right, false);
        b.SetParent(right, true);

        Assert.Equal(new Vector2(10, 0), a.AnchoredPosition);
        Assert.Equal(610f, a.GetScreenRect().Center.X, 3);
        Assert.Equal(210f, b.GetScreenRect().Center.X, 3);
        Assert.Equal(new Vector2(-390, 0), b.AnchoredPosition);
    }

    [Fact]
    public void A_template_built_away_from_the_canvas_keeps_its_anchored_layout_when_placed_under_it()
    {
        var ui = new UiFixture();
        // Built with no parent, so there is no canvas rect yet for the anchors to refer to; the
        // values must survive until there is one.
        var panel = new RectTransform();
        _ = new GameObject(ui.World, "Popup", panel);
        panel.AnchorMin = new Vector2(0, 1);
        panel.AnchorMax = new Vector2(0, 1);
        panel.Pivot = new Vector2(0, 1);
        panel.SizeDelta = new Vector2(100, 40);
        panel.AnchoredPosition = new Vector2(20, -30);

        // Copied while the panel is still without a parent, so the copy gets its first parent
        // through Instantiate and the panel through SetParent. Both ways must give the same rect.
        var copy = (RectTransform)ui.World.Instantiate(panel.GameObject, ui.Root).Transform;
        panel.SetParent(ui.Root, false);

        // The top-left corner is (0 + 20, 600 - 30), and the rect hangs 40 down from it to y 530.
        Assert.Equal(new Rect(20, 530, 100, 40), panel.GetScreenRect());
        Assert.Equal(new Rect(20, 530, 100, 40), copy.GetScreenRect());
        Assert.Equal(new Vector2(20, -30), copy.AnchoredPosition);
    }

    [Fact]
    public void Rotation_and_scale_go_into_corners_canvas_rect_and_hit_tests()
    {
        var ui = new UiFixture();
        var rect = ui.Build.CreateRect("Turned", ui.Root, Vector2.Zero, new Vector2(100, 20));
        rect.LocalEulerAngles = new Vector3(0, 0, 90);
        rect.LocalScale = new Vector3(2, 1, 1);

        var screen = rect.GetScreenRect();
        // Scaled along its own x to 200 x 20, then turned upright.
        Assert.Equal(390f, screen.XMin, 3);
        Assert.Equal(200f, screen.YMin, 3);
        Assert.Equal(20f, screen.Width, 3);
        Assert.Equal(200f, screen.Height, 3);
        Assert.True(rect.ContainsScreenPoint(new Vector2(400, 390)));
        // This point lies inside the wide shape before the turn (x 300..500) but outside the
        // upright one (x 390..410), so a hit test that ignored rotation would fail here.
        Assert.False(rect.ContainsScreenPoint(new Vector2(450, 300)));
        // The two agree because this canvas covers the screen at one unit per pixel.
        Assert.Equal(screen, rect.GetCanvasRect());
    }

    /// <summary>
    /// Match 0 follows the width (1600 / 800 = 2) and match 1 the height (600 / 600 = 1). In the
    /// last case the ratios are 2 and 0.5, and halfway gives 1, their geometric mean; a plain
    /// average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 300, 0.5f, 1f)]
    public void A_scaling_canvas_fits_its_reference_resolution_to_the_screen(int width, int height, float match, float expectedScale)
    {
        var world = Zendra.Engine.Loop.World.CreateHeadless(width, height);
        var canvas = new UiBuilder(world).CreateCanvas("Canvas", new Vector2(800, 600), match);
        world.Step(1.0 / 60);

        var rect = canvas.RectTransform!;
        Assert.Equal(expectedScale, canvas.ScaleFactor, 3);
        // The canvas's own size is the screen divided by the scale, so it can differ from the
        // reference: 1600 x 600 at scale 2 is 800 x 300.
        Assert.Equal(new Vector2(width / expectedScale, height / expectedScale), rect.Rect.Size);
        Assert.Equal(new Rect(0, 0, width, height), rect.GetScreenRect());
    }

    [Fact]
    public void A_window_resize_refits_the_canvas_and_its_anchored_children()
    {
        var ui = new UiFixture();
        var badge = ui.Build.CreateRect("Badge", ui.Root, new Vector2(-10, -10), new Vector2(20, 20));
        badge.AnchorMin = Vector2.One;
        badge.AnchorMax = Vector2.One;
        badge.AnchoredPosition = new Vector2(-10, -10);

        Assert.Equal(new Vector2(790, 590), badge.GetScreenRect().Center);

        ((HeadlessRenderer)ui.World.Renderer).ScreenWidth = 1000;
        ui.Step();

        Assert.Equal(new Vector2(990, 590), badge.GetScreenRect().Center);
    }

    [Fact]
    public void A_canvas_from_a_template_is_screen_sized_before_its_first_frame()
    {
        var world = Zendra.Engine.Loop.World.CreateHeadless(1024, 768);
        var template = Zendra.Engine.Serialization.ObjectTemplate.Parse(
            """{ "name": "Canvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ] }""",
            "canvas.json");

        var canvas = template.Instantiate(world);

        // Read with no Step before it, so the size must already be set when Instantiate returns.
        Assert.Equal(new Vector2(1024, 768), ((RectTransform)canvas.Transform).Rect.Size);
    }

    [Fact]
    public void A_plain_transform_between_ui_objects_passes_the_rect_above_it_through()
    {
        var ui = new UiFixture();
        // The holder has a plain transform and no rect of its own, so the stretched panel must
        // take its size from the canvas above.
        var holder = ui.World.CreateObject("GuiCamera", ui.Root);
        var panel = ui.Build.CreateStretched("Panel", holder.Transform);

        Assert.Equal(new Rect(0, 0, 800, 600), panel.GetScreenRect());

        ((HeadlessRenderer)ui.World.Renderer).ScreenHeight = 700;
        ui.Step();
        Assert.Equal(new Rect(0, 0, 800, 700), panel.GetScreenRect());
    }

    [Fact]
    public void Adding_a_graphic_to_a_plain_object_gives_it_a_rect_in_the_same_place()
    {
        var ui = new UiFixture();
        ui.Build.CreateRect("First", ui.Root, Vector2.Zero, new Vector2(10, 10));
        var sprite = ui.World.CreateObject("Sprite", ui.Root);
        ui.Build.CreateRect("Last", ui.Root, Vector2.Zero, new Vector2(10, 10));
        sprite.Transform.LocalPosition = new Vector3(50, 20, 0);
        var child = ui.World.CreateObject("Child", sprite.Transform);
        // Kept because adding the image replaces sprite.Transform; this is the only way to reach
        // the old one afterwards.
        var plain = sprite.Transform;

        var image = sprite.AddComponent<Image>();
        image.RectTransform!.SizeDelta = new Vector2(40, 30);

        // The new transform takes over the old one's parent, its place between First and Last, its
        // child and its slot as first component. Code that still holds the old transform is left
        // with a destroyed object.
        var rect = Assert.IsType<RectTransform>(sprite.Transform);
        Assert.True(plain.IsDestroyed);
        Assert.Same(ui.Root, rect.Parent);
        Assert.Equal(1, rect.GetSiblingIndex());
        Assert.Same(rect, child.Transform.Parent);
        Assert.Same(rect, sprite.Components[0]);
        // The local position (50, 20) puts the centre at (450, 320), and half of 40 x 30 on each
        // side gives the rect.
        Assert.Equal(new Rect(430, 305, 40, 30), rect.GetScreenRect());
        ui.Step();
        Assert.Contains(ui.EventSystem.RaycastAll(new Vector2(450, 320)), h => h.GameObject == sprite);
    }
}
