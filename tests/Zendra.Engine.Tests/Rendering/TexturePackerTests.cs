/*
 * Checks the packing of textures into one atlas, through the full Pack call and through the Layout
 * step that computes places alone. Pack resizes the atlas it is given and returns rects as
 * fractions of the final size, in input order, so the tests multiply by the atlas size to get
 * pixels back. Layout is run on random size lists to test rules that hold whatever the
 * arrangement.
 */
using CsCheck;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Rendering;
using Rect = Zendra.Engine.UI.Rect;

namespace Zendra.Engine.Tests.Rendering;

public class TexturePackerTests
{
    [Fact]
    public void Textures_keep_their_pixels_and_a_missing_one_gets_an_empty_rect_in_an_atlas_cut_to_fit()
    {
        var red = Texture2D.FromPixels(2, 2, Fill(2, 2, 255, 0, 0));
        var green = Texture2D.FromPixels(4, 2, Fill(4, 2, 0, 255, 0));
        var atlas = new Texture2D(1024, 1024);

        var rects = TexturePacker.Pack(atlas, [red, null, green], 2, 1024);

        // The null entry keeps its slot in the result, so index 2 still belongs to the green
        // texture.
        Assert.Equal(default, rects[1]);
        // 4 + 2 + 2 wide at the most, 2 + 2 + 2 high at the most: far below the 1024 it started at.
        Assert.True(atlas.Width <= 8 && atlas.Height <= 6, $"{atlas.Width}x{atlas.Height}");
        Assert.Equal((255, 0, 0, 255), PixelAt(atlas, rects[0], 0.5f, 0.5f));
        Assert.Equal((0, 255, 0, 255), PixelAt(atlas, rects[2], 0.9f, 0.1f));
        Assert.Equal(2f / atlas.Width, rects[0].Width, 5);
        Assert.Equal(4f / atlas.Width, rects[2].Width, 5);
    }

    [Fact]
    public void Textures_too_big_together_are_scaled_by_one_factor_to_fit_the_maximum()
    {
        var atlas = new Texture2D(1024, 1024);
        // Side by side or stacked, the two need 40 + 10 = 50 pixels along one axis, so fitting 16
        // takes a factor of at most 16 / 50 = 0.32.
        Texture2D?[] textures = [new Texture2D(40, 10), new Texture2D(10, 40)];

        var rects = TexturePacker.Pack(atlas, textures, 0, 16);

        Assert.True(atlas.Width <= 16 && atlas.Height <= 16);
        var wide = rects[0].Width * atlas.Width / 40f;
        var tall = rects[1].Height * atlas.Height / 40f;
        Assert.InRange(wide, 0.3f, 0.4f);
        // One decimal is compared because whole-pixel sizes can shift the two ratios slightly.
        Assert.Equal(wide, tall, 1);
    }

    [Fact]
    public void Placements_never_overlap_keep_the_gap_and_stay_inside_the_maximum()
    {
        // Forty sizes of 300 x 300 cover 3,600,000 pixels, over three times 1024 x 1024, so such
        // lists cannot be placed at full size and still have to stay inside.
        var sizes = Gen.Select(Gen.Int[1, 300], Gen.Int[1, 300]).Array[1, 40];
        Gen.Select(sizes, Gen.Int[0, 12]).Sample((list, gap) =>
        {
            var layout = TexturePacker.Layout(list, gap, 1024);

            Assert.InRange(layout.Width, 1, 1024);
            Assert.InRange(layout.Height, 1, 1024);
            for (var i = 0; i < layout.Places.Length; i++)
            {
                var a = layout.Places[i];
                Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= layout.Width && a.Y + a.H <= layout.Height);
                for (var j = i + 1; j < layout.Places.Length; j++)
                {
                    var b = layout.Places[j];
                    // Two boxes are apart if the gap separates them on any one side: left, right,
                    // above or below.
                    var apart = a.X + a.W + gap <= b.X || b.X + b.W + gap <= a.X || a.Y + a.H + gap <= b.Y || b.Y + b.H + gap <= a.Y;
                    Assert.True(apart, $"{a} and {b} are closer than {gap}");
                }
            }
        }, iter: 60);
    }

    /// <summary>
    /// Keep u and v below 1: the cast rounds down, and 1 would pick the pixel just past the rect.
    /// For a rect at the bottom, v near 0 reads row Height - 1.
    /// </summary>
    private static (byte, byte, byte, byte) PixelAt(Texture2D atlas, Rect rect, float u, float v)
    {
        // Rects are y up from the bottom; pixel rows count down from the top.
        var x = (int)((rect.X + (u * rect.Width)) * atlas.Width);
        var y = atlas.Height - 1 - (int)((rect.Y + (v * rect.Height)) * atlas.Height);
        return atlas.GetPixel(x, y);
    }

    /// <summary>
    /// Pixels are four bytes each in red, green, blue, alpha order, and alpha is always opaque.
    /// </summary>
    private static byte[] Fill(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        }

        return pixels;
    }
}
