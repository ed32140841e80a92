/*
 * Sets control properties and raises control events from Lua, then checks the result on both
 * sides. ToolkitHost supplies the world, the canvas, a builder for controls, the pointer and
 * keyboard input and the VM. A test creates its controls under the canvas, runs a script that
 * finds them by path, and compares the script's return values in order. Where a C# reference was
 * kept, the test also checks the control itself, which shows that the script changed more than its
 * own view.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>The UI controls' remaining settings and events, set and fired from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class UiControlsLuaTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Text_and_image_settings_reach_the_controls_and_an_image_takes_its_sprite_s_size(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        var label = t.Ui.CreateText("Label", t.Canvas.Transform, "hi", Vector2.Zero, new Vector2(100, 30));
        var image = t.Ui.CreateImage("Picture", t.Canvas.Transform, Vector2.Zero, new Vector2(10, 10));

        // Enum settings are passed as numbers; the assertions on the C# controls show what they
        // select: overflow 1 is Overflow, type 2 is Filled and fill method 1 is Vertical.
        // SetNativeSize replaces the 10 × 10 size with the sprite's 32 × 16 pixels, and the 50
        // pixels per unit do not scale it.
        var results = t.Run("""
            local text = GameObject.Find("Canvas/Label"):GetComponent("Text")
            text.horizontalOverflow = 1
            text.verticalOverflow = 1
            text.supportRichText = false
            text.font = "Mono"
            local img = GameObject.Find("Canvas/Picture"):GetComponent("Image")
            img.sprite = Sprite.Create(Texture2D.New(32, 16), Rect.New(0, 0, 32, 16), Vector2.New(0.5, 0.5), 50)
            img.type = 2
            img.fillMethod = 1
            img.fillOrigin = 1
            img.fillCenter = false
            img:SetNativeSize()
            local rt = img.gameObject:GetComponent("RectTransform")
            return text.horizontalOverflow, text.verticalOverflow, text.supportRichText, text.font, img.fillMethod, img.fillOrigin, img.fillCenter,
              rt.sizeDelta.x, rt.sizeDelta.y, img.sprite.pixelsPerUnit
            """);

        Assert.Equal([1.0, 1.0, false, "Mono", 1.0, 1.0, false, 32.0, 16.0, 50.0], results);
        Assert.Equal(HorizontalWrapMode.Overflow, label.HorizontalOverflow);
        Assert.False(label.SupportRichText);
        Assert.Equal(ImageType.Filled, image.Type);
        Assert.Equal(FillMethod.Vertical, image.FillMethod);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Selectables_slider_and_input_field_follow_what_a_script_sets(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        var ok = t.Ui.CreateButton("Ok", t.Canvas.Transform, "Ok", new Vector2(-300, 0), new Vector2(160, 40));
        t.Ui.CreateSlider("Volume", t.Canvas.Transform, new Vector2(0, 200), new Vector2(300, 20));
        var input = t.Ui.CreateInputField("Name", t.Canvas.Transform, new Vector2(0, -100), new Vector2(300, 40));
        // The button is disabled before the first click, so the listener is in place but must not
        // be called.
        t.Run("""
            clicks = 0
            local b = GameObject.Find("Canvas/Ok"):GetComponent("Button")
            b.onClick:AddListener(function() clicks = clicks + 1 end)
            b.interactable = false
            """);
        t.Click(ok.GameObject);

        // blocked records the count before the button is enabled again, which proves the first
        // click did nothing. The slider's range is set before its value: 2.6 in whole numbers
        // becomes 3, and a normalized 0.5 of 0 to 10 gives 5. Focus is read once while the field
        // is active and once after it is left.
        var results = t.Run("""
            local b = GameObject.Find("Canvas/Ok"):GetComponent("Button")
            local blocked = clicks
            b.interactable = true
            b.colors = ColorBlock.defaultColorBlock
            b:Select()
            local s = GameObject.Find("Canvas/Volume"):GetComponent("Slider")
            s.minValue, s.maxValue, s.wholeNumbers = 0, 10, true
            s.value = 2.6
            local whole = s.value
            s.normalizedValue = 0.5
            local f = GameObject.Find("Canvas/Name"):GetComponent("InputField")
            f:ActivateInputField()
            local focused = f.isFocused
            f:DeactivateInputField()
            return blocked, b.interactable, b.colors.normalColor == ColorBlock.defaultColorBlock.normalColor, whole, s.value, focused, f.isFocused
            """);
        // The same click now counts, as the script enabled the button in between. It runs after
        // the input field has been left, so the button is the selected object at the end.
        t.Click(ok.GameObject);

        Assert.Equal([0.0, true, true, 3.0, 5.0, true, false], results);
        Assert.Equal(1.0, t.Global("clicks"));
        Assert.Same(ok.GameObject, EventSystem.GetCurrent(t.Host.World)!.CurrentSelectedGameObject);
        Assert.False(input.IsFocused);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Scroll_views_and_scrollbars_take_their_settings_positions_and_silent_values(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // The content is larger than the view on both axes, 600 × 800 against 200 × 200, so there
        // is room to scroll and normalized positions have a meaning.
        var view = t.Ui.CreateScrollView("List", t.Canvas.Transform, Vector2.Zero, new Vector2(200, 200), new Vector2(600, 800));
        var bar = t.Ui.CreateScrollbar("Bar", t.Canvas.Transform, new Vector2(300, 0), new Vector2(20, 200));

        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.3 snaps to 0.25 and counts as one
        // change. The silent 0.75 adds none. The whole script runs between frames, and at its end
        // the bar still reads 0.75 although the view it was attached to has been moved to 0.5.
        var results = t.Run("""
            changes = 0
            local v = GameObject.Find("Canvas/List"):GetComponent("ScrollRect")
            local bar = GameObject.Find("Canvas/Bar"):GetComponent("Scrollbar")
            bar.onValueChanged:AddListener(function() changes = changes + 1 end)
            bar.numberOfSteps = 5
            bar.value = 0.3
            local stepped = bar.value
            bar:SetValueWithoutNotify(0.75)
            bar.direction = 1
            v.horizontalScrollbar = bar
            v.movementType = 2
            v.elasticity, v.decelerationRate, v.scrollSensitivity = 0.2, 0.5, 3
            v.normalizedPosition = Vector2.New(1, 0)
            local np = v.normalizedPosition
            v.horizontalNormalizedPosition = 0.5
            v.velocity = Vector2.New(100, 0)
            v:StopMovement()
            return stepped, bar.value, changes, bar.direction, v.viewport == v.content.parent, v.horizontalScrollbar == bar, v.movementType,
              v.elasticity, v.decelerationRate, v.scrollSensitivity, np.x, np.y, v.horizontalNormalizedPosition, v.velocity.x, v.isDragging
            """);

        // The first seven values are exact and compared as they are. The rest are rounded, because
        // a setting such as 0.2 is not exact as a float and shows the error once it is widened to
        // a double.
        Assert.Equal([0.25, 0.75, 1.0, 1.0, true, true, 2.0], results[..7]);
        Assert.Equal([0.2, 0.5, 3.0, 1.0, 0.0, 0.5, 0.0, false], results[7..].Select(r => r is double d ? Math.Round(d, 4) : r));
        Assert.Equal(ScrollMovementType.Clamped, view.MovementType);
        Assert.Same(bar, view.HorizontalScrollbar);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Every_kind_of_control_event_counts_its_listeners_and_a_script_fires_it(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        t.Ui.CreateButton("Ok", t.Canvas.Transform, "Ok", new Vector2(-300, 0), new Vector2(160, 40));
        t.Ui.CreateSlider("Volume", t.Canvas.Transform, new Vector2(0, 200), new Vector2(300, 20));
        t.Ui.CreateToggle("Music", t.Canvas.Transform, "Music", new Vector2(0, 100), new Vector2(200, 30));
        t.Ui.CreateInputField("Name", t.Canvas.Transform, new Vector2(0, -100), new Vector2(300, 40));
        t.Ui.CreateScrollView("List", t.Canvas.Transform, new Vector2(300, 0), new Vector2(100, 100), new Vector2(300, 300));

        // The helper adds a listener that records the event's name with its argument, then returns
        // the listener count. An event without an argument records just its name, a vector records
        // its x and other values go through tostring, so the scroll event fired with (7, 0) gives
        // "scroll 7". unpack stands last in the return list, so all five counts come back as
        // separate values.
        var results = t.Run("""
            local got = {}
            local function on(event, name)
              event:AddListener(function(v) got[#got + 1] = name .. (v == nil and "" or " " .. (type(v) == "userdata" and v.x or tostring(v))) end)
              return event.listenerCount
            end
            local counts = {
              on(GameObject.Find("Canvas/Ok"):GetComponent("Button").onClick, "click"),
              on(GameObject.Find("Canvas/Volume"):GetComponent("Slider").onValueChanged, "slider"),
              on(GameObject.Find("Canvas/Music"):GetComponent("Toggle").onValueChanged, "toggle"),
              on(GameObject.Find("Canvas/Name"):GetComponent("InputField").onEndEdit, "edit"),
              on(GameObject.Find("Canvas/List"):GetComponent("ScrollRect").onValueChanged, "scroll"),
            }
            GameObject.Find("Canvas/Ok"):GetComponent("Button").onClick:Invoke()
            GameObject.Find("Canvas/Volume"):GetComponent("Slider").onValueChanged:Invoke(0.5)
            GameObject.Find("Canvas/Music"):GetComponent("Toggle").onValueChanged:Invoke(true)
            GameObject.Find("Canvas/Name"):GetComponent("InputField").onEndEdit:Invoke("ann")
            GameObject.Find("Canvas/List"):GetComponent("ScrollRect").onValueChanged:Invoke(Vector2.New(7, 0))
            return table.concat(got, ","), unpack(counts)
            """);

        // The recorded names follow the order of the Invoke calls, and each event has exactly the
        // one listener added to it.
        Assert.Equal(["click,slider 0.5,toggle true,edit ann,scroll 7", 1.0, 1.0, 1.0, 1.0, 1.0], results);
    }

    [Fact]
    public void A_field_activated_by_a_script_takes_typing_through_a_validation_function_made_with_OnValidateInput()
    {
        using var t = new ToolkitHost();
        var input = t.Ui.CreateInputField("Name", t.Canvas.Transform, Vector2.Zero, new Vector2(300, 40));
        // InputField.OnValidateInput turns a Lua function into a value for the property. The
        // function returns nothing for a character that is not a letter, which drops it.
        // ActivateInputField gives the field focus without a click.
        t.Run("""
            local f = GameObject.Find("Canvas/Name"):GetComponent("InputField")
            f.onValidateInput = InputField.OnValidateInput(function(text, index, c) if c:match("%a") then return c:upper() end end)
            f:ActivateInputField()
            """);
        // Typing is only queued here and the step delivers it: "a", "b" and "c" are upper-cased,
        // and the "1" is dropped.
        t.Input.Type("ab1c");
        t.Step();

        Assert.Equal("ABC", input.Text);
    }

    [Fact]
    public void Hit_records_carry_depth_order_and_the_screen_point_and_a_rect_resizes_along_an_axis()
    {
        using var t = new ToolkitHost();
        // The canvas centre is at (640, 360) on the screen, so the panel spans x 340 to 940. Its
        // child sits 200 to the left, centred on (440, 360), so that one point lies on both
        // images.
        var panel = t.Ui.CreateImage("Panel", t.Canvas.Transform, Vector2.Zero, new Vector2(600, 400));
        t.Ui.CreateImage("Ok", panel.Transform, new Vector2(-200, 0), new Vector2(100, 40));

        // The hits come front to back: the child is first, with the greater depth and the lower
        // index. Axis 0 sets the width and axis 1 the height. The object stored in the event data
        // must compare equal to the hit's own object when it is read back.
        var results = t.Run("""
            local hits = IPointerOverUI.Instance:getPointerOverUiObject(440, 360)
            local a, b = hits[1], hits[2]
            local rt = GameObject.Find("Canvas/Panel/Ok"):GetComponent("RectTransform")
            rt:SetSizeWithCurrentAnchors(0, 150)
            rt:SetSizeWithCurrentAnchors(1, 60)
            local e = PointerEventData.New()
            e.pointerEnter = a.gameObject
            return a.gameObject.name, a.depth > b.depth, a.index < b.index, a.screenPosition.x, a.screenPosition.y, a.isValid,
              rt.rect.width, rt.rect.height, e.pointerEnter == a.gameObject
            """);

        Assert.Equal(["Ok", true, true, 440.0, 360.0, true, 150.0, 60.0, true], results);
    }
}
