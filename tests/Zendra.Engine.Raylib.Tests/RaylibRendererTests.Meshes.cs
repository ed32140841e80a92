/*
 * Draws a posed UI skeleton, and a screen of tiles before and after mesh combining, then checks
 * captured pixels and batch counts. Each test runs on the window's thread through fixture.Run,
 * stores the window's renderer in Renderer and builds its own World over window.Backends.
 * world.Step draws the frame, so a capture has to be requested before the step whose picture is
 * wanted.
 */
using Xunit;
using Zendra.Engine.Bundles;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Skeleton;
using Zendra.Engine.UI;

namespace Zendra.Engine.Raylib.Tests;

/// <summary>Skeletons and combined meshes drawn in the window, read back pixel by pixel.</summary>
public sealed partial class RaylibRendererTests
{
    // A red 40 × 40 body left of the origin and a green 60 × 10 arm pointing right from it, which
    // the start animation swings a quarter turn a second.
    private const string Swinger = """
    {
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "red" }, { "name": "arm", "bone": "arm", "attachment": "green" } ],
      "skins": { "default": {
        "body": { "red": { "x": -60, "width": 40, "height": 40 } },
        "arm": { "green": { "x": 30, "width": 60, "height": 10 } }
      } },
      "animations": { "swing": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 2, "angle": 180 } ] } } } }
    }
    """;

    [WindowFact]
    public void A_ui_skeleton_one_second_into_its_start_animation_shows_its_parts_where_the_pose_puts_them()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var world = new World(window.Backends);
            var ui = new UiBuilder(world);
            var canvas = ui.CreateCanvas();
            var holder = ui.CreateRect("Hero", canvas.Transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(10, 10));
            // The page is 8 × 4 with red in columns 0 to 3 and green in 4 to 7, which matches the
            // two 4 × 4 regions in the atlas text below.
            var page = Assets.Texture2D.FromPixels(8, 4, Halves(8, 4));
            var files = new SkeletonFiles("swinger.atlas.txt", _ => "page.png\nsize: 8, 4\nred\n  xy: 0, 0\n  size: 4, 4\ngreen\n  xy: 4, 0\n  size: 4, 4\n", _ => page);
            var skeleton = holder.GameObject.AddComponent<UiSkeleton>();
            skeleton.SkeletonDataAsset = new SkeletonDataAsset("swinger", Swinger, files);
            skeleton.StartingAnimation = "swing";
            skeleton.Initialize(false);

            // These 59 steps and the captured one make 60 sixtieths, one second, by which time the
            // arm has turned from 0 to 90 degrees.
            for (var i = 0; i < 59; i++)
            {
                world.Step(1.0 / 60);
            }

            Renderer.RequestCapture();
            world.Step(1.0 / 60);
            var frame = Renderer.LastCapture!;

            // The canvas centre (160, 120) is the skeleton's origin; y goes down on screen.
            AssertNear(s_red, frame.GetPixel(100, 120), "body");
            // The arm is 60 long from the origin, so turned upwards it covers y 60 to 120 at x =
            // 160. The body spans x 80 to 120, with its middle at the red pixel checked above.
            AssertNear(s_green, frame.GetPixel(160, 80), "arm, turned to point up");
            // This point is 40 pixels right of the origin, where the arm lay at time 0, so it is
            // green if the animation did not run.
            AssertBackground(frame.GetPixel(200, 120));
            world.Shutdown();
        });
    }

    [WindowFact]
    public void A_combined_tile_screen_draws_the_same_pixels_with_fewer_draw_calls()
    {
        fixture.Run(window =>
        {
            Renderer = window.Renderer;
            var world = new World(window.Backends);
            var tiles = TileScreen.Build(world);
            Renderer.RequestCapture();
            world.Step(1.0 / 60);
            var before = Renderer.LastCapture!;
            // The count belongs to the latest frame, so it is kept before the next step replaces
            // it.
            var batchesBefore = Renderer.LastFrameBatches;

            MeshCombiner.CombineMeshes(world, tiles, 10, 1024, 30000);
            Renderer.RequestCapture();
            world.Step(1.0 / 60);
            var after = Renderer.LastCapture!;

            var differing = 0;
            for (var y = 0; y < before.Height; y++)
            {
                for (var x = 0; x < before.Width; x++)
                {
                    // Whole pixels are compared without tolerance, because combining may change
                    // how the tiles are submitted but not what they look like.
                    differing += before.GetPixel(x, y) == after.GetPixel(x, y) ? 0 : 1;
                }
            }

            Assert.Equal(0, differing);
            // The starting count is fixed too, so that the single batch below proves a real
            // reduction.
            Assert.Equal(500, batchesBefore);
            Assert.Equal(1, Renderer.LastFrameBatches);
            world.Shutdown();
        });
    }

    /// <summary>RGBA pixels: the left half red, the right half green.</summary>
    private static byte[] Halves(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = x < width / 2 ? s_red : s_green;
                // Four bytes per pixel, row by row: in an 8-wide image, x = 4, y = 1 starts at
                // byte 48.
                var i = ((y * width) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        return rgba;
    }
}
