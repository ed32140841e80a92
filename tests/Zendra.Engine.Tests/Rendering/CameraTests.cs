/*
 * Checks how a camera maps world points to pixels and back, and which camera a world treats as its
 * main one. The tests build cameras in a headless world whose size sets the screen, then query
 * them directly without stepping a frame. One test uses fixed points, another random points
 * through two cameras, and the last switches cameras off to follow the fallback down to null.
 */
using System.Numerics;
using CsCheck;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;

namespace Zendra.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The tag set here makes the camera a candidate for GetMain, so a test that needs an untagged
    /// camera builds it by hand.
    /// </summary>
    private static Camera CreateCamera(World world, Vector3 position, float size = 5f)
    {
        var item = world.CreateObject("Main Camera");
        item.Tag = Camera.MainCameraTag;
        item.Transform.Position = position;
        var camera = item.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    [Theory]
    [InlineData(0f, 0f, 400f, 300f)]
    [InlineData(0f, 5f, 400f, 600f)]
    [InlineData(-6.6666665f, -5f, 0f, 0f)]
    [InlineData(2f, 1f, 520f, 360f)]
    public void An_orthographic_camera_maps_its_view_onto_the_screen(float x, float y, float screenX, float screenY)
    {
        // Size 5 is half the view's height, so 600 pixels cover 10 units at 60 pixels each: (2, 1)
        // lands at 400 + 120 and 300 + 60, with y counted upwards.
        var camera = CreateCamera(World.CreateHeadless(800, 600), new Vector3(0, 0, -10));

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, 0));

        Assert.Equal(screenX, screen.X, 2);
        Assert.Equal(screenY, screen.Y, 2);
        Assert.Equal(10f, screen.Z, 4);
    }

    [Fact]
    public void World_to_screen_and_back_is_the_identity_for_moved_turned_and_perspective_cameras()
    {
        var world = World.CreateHeadless(1280, 720);
        var camera = CreateCamera(world, new Vector3(3, -2, -10), 7.5f);
        camera.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var perspective = CreateCamera(world, new Vector3(0, 5, -20));
        perspective.Orthographic = false;
        perspective.Transform.LocalEulerAngles = new Vector3(10, 0, 0);

        Gen.Select(Gen.Float[-50f, 50f], Gen.Float[-50f, 50f], Gen.Float[-5f, 30f]).Sample((x, y, z) =>
        {
            var point = new Vector3(x, y, z);
            foreach (var cam in new[] { camera, perspective })
            {
                // Z carries the depth in front of the camera, which ScreenToWorldPoint needs to
                // undo the projection.
                var screen = cam.WorldToScreenPoint(point);
                if (!cam.Orthographic && screen.Z < 1f)
                {
                    continue;
                }

                var back = cam.ScreenToWorldPoint(screen);
                Assert.True(Vector3.Distance(point, back) < 1e-2f, $"{point} came back as {back}");
            }
        });
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_or_else_the_first_enabled()
    {
        var world = World.CreateHeadless();
        var plain = world.CreateObject("Camera").AddComponent<Camera>();
        Assert.Same(plain, Camera.GetMain(world));

        var tagged = CreateCamera(world, Vector3.Zero);
        Assert.Same(tagged, Camera.GetMain(world));

        // Disabling the component and deactivating the object both rule a camera out.
        tagged.Enabled = false;
        plain.GameObject.SetActive(false);
        Assert.Null(Camera.GetMain(world));
    }
}
