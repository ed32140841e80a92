/*
 * Draws quads, triangles and text through the renderer of a shared hidden window, then checks
 * captured pixels, glyph counts, texture uploads and batches. Each test runs its body in
 * fixture.Run, on the thread that owns the graphics context, and sets Renderer there before using
 * the helpers that need it. Frame wraps the draw calls into one captured frame, while Solid and
 * Halves create textures. The window outlives each test, so textures are destroyed at the end and
 * counts are compared with their value at the start.
 */
using System.Drawing;
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using EngineColor = Zendra.Engine.Scene.Color;

namespace Zendra.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed partial class RaylibRendererTests(WindowFixture fixture)
{
    /// <summary>
    /// Red and green differ by 210 + 180 + 20 = 410 over the three channels, far beyond
    /// AssertNear's limit of 30, so one cannot pass for the other.
    /// </summary>
    private static readonly (byte R, byte G, byte B) s_red = (230, 20, 20);
    private static readonly (byte R, byte G, byte B) s_green = (20, 200, 40);

    // Set by each test from inside fixture.Run, on the window's thread.
    private RaylibRenderer Renderer { get; set; } = null!;

    [WindowFact]
    public void A_textured_quad_shows_its_texture_and_leaves_the_rest_to_the_background()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var texture = Solid(8, 8, s_red);

            var frame = Frame(r => r.DrawQuad(QuadDraw.FromRect(texture, new RectangleF(100, 60, 80, 40), EngineColor.White)));

            // The quad covers x 100 to 180 and y 60 to 100: this is its middle, and the next point
            // lies well outside.
            AssertNear(s_red, frame.GetPixel(140, 80));
            AssertBackground(frame.GetPixel(20, 200));
            Renderer.DestroyTexture(texture);
        });
    }

    [WindowFact]
    public void Lower_sort_orders_draw_first_whatever_the_submission_order()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var red = Solid(4, 4, s_red);
            var green = Solid(4, 4, s_green);
            var rect = new RectangleF(50, 50, 60, 60);

            var frame = Frame(r =>
            {
                // Green is submitted first but has the higher order. Drawn in submission order,
                // red would end up on top and the check would fail.
                r.DrawQuad(QuadDraw.FromRect(green, rect, EngineColor.White, sortOrder: 5));
                r.DrawQuad(QuadDraw.FromRect(red, rect, EngineColor.White, sortOrder: 1));
            });

            AssertNear(s_green, frame.GetPixel(80, 80));
            Renderer.DestroyTexture(red);
            Renderer.DestroyTexture(green);
        });
    }

    public static TheoryData<string, float, float, float, float> Placements => new()
    {
        // name, scale x, scale y, rotation (degrees), skew: where the texture's left (red) half lands
        { "plain", 1, 1, 0, 0 },
        { "mirrored", -1, 1, 0, 0 },
        { "flipped", 1, -1, 0, 0 },
        { "turned", 1, 1, 90, 0 },
        { "skewed", 1, 1, 0, 0.3f },
    };

    [WindowTheory]
    [MemberData(nameof(Placements))]
    public void Quads_follow_their_transform_whatever_its_kind(string name, float scaleX, float scaleY, float degrees, float skew)
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var texture = Halves();
            // Unit square -> 80x80 pixels around its centre, transformed, then placed at (160, 120).
            var transform = Matrix3x2.CreateTranslation(-0.5f, -0.5f)
                * Matrix3x2.CreateScale(80 * scaleX, 80 * scaleY)
                * new Matrix3x2(1, 0, skew, 1, 0, 0)
                * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(160, 120);
            var quad = new QuadDraw(texture, transform, QuadDraw.FullUv, EngineColor.White, 0);
            // The expected places come from sending points of the unit square through the same
            // matrix. In the plain case (0.2, 0.5) lands 24 pixels left of the centre, at (136,
            // 120), and green at (184, 120); mirrored, the two swap.
            var expectedRed = Vector2.Transform(new Vector2(0.2f, 0.5f), transform);
            var expectedGreen = Vector2.Transform(new Vector2(0.8f, 0.5f), transform);

            var frame = Frame(r => r.DrawQuad(quad));

            AssertNear(s_red, frame.GetPixel((int)expectedRed.X, (int)expectedRed.Y), name);
            AssertNear(s_green, frame.GetPixel((int)expectedGreen.X, (int)expectedGreen.Y), name);
            Renderer.DestroyTexture(texture);
        });
    }

    [WindowFact]
    public void Chinese_text_draws_pixels_and_makes_glyphs_only_for_new_codepoints()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var atlas = Renderer.DefaultFont;
            // The atlas lives as long as the window and may already hold glyphs from other tests.
            // Only the growth is checked, and it is 4 only while no earlier test has drawn any of
            // these four characters.
            var before = atlas.GlyphCount;
            var text = new TextDraw("启动游戏", FontHandle.Default, 40, EngineColor.White, new RectangleF(0, 0, 320, 240), TextAlignment.MiddleCenter, 0);

            var frame = Frame(r => r.DrawText(text));
            var afterFirst = atlas.GlyphCount;
            // The same four characters in another order must all be found in the atlas.
            Frame(r => r.DrawText(text with { Text = "游戏启动" }));

            Assert.False(atlas.UsesBuiltInFont);
            Assert.Equal(before + 4, afterFirst);
            Assert.Equal(afterFirst, atlas.GlyphCount);
            // Four full-width characters at size 40 fill about 160 × 40 pixels, centred on (160,
            // 120), which is the rectangle counted here. The top 60 rows must stay empty.
            var lit = CountLit(frame, 80, 100, 160, 40);
            Assert.True(lit > 200, $"only {lit} text pixels");
            Assert.Equal(0, CountLit(frame, 0, 0, 320, 60));
        });
    }

    [WindowFact]
    public void Latin_letters_missing_from_the_cjk_font_still_draw()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var text = new TextDraw("Start", FontHandle.Default, 40, EngineColor.White, new RectangleF(0, 0, 320, 240), TextAlignment.MiddleCenter, 0);

            var frame = Frame(r => r.DrawText(text));

            var lit = CountLit(frame, 100, 100, 120, 40);
            Assert.True(lit > 150, $"only {lit} text pixels");
            // The letters must also count in the measured width, or layout would disagree with
            // what is drawn.
            Assert.True(Renderer.MeasureText("Start", FontHandle.Default, 40).X > 60);
        });
    }

    [WindowFact]
    public void Measured_text_grows_with_its_length_and_lines()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var one = Renderer.MeasureText("开始", FontHandle.Default, 20);
            var two = Renderer.MeasureText("开始开始", FontHandle.Default, 20);
            var lines = Renderer.MeasureText("开始\n开始", FontHandle.Default, 20);

            // Two full-width characters at size 20 come to about 40 pixels, with room for
            // differences between fonts.
            Assert.InRange(one.X, 30, 50);
            Assert.Equal(one.X * 2, two.X, 1f);
            // The width is that of the widest line, not the sum of the lines, while the height
            // grows with each line.
            Assert.Equal(one.X, lines.X, 0.01f);
            Assert.Equal(one.Y * 2, lines.Y, 0.01f);
        });
    }

    [WindowFact]
    public void Textures_reach_the_graphics_card_on_first_draw_and_leave_on_destroy()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var uploaded = Renderer.Textures.UploadedCount;
            var texture = Solid(2, 2, s_green);
            // Creating a texture uploads nothing yet; the first frame that draws it does, and the
            // count then rises by one.
            Assert.Equal(uploaded, Renderer.Textures.UploadedCount);

            Frame(r => r.DrawQuad(QuadDraw.FromRect(texture, new RectangleF(0, 0, 10, 10), EngineColor.White)));
            Assert.Equal(uploaded + 1, Renderer.Textures.UploadedCount);

            Renderer.DestroyTexture(texture);
            Assert.Equal(uploaded, Renderer.Textures.UploadedCount);
        });
    }

    [WindowFact]
    public void A_destroyed_texture_is_skipped_and_the_rest_of_the_frame_still_draws()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var gone = Solid(2, 2, s_red);
            // The handle is kept on purpose, to be drawn after its texture is gone.
            Renderer.DestroyTexture(gone);
            var kept = Solid(2, 2, s_green);
            FrameCapture frame;
            // Declared outside the using block so that its messages can be read after recording
            // has stopped.
            var log = new LogRecorder();
            using (log)
            {
                frame = Frame(r =>
                {
                    // This quad would cover the whole 320 × 240 frame, so background at (20, 20)
                    // proves that it was skipped.
                    r.DrawQuad(QuadDraw.FromRect(gone, new RectangleF(0, 0, 320, 240), EngineColor.White));
                    r.DrawQuad(QuadDraw.FromRect(kept, new RectangleF(200, 100, 40, 40), EngineColor.White));
                });
            }

            AssertNear(s_green, frame.GetPixel(220, 120));
            AssertBackground(frame.GetPixel(20, 20));
            Assert.Contains(log.Messages, w => w.Contains($"texture {gone.Id}", StringComparison.Ordinal));
            Renderer.DestroyTexture(kept);
        });
    }

    [WindowFact]
    public void A_screenshot_is_a_png_with_the_frame_in_it()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var texture = Solid(4, 4, s_red);
            var frame = Frame(r => r.DrawQuad(QuadDraw.FromRect(texture, new RectangleF(0, 0, 160, 240), EngineColor.White)));
            // A fresh name per run keeps test runs that share the temp folder from overwriting
            // each other's picture.
            var path = Path.Combine(Path.GetTempPath(), "zendra-shot-" + Guid.NewGuid() + ".png");
            try
            {
                Assert.True(frame.SavePng(path));

                var png = Assets.Texture2D.Decode(File.ReadAllBytes(path));
                Assert.NotNull(png);
                Assert.Equal((frame.Width, frame.Height), (png.Width, png.Height));
                // The quad fills the left half of the frame, and this is the middle of that half.
                var p = png.GetPixel(80, 120);
                AssertNear(s_red, (p.R, p.G, p.B, p.A));
            }
            finally
            {
                // Delete does not throw when the file is missing, so a failed save still reports
                // its own assertion.
                File.Delete(path);
                Renderer.DestroyTexture(texture);
            }
        });
    }

    [WindowFact]
    public void Triangle_lists_draw_in_either_winding_with_texture_uvs_and_vertex_colours()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var halves = Halves();
            // A square from two triangles, one of each winding; u runs 0 to 1 across, so its left half is red.
            Vector2[] square = [new(100, 20), new(180, 20), new(180, 100), new(100, 100)];
            Vector2[] uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            // On screen 0, 1, 2 runs clockwise and 0, 3, 2 anticlockwise, and they share the
            // diagonal from corner 0 to corner 2. If back faces were culled, one half of the
            // square would be missing.
            int[] indices = [0, 1, 2, 0, 3, 2];
            // A white triangle with one blue corner (untextured, coloured per vertex).
            Vector2[] fan = [new(200, 20), new(280, 20), new(200, 100)];
            EngineColor[] colors = [EngineColor.White, EngineColor.White, EngineColor.Blue];

            var frame = Frame(r =>
            {
                r.DrawQuad(QuadDraw.FromRect(halves, new RectangleF(10, 10, 40, 40), EngineColor.White));
                r.DrawTriangles(new TriangleDraw(halves, square, uvs, default, indices, EngineColor.White, 0));
                r.DrawTriangles(new TriangleDraw(TextureHandle.None, fan, [Vector2.Zero, Vector2.Zero, Vector2.Zero], colors, [0, 1, 2], EngineColor.White, 0));
            });

            AssertNear(s_red, frame.GetPixel(110, 30), "upper left");
            AssertNear(s_red, frame.GetPixel(110, 90), "lower left (the other winding)");
            AssertNear(s_green, frame.GetPixel(170, 90), "lower right");
            AssertNear((250, 250, 250), frame.GetPixel(275, 22), "white corner");
            // Here the blue corner weighs about 94 percent and the two white ones 6 together, so
            // only a trace of red is left.
            var nearBlue = frame.GetPixel(202, 95);
            Assert.True(nearBlue.B > 200 && nearBlue.R < 80, $"near the blue corner: {nearBlue}");
            // This point lies beyond the triangle's long side, inside its bounding box, so a
            // filled rectangle would be caught.
            AssertBackground(frame.GetPixel(275, 95));
            // The quad and the triangle list share a texture: one run, then the untextured one.
            Assert.Equal(2, Renderer.LastFrameBatches);
            Renderer.DestroyTexture(halves);
        });
    }

    /// <summary>
    /// Draws one frame and returns its picture. The capture is requested before EndFrame, which
    /// finishes the frame and leaves the result in LastCapture. Renderer must already be set, and
    /// the call must come from the window's thread.
    /// </summary>
    private FrameCapture Frame(Action<RaylibRenderer> draw)
    {
        Renderer.BeginFrame();
        draw(Renderer);
        Renderer.RequestCapture();
        Renderer.EndFrame();
        return Renderer.LastCapture!;
    }

    /// <summary>
    /// Creates an opaque texture of one colour from w × h × 4 bytes of RGBA. The caller destroys
    /// it.
    /// </summary>
    private TextureHandle Solid(int w, int h, (byte R, byte G, byte B) c)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        }

        return Renderer.CreateTexture(w, h, rgba);
    }

    /// <summary>Left half red, right half green.</summary>
    private TextureHandle Halves()
    {
        const int W = 16;
        var rgba = new byte[W * W * 4];
        for (var y = 0; y < W; y++)
        {
            for (var x = 0; x < W; x++)
            {
                // Columns 0 to 7 are red and 8 to 15 green, so a sample at u = 0.2 or 0.8 stays
                // well away from the border.
                var c = x < W / 2 ? s_red : s_green;
                var i = ((y * W) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        return Renderer.CreateTexture(W, W, rgba);
    }

    /// <summary>
    /// Counts the pixels in a rectangle that differ clearly from the background. The rectangle has
    /// to lie within the frame, since its coordinates go to GetPixel unclipped.
    /// </summary>
    private int CountLit(FrameCapture frame, int x0, int y0, int w, int h)
    {
        // Taken from default options, so the count is right only while the window's renderer uses
        // the default background.
        var bg = new RaylibRendererOptions().Background;
        var lit = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var p = frame.GetPixel(x, y);
                // The limit is twice AssertNear's, so a pixel accepted as background is not
                // counted as lit.
                if (Math.Abs(p.R - bg.R) + Math.Abs(p.G - bg.G) + Math.Abs(p.B - bg.B) > 60)
                {
                    lit++;
                }
            }
        }

        return lit;
    }

    /// <summary>
    /// Adds up the differences of the three channels and ignores alpha. For s_red, (225, 25, 30) is
    /// off by 5 + 5 + 10 = 20 and passes, while a total of 30 fails. The text in what tells apart
    /// several checks in one test.
    /// </summary>
    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B, byte A) actual, string what = "")
    {
        var distance = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(distance < 30, $"{what}: expected {expected}, got {actual}");
    }

    private static void AssertBackground((byte R, byte G, byte B, byte A) actual)
    {
        // As in CountLit, the expected colour is the default options' background.
        var bg = new RaylibRendererOptions().Background;
        AssertNear((bg.R, bg.G, bg.B), actual, "background");
    }
}
