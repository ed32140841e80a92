/*
 * Runs Lua scripts against a live world to check how the transform, camera and sprite renderer
 * bindings behave. Each test builds a ToolkitHost, runs one script in it and compares the values
 * the script returns. The camera test first sets up its objects in C#, so it can also check
 * afterwards that the script changed those same objects.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Rendering;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Transforms, cameras and sprite renderers from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class TransformBindingTests
{
    [Fact]
    public void Placement_properties_and_world_local_conversion_follow_the_parent()
    {
        using var t = new ToolkitHost();
        // The child's local (1, 0, 0) is scaled by 2, turned 90° to (0, 2, 0), then moved by the
        // parent's 10, which gives (10, 2, 0). The child's own position converted back is its
        // origin, so back.x is 0. The second rotation replaces the first: 90 + 20 = 110.
        var results = t.Run("""
            local parent = GameObject.New("Parent").transform
            local child = GameObject.New("Child").transform
            parent.position = Vector3.New(10, 0, 0)
            parent.localScale = Vector3.New(2, 2, 2)
            parent.eulerAngles = Vector3.New(0, 0, 90)
            child:SetParent(parent, false)
            child.localPosition = Vector3.New(1, 0, 0)
            local world = child.position
            local back = child:InverseTransformPoint(world)
            local through = parent:TransformPoint(1, 0, 0)
            child.localRotation = Quaternion.Euler(0, 0, 10)
            child.localEulerAngles = Vector3.New(0, 0, 20)
            return world.x, world.y, back.x, through.y, child.eulerAngles.z, child.rotation.eulerAngles.z,
                child.lossyScale.x, child.localScale.x, parent.up.x, child.localRotation.eulerAngles.z
            """);

        // Rounding to three places absorbs the float error that the rotations leave.
        Assert.Equal([10.0, 2.0, 0.0, 2.0, 110.0, 110.0, 2.0, 1.0, -1.0, 20.0], results.Select(r => Math.Round((double)r!, 3)));
    }

    [Fact]
    public void The_main_camera_converts_between_world_and_screen_and_a_sprite_renderer_takes_a_sprite_and_order()
    {
        using var t = new ToolkitHost();
        var cameraObject = t.Host.World.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        var texture = new Texture2D(4, 4);
        var sprite = Sprite.Create(texture, new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100);
        var holder = t.Host.World.CreateObject("Holder");
        var renderer = holder.AddComponent<SpriteRenderer>();
        t.Lua.SetGlobal("pic", sprite);

        // With an orthographic size of 5, ten world units fill 720 pixels, or 72 pixels a unit.
        // World x 5 lands at 640 + 360 = 1000, and the top edge, screen y 720, is world y 5. The
        // depth of 10 is the camera's distance from z 0.
        var results = t.Run("""
            local cam = Camera.main
            local s = cam:WorldToScreenPoint(Vector3.New(5, 0, 0))
            local w = cam:ScreenToWorldPoint(Vector3.New(640, 720, 10))
            local r = GameObject.Find("Holder"):GetComponent("SpriteRenderer")
            r.sprite = pic
            r.sortingOrder = 7
            r.flipX = true
            return s.x, s.y, s.z, w.y, cam.orthographicSize, r.sortingOrder, r.sprite == pic
            """);

        Assert.Equal([640.0 + (5 * 72), 360.0, 10.0, 5.0, 5.0, 7.0, true], results.Select(r => r is double d ? Math.Round(d, 3) : r));
        Assert.Same(sprite, renderer.Sprite);
        Assert.True(renderer.FlipX);
    }
}
