/*
 * Checks how an image component becomes draw calls: texture region, tint, partial fill,
 * nine-slice, and a texture that has been destroyed. Each test builds a headless UI through
 * UiFixture, configures the image, calls Step to draw a frame, then reads the quads in
 * ui.Renderer.LastFrame. Properties have to be set before that step to show in the frame. The
 * expected numbers rest on an 800 x 600 screen, so a centred object sits at (400, 300). Quad
 * corners count y downward, so a bottom edge has the larger y.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.UI;

public class ImageTests
{
    [Fact]
    public void An_image_whose_texture_is_missing_is_reported_once_by_name_and_the_frame_still_draws()
    {
        var ui = new UiFixture();
        var texture = new Texture2D(8, 8) { Name = "icons" };
        var broken = ui.Build.CreateImage("BrokenIcon7f3", ui.Root, Vector2.Zero, new Vector2(50, 50), sprite: Sprite.FromTexture(texture));
        var after = ui.Build.CreateImage("After", ui.Root, new Vector2(100, 0), new Vector2(50, 50), new Color(0, 1, 0));
        // Destroyed only after the image holds the sprite, so the image meets the missing texture
        // while drawing, not while being built.
        texture.Destroy();
        using var log = new LogRecorder();

        ui.Step();
        // The second frame meets the same missing texture again; a warning per frame would make
        // Assert.Single below fail.
        ui.Step();

        var lines = log.Entries.Where(e => e.Message.Contains("BrokenIcon7f3", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Contains("Canvas/BrokenIcon7f3", line.Message, StringComparison.Ordinal);
        // The green image comes later under the same root, so finding its quad shows that the
        // broken one did not stop the rest of the frame.
        Assert.Contains(ui.Renderer.LastFrame, d => d.Kind == DrawCallKind.Quad && d.Quad.Color == after.Color);
        Assert.True(broken.IsActiveAndEnabled);
    }

    [Fact]
    public void A_sprite_maps_its_texture_region_and_native_size_takes_its_pixels()
    {
        var ui = new UiFixture();
        var texture = new Texture2D(64, 32);
        var sprite = Sprite.Create(texture, new PixelRect(16, 0, 32, 16), new Vector2(0.5f, 0.5f));
        var image = ui.Build.CreateImage("Icon", ui.Root, Vector2.Zero, new Vector2(10, 10), sprite: sprite);
        image.SetNativeSize();
        ui.Step();

        var quad = Assert.Single(ui.Renderer.LastFrame, d => !d.Quad.Texture.IsNone).Quad;
        // The region starts at x 16 and is 32 wide in a 64 wide texture, so u runs 16/64 = 0.25 to
        // 48/64 = 0.75; v runs 0 to 16/32 = 0.5.
        Assert.Equal(new Vector4(0.25f, 0f, 0.75f, 0.5f), quad.Uv);
        Assert.Equal(new Vector2(32, 16), image.RectTransform!.SizeDelta);
        var (topLeft, _, bottomRight, _) = quad.Corners();
        Assert.Equal(new Vector2(384, 292), topLeft);
        Assert.Equal(new Vector2(416, 308), bottomRight);
    }

    [Fact]
    public void An_image_without_a_sprite_is_a_flat_colour_tinted_by_its_control()
    {
        var ui = new UiFixture();
        var button = ui.Build.CreateButton("Button", ui.Root, "B", Vector2.Zero, new Vector2(100, 100));
        var image = (Zendra.Engine.UI.Image)button.TargetGraphic!;
        image.Color = new Color(1, 0.5f, 0.5f);
        button.Interactable = false;
        ui.Step();

        // The button also has a text label, so the filter on Quad leaves just its background.
        var quad = Assert.Single(ui.Renderer.LastFrame, d => d.Kind == DrawCallKind.Quad).Quad;
        Assert.True(quad.Texture.IsNone);
        Assert.Equal(image.Color * button.Colors.Disabled, quad.Color);
    }

    /// <summary>
    /// The 40 x 40 image covers 380..420 by 280..320. A horizontal fill of 0.25 keeps 10 pixels, at
    /// the left for origin 0 and at the right for origin 1. A vertical fill starts at the bottom
    /// for origin 0 (y 300..320) and at the top for origin 1. The uv range is cut by the same
    /// share, so the picture is cropped, not squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 380f, 280f, 390f, 320f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 410f, 280f, 420f, 320f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 380f, 300f, 420f, 320f, 0f, 0.5f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 380f, 280f, 420f, 300f, 0f, 0f, 1f, 0.5f)]
    public void A_filled_image_shows_its_fill_amount_from_its_origin(FillMethod method, int origin, float amount,
        float left, float top, float right, float bottom, float u0, float v0, float u1, float v1)
    {
        var ui = new UiFixture();
        var image = ui.Build.CreateImage("Bar", ui.Root, Vector2.Zero, new Vector2(40, 40), sprite: Sprite.FromTexture(new Texture2D(8, 8)));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        ui.Step();

        var quad = Assert.Single(ui.Renderer.LastFrame).Quad;
        Assert.Equal(new Vector2(left, top), quad.Corners().TopLeft);
        Assert.Equal(new Vector2(right, bottom), quad.Corners().BottomRight);
        Assert.Equal(new Vector4(u0, v0, u1, v1), quad.Uv);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var ui = new UiFixture();
        var texture = new Texture2D(30, 30);
        var sprite = Sprite.Create(texture, new PixelRect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var image = ui.Build.CreateImage("Panel", ui.Root, Vector2.Zero, new Vector2(200, 100), sprite: sprite);
        image.Type = ImageType.Sliced;

        ui.Step();

        var quads = ui.Renderer.LastFrame.Select(d => d.Quad).ToArray();
        // Order matters here: the slices come row by row from the bottom left, so index 0 is the
        // bottom-left corner and index 4 the middle.
        Assert.Equal(9, quads.Length);
        var corner = quads[0];
        Assert.Equal(new Vector2(300, 340), corner.Corners().TopLeft);
        Assert.Equal(new Vector2(310, 350), corner.Corners().BottomRight);
        // A 10 pixel border of a 30 pixel texture is a third of it, and v grows downward, so the
        // bottom row takes v 2/3 to 1.
        Assert.Equal(new Vector4(0, 2f / 3, 1f / 3, 1), corner.Uv);
        var middle = quads[4];
        // The panel covers 300..500 by 250..350; taking 10 pixels off each side leaves 180 x 80
        // for the stretched middle.
        Assert.Equal(new Vector2(310, 260), middle.Corners().TopLeft);
        Assert.Equal(new Vector2(490, 340), middle.Corners().BottomRight);
        Assert.Equal(new Vector4(1f / 3, 1f / 3, 2f / 3, 2f / 3), middle.Uv);
    }
}
