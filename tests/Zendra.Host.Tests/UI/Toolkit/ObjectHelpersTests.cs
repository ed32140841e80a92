/*
 * Calls TesmoBehaviour's object helpers from Lua and compares the outcome with values worked out
 * by hand. The tests cover angles and lengths, sorting orders, scrolling, placement and parenting,
 * replacing objects, camera coordinates, and objects made from templates. Each builds a small
 * scene through its own ToolkitHost, either in C# or in the script, and the scripts find the C#
 * objects by name or path. Expected results are read from the script's return values, from the
 * engine objects themselves, or from recorded log messages.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Rendering;
using Zendra.Engine.UI;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.UI.Toolkit;

/// <summary>TesmoBehaviour's object, placement, order and measurement helpers, from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class ObjectHelpersTests
{
    /// <summary>
    /// The helper's conversion to degrees uses 3.14 for pi, and scripts see that scale: a 45 degree
    /// line gives 45 * PI / 3.14, about 45.023, which three decimals tell apart from 45. Down-left
    /// adds the base angle to 180 and down-right subtracts it from 360. A line straight to the left
    /// gives 0, the same as one to the right.
    /// </summary>
    public static TheoryData<float, float, float, float, double> Lines => new()
    {
        { 0, 0, 1, 1, 45 * Math.PI / 3.14 },
        { 0, 0, -1, -1, 180 + (45 * Math.PI / 3.14) },
        { 0, 0, 1, -1, 360 - (45 * Math.PI / 3.14) },
        { 0, 0, 0, 1, 90 * Math.PI / 3.14 },
        { 0, 0, -1, 0, 0 },
        { 2, 2, 5, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void getDegreeByLine_keeps_the_scripts_scale_and_quadrants(float x1, float y1, float x2, float y2, double expected)
    {
        using var t = new ToolkitHost();
        var value = (double)t.Run($"return Zendra.TesmoBehaviour.getDegreeByLine({x1}, {y1}, {x2}, {y2})")[0]!;
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void getDegreeByLine_of_a_point_is_not_a_number_and_twoVectorLength_measures()
    {
        using var t = new ToolkitHost();
        // NaN is the only Lua number unequal to itself, so d ~= d detects it when both points
        // coincide. The two vectors differ by 3, 4 and 0, which makes the length 5.
        var results = t.Run("""
            local T = Zendra.TesmoBehaviour
            local d = T.getDegreeByLine(1, 1, 1, 1)
            return d ~= d, T.twoVectorLength(Vector3.New(1, 1, 1), Vector3.New(4, 5, 1))
            """);
        Assert.Equal([true, 5.0], results);
    }

    [Fact]
    public void Orders_shift_from_the_lowest_or_by_a_base_over_the_active_renderers()
    {
        using var t = new ToolkitHost();
        var world = t.Host.World;
        var root = world.CreateObject("Root");
        var orders = new[] { 5, 7, 9 };
        var renderers = orders.Select((o, i) =>
        {
            var r = world.CreateObject("R" + i, root.Transform).AddComponent<SpriteRenderer>();
            r.SortingOrder = o;
            return r;
        }).ToArray();
        // Its order 1 lies below the others, so it would change the shift if inactive renderers
        // were counted: SetSpriteOrder would then move 5 to 104 instead of 100.
        var hidden = world.CreateObject("Hidden", root.Transform).AddComponent<SpriteRenderer>();
        hidden.SortingOrder = 1;
        hidden.GameObject.SetActive(false);

        // The lowest active order, 5, moves to 100, so each gets 95 added and the gaps of 2
        // remain. setBaseOrder then simply adds -3, and setOrder moves the new lowest, 97, to 0.
        t.Run("""Zendra.TesmoBehaviour.SetSpriteOrder(GameObject.Find("Root"), 100)""");
        Assert.Equal([100, 102, 104], renderers.Select(r => r.SortingOrder));
        t.Run("""Zendra.TesmoBehaviour.setBaseOrder(GameObject.Find("Root"), -3)""");
        Assert.Equal([97, 99, 101], renderers.Select(r => r.SortingOrder));
        t.Run("""Zendra.TesmoBehaviour.setOrder(GameObject.Find("Root"), 0)""");
        Assert.Equal([0, 2, 4], renderers.Select(r => r.SortingOrder));
        Assert.Equal(1, hidden.SortingOrder);
        // An object without renderers has no lowest order; the call has to get through without an
        // error.
        t.Run("""Zendra.TesmoBehaviour.SetSpriteOrder(GameObject.New("Empty"), 3)""");
    }

    /// <summary>
    /// The offset is content height minus view height: 500 - 200 = 300, and equal heights give 0.
    /// Content shorter than the view is left where it was, at y = 7.
    /// </summary>
    [Theory]
    [InlineData(500, 200, 300)]
    [InlineData(200, 200, 0)]
    [InlineData(100, 200, 7)]
    public void ScrollRectMoveToBottom_puts_the_content_at_its_height_above_the_view(float content, float view, float expectedY)
    {
        using var t = new ToolkitHost();
        var scroll = t.Ui.CreateScrollView("List", t.Canvas.Transform, Vector2.Zero, new Vector2(300, view), new Vector2(300, content));
        scroll.Content!.SizeDelta = new Vector2(300, content);
        // Neither value matches an expected offset by chance; x = 4 must survive the call in each
        // case.
        scroll.Content.LocalPosition = new Vector3(4, 7, 0);

        // The second call passes the canvas instead of the scroll view and must do no harm to the
        // list's position.
        t.Run("""
            Zendra.TesmoBehaviour.ScrollRectMoveToBottom(GameObject.Find("Canvas/List"))
            Zendra.TesmoBehaviour.ScrollRectMoveToBottom(GameObject.Find("Canvas"))
            """);

        Assert.Equal(new Vector3(4, expectedY, 0), scroll.Content.LocalPosition);
    }

    [Fact]
    public void Placement_helpers_set_world_and_local_values_and_setParent_keeps_the_local_ones()
    {
        using var t = new ToolkitHost();
        // The parent sits at (10, 20) with scale 2. The child keeps its local (1, 2, 3) under it,
        // so its world position becomes 10 + 1 * 2 = 12 and 20 + 2 * 2 = 24; local x = 5 later
        // gives 20. The text stands at world x = 0, which is local (0 - 10) / 2 = -5. The
        // parentheses around pcall keep only its success flag.
        var results = t.Run("""
            local T = Zendra.TesmoBehaviour
            local parent = GameObject.New("Parent")
            local child = GameObject.New("Child")
            T.setObjectPos(parent, 10, 20, 0)
            T.setObjectLocalScale(parent, 2, 2, 1)
            T.setObjectPos(child, Vector3.New(1, 2, 3))
            T.setParent(child, parent)
            local local1, world1 = child.transform.localPosition, T.getObjectPos(child)
            T.setObjectLocalPos(child, 5, 0, 0)
            T.setRotation(child, 0, 0, 90)
            local text = T.CreateTextMeshOnParentGameObject(parent, "hi")
            local clone = T.CloneObject(child, Vector3.New(-1, -1, 0), Quaternion.Euler(0, 0, 45))
            return local1.x, local1.y, local1.z, world1.x, world1.y, T.getObjectPos(child).x, child.transform.eulerAngles.z,
                text.transform.position.x, text.transform.localPosition.x, text.transform.localScale.z, text.transform.parent == parent.transform,
                clone.transform.parent == nil, clone.transform.position.x, clone.transform.eulerAngles.z, (pcall(T.setParent, child, nil))
            """);

        // Doubles are rounded because positions and angles pass through float arithmetic. The
        // final false shows that setParent raises an error for a nil parent.
        Assert.Equal([1.0, 2.0, 3.0, 12.0, 24.0, 20.0, 90.0, 0.0, -5.0, 0.0, true, true, -1.0, 45.0, false], results.Select(r => r is double d ? Math.Round(d, 3) : r));
        // Index 1, because the child was parented first; the clone stays at the root and is not
        // among the parent's children.
        var text = t.Host.World.Find("Parent")!.Transform.GetChild(1).GameObject.GetComponent<TextMesh>()!;
        Assert.Equal(("hi", 30, Engine.Backends.TextAlignment.MiddleCenter), (text.Text, text.FontSize, text.Anchor));
        Assert.Equal(new Vector3(0.2f, 0.2f, 0), text.Transform.LocalScale);
    }

    [Fact]
    public void GameObjectReplace_moves_the_new_object_into_the_old_ones_place_and_logs_a_missing_one()
    {
        using var t = new ToolkitHost();
        using var log = new LogRecorder();
        var old = t.Ui.CreateImage("Old", t.Canvas.Transform, new Vector2(100, 50), new Vector2(80, 30));
        old.Transform.LocalScale = new Vector3(2, 2, 1);
        // Starts under another parent, at another place and with another size, so that each
        // property taken over from the old object shows as a change.
        var fresh = t.Ui.CreateImage("Fresh", t.Ui.CreateImage("Elsewhere", t.Canvas.Transform, new Vector2(-300, 0), new Vector2(10, 10)).Transform, Vector2.Zero, new Vector2(5, 5));
        // Saved before the script runs, since the old object is destroyed by the replacement.
        var position = old.Transform.Position;

        t.Run("""
            local T = Zendra.TesmoBehaviour
            T.GameObjectReplace(GameObject.Find("Canvas/Old"), GameObject.Find("Canvas/Elsewhere/Fresh"), true)
            T.GameObjectReplace(nil, GameObject.Find("Canvas"), true)
            T.GameObjectReplace(GameObject.Find("Canvas"), nil, true)
            """);
        // A frame passes before the checks, so the test does not demand that the old object is
        // gone within the call itself.
        t.Step();

        Assert.True(old.IsDestroyed);
        Assert.Same(t.Canvas.Transform, fresh.Transform.Parent);
        Assert.Equal(position, fresh.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), fresh.Transform.LocalScale);
        // The size comes from the old object, 80 by 30, and replaces the new one's own 5 by 5.
        Assert.Equal(new Vector2(80, 30), ((RectTransform)fresh.Transform).SizeDelta);
        Assert.Contains("sourceObj is null", log.Messages);
        Assert.Contains("nowObj is null", log.Messages);
    }

    [Fact]
    public void Coordinates_go_through_the_camera_and_screen_lengths_use_the_objects_camera()
    {
        using var t = new ToolkitHost();
        var cameraObject = t.Host.World.CreateObject("Cam");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();

        // At depth 10 one world unit covers 72 pixels around the centre (640, 360), so (1, 1, 0)
        // lands on (712, 432) and pixel 712 maps back to x = 1. The line to (3, 4, 0) is 5 units
        // long, giving 5 * 72 = 360.
        var results = t.Run("""
            local T = Zendra.TesmoBehaviour
            local cam = GameObject.Find("Cam"):GetComponent("Camera")
            local s = T.WorldToScreenPoint(cam, 1, 1, 0)
            local w = T.ScreenPointToWorldPoint(cam, 640 + 72, 360, 10)
            local _, noCamera = pcall(T.getScreenLengthByWorldData, GameObject.New("NoCam"), 0, 0, 0, 1, 1, 1)
            local _, short = pcall(T.getScreenLengthByWorldData, GameObject.New("NoCam"), 0, 0)
            return s.x, s.y, s.z, w.x, T.getScreenLengthByWorldData(GameObject.Find("Cam"), 0, 0, 0, 3, 4, 0), noCamera, short
            """);

        Assert.Equal([712.0, 432.0, 10.0, 1.0, 360.0], results.Take(5).Select(r => Math.Round((double)r!, 3)));
        Assert.Contains("has no Camera", (string)results[5]!, StringComparison.Ordinal);
        // This object has no camera either, yet the argument error is expected, so the argument
        // count must be checked before the camera is looked up.
        Assert.Contains("invalid arguments to method: Zendra.TesmoBehaviour.getScreenLengthByWorldData", (string)results[6]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Objects_come_from_names_and_templates_and_a_missing_template_is_logged()
    {
        using var t = new ToolkitHost();
        using var log = new LogRecorder();
        var builtin = Path.Combine(t.Host.PackageFolder, "Resources");
        Directory.CreateDirectory(Path.Combine(builtin, "ui"));
        // The scale of 3 separates two ways of creating: CreatePerfabOnlyResources returns the
        // object with scale 1, while instantiating the template under a parent keeps 3.
        File.WriteAllText(Path.Combine(builtin, "ui", "box.json"), """{ "name": "Box", "transform": { "scale": [3, 3, 3] }, "children": [ { "name": "Lid" } ] }""");
        Directory.CreateDirectory(Path.Combine(builtin, "icons"));
        File.WriteAllBytes(Path.Combine(builtin, "icons", "a.png"), PngFile.Solid(8, 8, 1, 2, 3));

        // The order matters for the last result: the built object is placed under box before box
        // is copied, so the copy must contain "Box/Lid". A template that does not exist gives nil.
        var results = t.Run("""
            local T = Zendra.TesmoBehaviour
            local box = T.CreatePerfabOnlyResources("ui/box")
            local sprite = T.CreateSprite("icons/a")
            local image = T.CreateImage("icons/a")
            local built = GameObject.Instantiate(Zendra.TesmoUtils.getPrefabByName("ui/box", true), box.transform)
            local copy = GameObject.Instantiate(box)
            return box.name, box.transform.localScale.x, box.transform:Find("Lid") ~= nil, T.CreatePerfab("ui/none"),
                sprite:GetComponent("SpriteRenderer").sprite.texture.width, image:GetComponent("Image").sprite.texture.width,
                sprite.transform.parent == nil, sprite.transform.position.x,
                built.transform.parent == box.transform, built.transform.localScale.x, copy.transform:Find("Box/Lid") ~= nil
            """);

        Assert.Equal(["Box", 1.0, true, null, 8.0, 8.0, true, 0.0, true, 3.0, true], results);
        Assert.Contains("createPerfab null ui/none", log.Messages);
    }
}
