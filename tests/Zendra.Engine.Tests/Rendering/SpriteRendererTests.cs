/*
 * Checks the order, placement and texture handling of sprites by stepping a headless world and
 * reading the draw calls of its last frame. Helpers supply a world with an 800 x 600 screen, a
 * camera that clears to black, and sprites with a texture of their own. The background clear is
 * itself a quad, so it appears first in the order tests. Texture tests also ask the renderer how
 * many textures it holds and what their pixels are.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.Rendering;

public class SpriteRendererTests
{
    /// <summary>
    /// The pivot is a fraction of the sprite's size, so 0.5, 0.5 puts it at the centre.
    /// </summary>
    private static Sprite MakeSprite(int width = 100, int height = 50) =>
        Sprite.Create(new Texture2D(width, height) { Name = "tex" }, new PixelRect(0, 0, width, height), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// A sprite takes its own new texture here; a test that needs sharing replaces Sprite before
    /// the first step.
    /// </summary>
    private static SpriteRenderer AddSprite(World world, string name, int order, Color color, Transform? parent = null)
    {
        var item = world.CreateObject(name, parent);
        var renderer = item.AddComponent<SpriteRenderer>();
        renderer.Sprite = MakeSprite();
        renderer.SortingOrder = order;
        renderer.Color = color;
        return renderer;
    }

    private static (World World, HeadlessRenderer Renderer) Scene()
    {
        var world = World.CreateHeadless(800, 600);
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The camera keeps its default orthographic size, which the pixel positions in these tests
        // depend on.
        camera.AddComponent<Camera>().BackgroundColor = Color.Black;
        return (world, (HeadlessRenderer)world.Renderer);
    }

    [Fact]
    public void Sorting_order_decides_draw_order_and_hierarchy_breaks_ties()
    {
        var (world, renderer) = Scene();
        // The colours are all different so that a quad in the frame can be traced back to its
        // sprite.
        var c = new Color(0.3f, 0, 0);
        var a = new Color(0.1f, 0, 0);
        var b1 = new Color(0.2f, 0, 0);
        var b2 = new Color(0.25f, 0, 0);
        AddSprite(world, "C", 5, c);
        var parent = AddSprite(world, "B1", 1, b1);
        AddSprite(world, "A", -3, a);
        // B2 has the same order as its parent B1, so the tie is settled by the hierarchy and the
        // parent is drawn first, beneath its child.
        AddSprite(world, "B2", 1, b2, parent.Transform);

        world.Step(1.0 / 60);

        var colours = renderer.LastFrame.Where(d => d.Kind == DrawCallKind.Quad).Select(d => d.Quad.Color).ToArray();
        // The leading black is the camera's background, followed by orders -3, 1, 1 and 5.
        Assert.Equal([Color.Black, a, b1, b2, c], colours);
    }

    [Fact]
    public void A_sprite_is_drawn_at_its_world_size_around_its_pivot_and_mirrored_when_flipped()
    {
        var (world, renderer) = Scene();
        var sprite = AddSprite(world, "Hero", 0, Color.White);
        sprite.Transform.Position = new Vector3(1, 0, 0);
        sprite.FlipX = true;

        world.Step(1.0 / 60);

        // 100 x 50 pixels at 100 per unit is 1 x 0.5 units; 60 pixels per unit on an 800 x 600 screen.
        var quad = renderer.LastFrame[^1].Quad;
        // The pivot at x = 1 lies at pixel 460, so the 60 x 30 quad runs from 430 to 490 and from
        // 285 to 315, with y going down.
        var (topLeft, topRight, bottomRight, _) = quad.Corners();
        Assert.Equal(430f, topLeft.X, 3);
        Assert.Equal(285f, topLeft.Y, 3);
        Assert.Equal(490f, topRight.X, 3);
        Assert.Equal(315f, bottomRight.Y, 3);
        // Flipping swaps the two u ends, from 0..1 to 1..0, and leaves the corners where they are.
        Assert.Equal(new Vector4(1, 0, 0, 1), quad.Uv);
        Assert.True(sprite.TryGetWorldBounds(out var min, out var max));
        Assert.Equal(new Vector3(0.5f, -0.25f, 0), min);
        Assert.Equal(new Vector3(1.5f, 0.25f, 0), max);
    }

    [Fact]
    public void The_world_draws_before_canvases_and_canvases_before_the_gui_whatever_the_creation_order()
    {
        var world = World.CreateHeadless(800, 600);
        var ui = new UiBuilder(world);
        var canvas = ui.CreateCanvas();
        var panel = ui.CreateImage("Panel", canvas.Transform, Vector2.Zero, new Vector2(10, 10), new Color(0, 0, 1));
        // Creation runs against the expected order: the interface objects come first, and the
        // ground sprite comes last with a high sorting order of 100. That order ranks it among
        // world sprites and must not lift it over the canvas.
        world.CreateObject("Overlay").AddComponent<GuiLabel>();
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().BackgroundColor = Color.Black;
        AddSprite(world, "Ground", 100, new Color(0, 1, 0));

        world.Step(1.0 / 60);

        var renderer = (HeadlessRenderer)world.Renderer;
        // OrderBy is stable, so draws with equal SortOrder keep the order in which they were
        // submitted.
        var ordered = renderer.LastFrame.OrderBy(d => d.SortOrder).ToArray();
        Assert.Equal(Color.Black, ordered[0].Quad.Color);
        Assert.Equal(new Color(0, 1, 0), ordered[1].Quad.Color);
        Assert.Equal(panel.Color, ordered[2].Quad.Color);
        Assert.Equal("fps", ordered[3].Text.Text);
        // The panel must be drawn once, not by both the canvas and the world pass.
        Assert.Single(renderer.LastFrame, d => d.Quad.Color == panel.Color);
    }

    [Fact]
    public void Each_texture_is_uploaded_once_refreshed_when_changed_and_freed_when_destroyed()
    {
        var (world, renderer) = Scene();
        var sprite = AddSprite(world, "S", 0, Color.White);
        // Both renderers now share one sprite and so one texture. The texture AddSprite made is
        // replaced before a frame is drawn, so it does not add to the count.
        AddSprite(world, "T", 0, Color.White).Sprite = sprite.Sprite;

        world.Step(1.0 / 60);
        world.Step(1.0 / 60);
        Assert.Equal(1, renderer.TextureCount);
        var handle = renderer.LastFrame[^1].Quad.Texture;

        // The old handle is read after the change, so the new pixels must reach the existing
        // upload and not a second one.
        sprite.Sprite!.Texture.SetPixel(0, 0, 255, 0, 0, 255);
        world.Step(1.0 / 60);
        Assert.Equal(255, renderer.GetPixels(handle)[0]);

        // No step follows, so destroying the texture has to free the renderer's copy at once.
        sprite.Sprite.Texture.Destroy();
        Assert.Equal(0, renderer.TextureCount);
    }

    private sealed class GuiLabel : Behaviour
    {
        protected override void OnGUI(Gui gui) => gui.Label("fps");
    }
}
