/*
 * Draws the blue cell of a two-cell sheet at several sizes, positions, angles and mirrored, and
 * scans the whole captured frame for red from the cell beside it. The sheet is decoded on the
 * test's own thread, while the texture is created, drawn and destroyed on the window's thread
 * inside fixture.Run.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using EngineColor = Zendra.Engine.Scene.Color;

namespace Zendra.Engine.Raylib.Tests;

public sealed partial class RaylibRendererTests
{
    // The demo's icons/sheet.png: a red cell (0..15) beside the blue cell (16..31) its sprite cuts out.
    public static TheoryData<float, float, float> SheetDraws => new()
    {
        { 160f, 160f, 0f },
        { 123.5f, 77.25f, 0f },
        { 100f, 100f, 30f },
        { -90f, 90f, 0f },
    };

    [WindowTheory]
    [MemberData(nameof(SheetDraws))]
    public void A_sprite_cut_from_a_sheet_never_shows_its_neighbours_pixels_at_its_edges(float width, float height, float degrees)
    {
        var sheet = Texture2D.Decode(File.ReadAllBytes(Path.Combine(DemoGame.Folder, "assets", "Resources", "icons", "sheet.png")))!;
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var texture = Renderer.CreateTexture(sheet.Width, sheet.Height, sheet.Pixels);
            var centre = new Vector2(160, 120);
            // Matrices apply from left to right: the unit square is centred on the origin first,
            // so that scaling, mirroring by a negative width and turning all happen around its
            // middle.
            var transform = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateScale(width, height)
                * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(centre);

            // The cut starts at u = 0.5, exactly where the red cell ends, so sampling slightly to
            // the left would mix red in.
            var frame = Frame(r => r.DrawQuad(new QuadDraw(texture, transform, new Vector4(0.5f, 0f, 1f, 1f), EngineColor.White, 0)));

            // Every lit pixel of the drawn sprite is the blue cell's: no red blended in at any edge.
            var lit = 0;
            for (var y = 0; y < 240; y++)
            {
                for (var x = 0; x < 320; x++)
                {
                    var (r, g, b, _) = frame.GetPixel(x, y);
                    if (b > 150)
                    {
                        lit++;
                        Assert.True(r < 75 && g < 105, $"pixel ({x}, {y}) is ({r}, {g}, {b}): the red neighbour bled in");
                    }
                    else
                    {
                        // Dimmer pixels may be background or a soft edge, but none may be clearly
                        // red.
                        Assert.False(r > 120, $"pixel ({x}, {y}) is ({r}, {g}, {b}): red outside the sprite");
                    }
                }
            }

            // An empty frame would pass the scan, so most of the area must be lit: 160 × 160 needs
            // over 20480 pixels. Abs handles the mirrored case's negative width.
            Assert.True(lit > Math.Abs(width * height) * 0.8f, "the sprite was drawn");
            Renderer.DestroyTexture(texture);
        });
    }
}
