/*
 * Builds small scenes from Lua and checks hierarchy, activity, scene clearing and camera maths.
 * The transform and activity tests compare against fixed values, while the camera test makes the
 * same calls on the engine's camera and expects equal answers. Each test creates its own
 * ToolkitHost, so no scene objects carry over between them. The transform test is repeated for the
 * Lua runtimes that Runtimes.All supplies.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Rendering;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Hierarchy order, directions, kept objects and the camera's viewport conversions, from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class SceneLuaTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Transforms_report_their_root_and_order_and_turn_directions_without_moving_them(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // A and B start at sibling indices 0 and 1; SetAsLastSibling swaps them to 1 and 0.
        // Turning right (1, 0, 0) by 90 degrees about z gives up (0, 1, 0), and the inverse turns
        // up back into right. The root also sits at x = 5, which would show in d.x if the position
        // were wrongly added. Rounding to three decimals removes floating-point noise from the
        // rotation.
        var results = t.Run("""
            local root = GameObject.New("Root")
            local a, b = GameObject.New("A"), GameObject.New("B")
            a.transform:SetParent(root.transform, false)
            b.transform:SetParent(root.transform, false)
            local leaf = GameObject.New("Leaf")
            leaf.transform:SetParent(a.transform, false)
            a.transform:SetAsLastSibling()
            root.transform.position = Vector3.New(5, 0, 0)
            root.transform.rotation = Quaternion.Euler(0, 0, 90)
            local d = root.transform:TransformDirection(Vector3.right)
            local back = root.transform:InverseTransformDirection(Vector3.up)
            return leaf.transform.root == root.transform, a.transform:GetSiblingIndex(), b.transform:GetSiblingIndex(),
              math.floor(d.x * 1000 + 0.5) / 1000, math.floor(d.y * 1000 + 0.5) / 1000, math.floor(back.x * 1000 + 0.5) / 1000
            """);

        Assert.Equal([true, 1.0, 0.0, 0.0, 1.0, 1.0], results);
    }

    [Fact]
    public void A_kept_object_stays_when_the_scene_changes_and_a_behaviour_is_active_and_enabled_only_with_its_object()
    {
        using var t = new ToolkitHost();
        // The behaviour is enabled again before its object is deactivated, so the third state is
        // false because of the object alone.
        var states = t.Run("""
            local kept = GameObject.New("Kept")
            GameObject.DontDestroyOnLoad(kept)
            GameObject.New("Plain")
            local b = GameObject.New("Holder"):AddComponent("TesmoBehaviour")
            local states = { b.isActiveAndEnabled }
            b.enabled = false
            states[2] = b.isActiveAndEnabled
            b.enabled = true
            b.gameObject:SetActive(false)
            states[3] = b.isActiveAndEnabled
            return unpack(states)
            """);
        // Clearing comes after the script has returned, so the states were taken in the old scene,
        // and Kept and Plain differ only in the DontDestroyOnLoad call.
        t.Host.World.ClearScene();

        Assert.Equal([true, false, false], states);
        Assert.NotNull(t.Host.World.Find("Kept"));
        Assert.Null(t.Host.World.Find("Plain"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_s_settings_and_viewport_conversions_match_the_engine_s(bool orthographic)
    {
        using var t = new ToolkitHost();
        // C# booleans print as True and False, which Lua would read as undefined globals, hence
        // the explicit lower-case words.
        var results = t.Run($"""
            local go = GameObject.New("Eye")
            go.transform.position = Vector3.New(1, 2, -10)
            local cam = go:AddComponent("Camera")
            cam.orthographic = {(orthographic ? "true" : "false")}
            cam.orthographicSize = 4
            cam.fieldOfView = 50
            cam.depth = 3
            cam.backgroundColor = Color.New(0.1, 0.2, 0.3, 1)
            local v = cam:WorldToViewportPoint(Vector3.New(2, 3, 0))
            local w = cam:ViewportToWorldPoint(Vector3.New(0.25, 0.75, 10))
            return cam.orthographic, cam.fieldOfView, cam.depth, cam.backgroundColor.b, cam.pixelWidth, cam.pixelHeight, cam.aspect,
              v.x, v.y, v.z, w.x, w.y, w.z
            """);
        var camera = t.Host.World.Find("Eye")!.GetComponent<Camera>()!;
        var v = camera.WorldToViewportPoint(new Vector3(2, 3, 0));
        var w = camera.ViewportToWorldPoint(new Vector3(0.25f, 0.75f, 10));

        Assert.Equal([orthographic, 50.0, 3.0], results[..3]);
        // The channel is compared to five decimals because 0.3 has no exact binary form and
        // changes slightly between single and double precision.
        Assert.Equal(0.3, (double)results[3]!, 5);
        Assert.Equal([(double)camera.PixelWidth, (double)camera.PixelHeight], results[4..6]);
        Assert.Equal(camera.Aspect, (double)results[6]!, 5);
        // Casting each Lua double back to float undoes the widening exactly, so these six
        // coordinates can be compared without a tolerance.
        Assert.Equal([v.X, v.Y, v.Z, w.X, w.Y, w.Z], results[7..].Select(r => (float)(double)r!));
    }
}
