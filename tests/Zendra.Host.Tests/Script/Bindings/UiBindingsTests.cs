/*
 * Checks that Lua scripts can find, change and listen to UI controls. BuildPanel creates the same
 * canvas for each test and returns the C# controls, while scripts reach them by path, such as
 * "Canvas/Panel/Send". Vm supplies the Lua state. Input goes through the headless backend, by
 * Click or by typing, and takes effect when the host steps a frame; assertions then compare Lua
 * globals and returned values with the C# controls.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Scripts drawing and listening through the UI controls, on the real VM and a headless world.</summary>
[Collection(HostCollection.Name)]
public sealed partial class UiBindingsTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Scripts_find_controls_by_path_and_type_name_and_change_text_colour_and_layout(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var ui = BuildPanel(host);
        var lua = Vm();

        // The script reaches the title by path and the C# side checks the same control through
        // ui.Title. A component type that does not exist and one the panel merely lacks both give
        // nil, as does the sprite of an image that has none.
        var results = lua.DoString("""
            local panel = GameObject.Find("Canvas/Panel")
            local title = panel.transform:Find("Title").gameObject:GetComponent("Text")
            local before = title.text
            title.text = "你好 Zendra"
            title.fontSize = 30
            title.color = Color.New(1, 0, 0, 0.5)
            local rt = title.gameObject:GetComponent("RectTransform")
            rt.anchoredPosition = Vector2.New(12, -34)
            rt.sizeDelta = Vector2.New(200, 50)
            local image = panel:GetComponent("Image")
            return before, rt.anchoredPosition.x, rt.sizeDelta.y, image.sprite, title.color.a,
                panel:GetComponent("Nope"), panel:GetComponent("Slider")
            """);

        Assert.Equal("old", results[0]);
        Assert.Equal("你好 Zendra", ui.Title.Content);
        Assert.Equal(30f, ui.Title.FontSize);
        Assert.Equal(new Engine.Scene.Color(1, 0, 0, 0.5f), ui.Title.Color);
        Assert.Equal(new Vector2(12, -34), ((RectTransform)ui.Title.Transform).AnchoredPosition);
        Assert.Equal(12.0, results[1]);
        Assert.Equal(50.0, results[2]);
        Assert.Null(results[3]);
        Assert.Equal(0.5, (double)results[4]!, 3);
        Assert.Null(results[5]);
        Assert.Null(results[6]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_click_runs_the_script_listener_until_the_listeners_are_removed_and_released(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var ui = BuildPanel(host);
        var lua = Vm();
        // The counter is a global, so it outlives this chunk and C# can read it after each click.
        lua.DoString("""
            clicks = 0
            local button = GameObject.Find("Canvas/Panel/Send"):GetComponent("Button")
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            """);
        host.Step();

        Click(host, ui.Send.GameObject);
        Assert.Equal(1.0, lua.GetGlobal("clicks"));

        // A new chunk looks the button up again. The removal still has to reach the listener added
        // earlier, because both lookups lead to the one event on the C# button.
        lua.DoString("""GameObject.Find("Canvas/Panel/Send"):GetComponent("Button").onClick:RemoveAllListeners()""");
        Click(host, ui.Send.GameObject);

        // The second click must leave the count at 1. The listener count of 0 shows that the C#
        // event dropped its entry too, not just that the function went quiet.
        Assert.Equal(1.0, lua.GetGlobal("clicks"));
        Assert.Equal(0, ui.Send.OnClick.ListenerCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_listener_still_runs()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        var ui = BuildPanel(host);
        var lua = Vm();
        // The failing listener is added first, so ran can become true only if its error does not
        // stop the one after it.
        lua.DoString("""
            ran = false
            local e = GameObject.Find("Canvas/Panel/Send"):GetComponent("Button").onClick
            e:AddListener(function() error("boom in listener") end)
            e:AddListener(function() ran = true end)
            """);

        // The event is raised directly, with no pointer or frame involved. An error that escaped
        // from Invoke would fail the test here.
        ui.Send.OnClick.Invoke();

        Assert.Equal(true, lua.GetGlobal("ran"));
        Assert.Contains(log.Messages, m => m.Contains("boom in listener", StringComparison.Ordinal));
    }

    [Fact]
    public void Slider_toggle_and_input_field_values_reach_the_scripts_listeners()
    {
        using var host = new HostFixture();
        var ui = BuildPanel(host);
        var lua = Vm();

        // Assigning the slider's value and the toggle's state must both change the control and
        // call its listener. The script also reads the three properties back into seen.read.
        lua.DoString("""
            seen = {}
            local panel = GameObject.Find("Canvas/Panel")
            local slider = panel.transform:Find("Volume").gameObject:GetComponent("Slider")
            local toggle = panel.transform:Find("Music").gameObject:GetComponent("Toggle")
            local input = panel.transform:Find("Name").gameObject:GetComponent("InputField")
            slider.onValueChanged:AddListener(function(v) seen.slider = v end)
            toggle.onValueChanged:AddListener(function(on) seen.toggle = on end)
            input.onEndEdit:AddListener(function(text) seen.edit = text end)
            slider.value = 0.25
            toggle.isOn = true
            input.text = "zed"
            seen.read = { slider.value, toggle.isOn, input.text }
            """);
        // onEndEdit belongs to the end of an edit, so the field is given focus and then loses it.
        // The listener receives the text that the script assigned, "zed".
        ui.Name.ActivateInputField();
        ui.Name.DeactivateInputField();

        // GetGlobal follows a dotted path into the table.
        Assert.Equal(0.25, lua.GetGlobal("seen.slider"));
        Assert.Equal(true, lua.GetGlobal("seen.toggle"));
        Assert.Equal("zed", lua.GetGlobal("seen.edit"));
        Assert.Equal(0.25f, ui.Volume.Value);
        Assert.True(ui.Music.IsOn);
        // The comparison is made inside Lua, so only one boolean crosses over instead of a nested
        // table.
        Assert.Equal(true, lua.DoString("return seen.read[1] == 0.25 and seen.read[2] == true and seen.read[3] == 'zed'")[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_script_validation_callback_changes_or_drops_each_typed_character(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var ui = BuildPanel(host);
        var lua = Vm();
        // For each typed character the callback gets the text so far, the insert position counted
        // from 0 and the character as a string. It may answer with a string or with a character
        // code: "a" becomes "A", and "1" comes back as its code and is still entered as "1".
        lua.DoString("""
            calls = {}
            local input = GameObject.Find("Canvas/Panel/Name"):GetComponent("InputField")
            -- Letters upper-cased, digits as codes, anything else dropped (nil, "" or 0).
            input.onValidateInput = function(text, index, c)
              calls[#calls + 1] = text .. "@" .. index .. ":" .. c
              if c:match("%a") then return c:upper() end
              if c:match("%d") then return string.byte(c) end
              if c == "-" then return "" end
              if c == "+" then return 0 end
            end
            """);

        // The click gives the field focus. The typed characters then wait in the headless input
        // until the next step, which delivers all six in one frame.
        Click(host, ui.Name.GameObject);
        ((HeadlessInput)host.World.Backends.Input).Type("a1-+ b");
        host.Step();

        Assert.Equal("A1B", ui.Name.Text);
        // The three dropped characters leave the text at "A1" and the index at 2, so the calls for
        // "-", "+", the space and "b" all start from the same state.
        Assert.Equal("@0:a,A@1:1,A1@2:-,A1@2:+,A1@2: ,A1@2:b", lua.DoString("return table.concat(calls, ',')")[0]);
        // Assigning nil must take the callback away, and reading the property back then gives nil.
        Assert.Equal(true, lua.DoString("local input = GameObject.Find('Canvas/Panel/Name'):GetComponent('InputField') input.onValidateInput = nil return input.onValidateInput == nil")[0]);
    }

    [Fact]
    public void Scripts_add_ui_components_by_name_and_a_graphic_makes_the_object_a_rect()
    {
        using var host = new HostFixture();
        var ui = BuildPanel(host);
        var lua = Vm();

        // The object starts with a plain transform and is put under the canvas before Text is
        // added. Gaining a RectTransform must therefore keep its parent, or the lookup of "Label"
        // below the canvas would fail.
        var results = lua.DoString("""
            local go = GameObject.New("Label")
            go.transform:SetParent(GameObject.Find("Canvas").transform, false)
            local text = go:AddComponent("Text")
            text.text = "made by a script"
            local rt = go:GetComponent("RectTransform")
            rt.sizeDelta = Vector2.New(300, 40)
            local ok, err = pcall(function() go:AddComponent("NoSuchThing") end)
            return go.transform == rt, ok, err
            """);

        var label = ui.Canvas.Transform.Find("Label")!;
        Assert.IsType<RectTransform>(label);
        Assert.Equal("made by a script", label.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal(new Vector2(300, 40), ((RectTransform)label).SizeDelta);
        Assert.Equal(false, results[1]);
        Assert.Contains("no component type named \"NoSuchThing\"", (string)results[2]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Wrong_arguments_to_a_ui_member_are_a_script_error_with_the_member_name()
    {
        using var host = new HostFixture();
        BuildPanel(host);
        var lua = Vm();

        // pcall turns each error into a value, so one script can check both a method call and a
        // property assignment.
        var results = lua.DoString("""
            local button = GameObject.Find("Canvas/Panel/Send"):GetComponent("Button")
            local ok1, err1 = pcall(function() button.onClick:AddListener("not a function") end)
            local text = GameObject.Find("Canvas/Panel/Title"):GetComponent("Text")
            local ok2, err2 = pcall(function() text.fontSize = "big" end)
            return ok1, err1, ok2, err2
            """);

        Assert.Equal(false, results[0]);
        // The message names the event's own type and method, not the button the event was reached
        // through.
        Assert.Contains("invalid arguments to method: UiEvent.AddListener", (string)results[1]!, StringComparison.Ordinal);
        Assert.Equal(false, results[2]);
        Assert.Contains("Text.fontSize", (string)results[3]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// Clicks the centre of a control through the headless input. The target must be a UI object,
    /// since its transform is cast to RectTransform. Two frames are run before returning, so the
    /// caller can check the effect straight away.
    /// </summary>
    private static void Click(HostFixture host, Engine.Scene.GameObject target)
    {
        var rect = ((RectTransform)target.Transform).GetScreenRect();
        ((HeadlessInput)host.World.Backends.Input).Click(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        host.Step();
        host.Step();
    }

    /// <summary>
    /// Registers the Lua manager on the shared facade and returns its VM. Tests call it after the
    /// fixture, and scripts in one test share its globals.
    /// </summary>
    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;

    /// <summary>
    /// Builds the canvas, the panel and one control of each kind. The names make up the paths used
    /// in the scripts, so renaming one here breaks the lookups there. The controls are stacked
    /// without overlap, for example the button from -170 to -130 and the input field from -80 to
    /// -40, so a click on a centre meets only the control it is meant for.
    /// </summary>
    private static Panel BuildPanel(HostFixture host)
    {
        var ui = new UiBuilder(host.World);
        ui.CreateEventSystem();
        var canvas = ui.CreateCanvas("Canvas");
        var panel = ui.CreateImage("Panel", canvas.Transform, Vector2.Zero, new Vector2(600, 400));
        return new Panel(
            canvas,
            ui.CreateText("Title", panel.Transform, "old", new Vector2(0, 150), new Vector2(400, 40)),
            ui.CreateButton("Send", panel.Transform, "Send", new Vector2(0, -150), new Vector2(160, 40)),
            ui.CreateSlider("Volume", panel.Transform, new Vector2(0, 60), new Vector2(300, 20)),
            ui.CreateToggle("Music", panel.Transform, "Music", new Vector2(0, 0), new Vector2(200, 30)),
            ui.CreateInputField("Name", panel.Transform, new Vector2(0, -60), new Vector2(300, 40)));
    }

    /// <summary>
    /// Keeps the C# controls at hand, so a test can check what a script did without finding them
    /// again.
    /// </summary>
    private sealed record Panel(Canvas Canvas, Text Title, Button Send, Slider Volume, Toggle Music, InputField Name);
}
