/*
 * Builds one JSON screen into a headless world and checks the UI components that come out of it.
 * The first test reads the built objects directly, the second writes them back to a template and
 * builds again, and the third clones the live tree. All three start from the same Screen text, and
 * the last two look mainly at whether references land on objects of the new tree.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.UI;

public class UiComponentFormatsTests
{
    /// <summary>
    /// References between components are paths from the template's root, such as "Slider/Fill",
    /// even when the component holding one sits on the Slider itself. Properties left out here,
    /// such as the slider's minimum, take the component's defaults, and some of the numbers the
    /// tests expect depend on them.
    /// </summary>
    private const string Screen = """
        {
          "name": "Canvas",
          "transform": { "type": "RectTransform" },
          "components": [
            { "type": "Canvas", "properties": { "sortingOrder": 2 } },
            { "type": "CanvasScaler", "properties": { "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [400, 300] } },
            { "type": "GraphicRaycaster" }
          ],
          "children": [
            {
              "name": "btnStart",
              "transform": { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "sizeDelta": [100, 40], "anchoredPosition": [-10, 10] },
              "components": [
                { "type": "Image", "properties": { "color": "#336699FF" } },
                { "type": "Button", "properties": { "targetGraphic": "btnStart", "onClick": { "target": "", "method": "StartPressed" } } }
              ],
              "children": [ { "name": "Text", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text", "properties": { "text": "开始", "fontSize": 20, "alignment": "MiddleCenter", "raycastTarget": false } } ] } ]
            },
            {
              "name": "Slider",
              "transform": { "type": "RectTransform", "sizeDelta": [200, 20] },
              "components": [ { "type": "Slider", "properties": { "maxValue": 100, "value": 40, "wholeNumbers": true, "fillRect": "Slider/Fill" } } ],
              "children": [ { "name": "Fill", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "Image" } ] } ]
            },
            {
              "name": "Toggle",
              "transform": { "type": "RectTransform" },
              "components": [ { "type": "Image" }, { "type": "Toggle", "properties": { "isOn": true, "graphic": "Toggle/Check" } } ],
              "children": [ { "name": "Check", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" } ] } ]
            },
            {
              "name": "InputFieldIp",
              "transform": { "type": "RectTransform" },
              "components": [ { "type": "Image" }, { "type": "InputField", "properties": { "text": "10.0.0.1", "textComponent": "InputFieldIp/Text", "characterLimit": 15 } } ],
              "children": [ { "name": "Text", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] } ]
            },
            {
              "name": "List",
              "transform": { "type": "RectTransform" },
              "components": [ { "type": "ScrollRect", "properties": { "content": "List/Content", "horizontal": false, "movementType": "Clamped" } } ],
              "children": [ { "name": "Content", "transform": { "type": "RectTransform" } } ]
            },
            {
              "name": "Hero",
              "components": [ { "type": "SpriteRenderer", "properties": { "sortingOrder": 3, "flipX": true } }, { "type": "Camera", "properties": { "orthographicSize": 3.2 } } ]
            }
          ]
        }
        """;

    [Fact]
    public void A_template_builds_a_working_screen_of_ui_components()
    {
        var world = World.CreateHeadless(800, 600);
        var root = ObjectTemplate.Parse(Screen, "screen.json").Instantiate(world);
        // The recorder joins the root only after the template is built, so the button's persistent
        // click has to find StartPressed later than Instantiate.
        var recorder = root.AddComponent<StartRecorder>();
        world.Step(1.0 / 60);

        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal(2, canvas.SortingOrder);
        // 800 / 400 and 600 / 300 both give 2, so the expected scale is the same whether width or
        // height decides it.
        Assert.Equal(2f, canvas.ScaleFactor, 3);

        var start = root.Transform.Find("btnStart")!;
        // The button hangs from the bottom right corner and every length doubles: the right edge
        // is 800 - 10 * 2 = 780, the size is 200 x 80, so the left edge is 780 - 200 = 580 and the
        // bottom is 10 * 2 = 20.
        Assert.Equal(new Rect(580, 20, 200, 80), ((RectTransform)start).GetScreenRect());
        var button = start.GetComponent<Button>()!;
        Assert.Same(start.GetComponent<Image>(), button.TargetGraphic);
        Assert.Equal("开始", start.Find("Text")!.GetComponent<Text>()!.Content);
        // Press runs the click without any pointer input; the count can only rise through the
        // method name stored in the template.
        button.Press();
        Assert.Equal(1, recorder.Starts);

        var slider = root.Transform.Find("Slider")!.GetComponent<Slider>()!;
        Assert.Equal(40f, slider.Value);
        // The slider drives the fill by its anchor: 40 on a range of 0 to 100 gives 0.4, replacing
        // the anchorMax of 1 that the template sets.
        Assert.Equal(new Vector2(0.4f, 1f), slider.FillRect!.AnchorMax);

        var toggle = root.Transform.Find("Toggle")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic!.Enabled);

        var field = root.Transform.Find("InputFieldIp")!.GetComponent<InputField>()!;
        Assert.Equal("10.0.0.1", field.Text);
        // The child Text has no text in the template, so its content must have been pushed there
        // by the input field.
        Assert.Equal("10.0.0.1", field.TextComponent!.Content);

        var scroll = root.Transform.Find("List")!.GetComponent<ScrollRect>()!;
        Assert.Same(root.Transform.Find("List/Content"), scroll.Content);
        Assert.Equal(ScrollMovementType.Clamped, scroll.MovementType);

        var hero = root.Transform.Find("Hero")!;
        Assert.Equal(3, hero.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(3.2f, hero.GetComponent<Camera>()!.OrthographicSize);
    }

    [Fact]
    public void A_ui_template_round_trips_through_its_object_tree()
    {
        var world = World.CreateHeadless(800, 600);
        var first = ObjectTemplate.Parse(Screen, "screen.json").Instantiate(world);
        var written = ObjectTemplate.FromObject(first);
        // The second tree is built in the same world as the first, so two objects of each name
        // exist while the references are resolved.
        var second = written.Instantiate(world);

        // Compares two written forms with each other and not with Screen, so spacing and property
        // order in the handwritten JSON do not matter. A property dropped by the writer would be
        // missing from both sides, which is why the checks below compare against known values.
        Assert.Equal(written.ToJson(), ObjectTemplate.FromObject(second).ToJson());
        var button = second.Transform.Find("btnStart")!.GetComponent<Button>()!;
        // The click target must be the second root; pointing at the first would mean the reference
        // was resolved outside its own tree.
        Assert.Same(second, button.PersistentClick!.Target);
        Assert.Equal(new Vector2(-10, 10), ((RectTransform)button.Transform).AnchoredPosition);
    }

    [Fact]
    public void Cloning_a_control_points_its_references_at_the_copies()
    {
        var world = World.CreateHeadless(800, 600);
        var root = ObjectTemplate.Parse(Screen, "screen.json").Instantiate(world);

        var copy = world.Instantiate(root);

        var slider = copy.Transform.Find("Slider")!.GetComponent<Slider>()!;
        // Find starts at the copy, so Assert.Same fails if the cloned slider still holds the
        // original's fill.
        Assert.Same(copy.Transform.Find("Slider/Fill"), slider.FillRect);
        Assert.Same(copy, copy.Transform.Find("btnStart")!.GetComponent<Button>()!.PersistentClick!.Target);
        Assert.Same(copy.Transform.Find("InputFieldIp/Text")!.GetComponent<Text>(), copy.Transform.Find("InputFieldIp")!.GetComponent<InputField>()!.TextComponent);
    }

    /// <summary>
    /// Receives the button's persistent click. The method name must match "StartPressed" in the
    /// Screen template, since that string is the only link between them.
    /// </summary>
    private sealed class StartRecorder : Behaviour
    {
        public int Starts { get; private set; }

        public void StartPressed() => Starts++;
    }
}
