/*
 * Covers TesmoBehaviour's event registration, lifecycle slots, child lookup, object removal and
 * service calls, along with the OnDestoryItem component. Tests mostly register Lua functions that
 * append to a global calls table, then cause the events from C# and compare the table, so both the
 * order and the number of calls are checked. Click registrations live in the static map
 * TesmoBehaviour.buttons, which the tests read directly. Destruction takes effect at the end of a
 * frame, so a Step has to come between a removal and the checks on its result.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Toolkit;
using Zendra.Host.Update;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Toolkit;

/// <summary>TesmoBehaviour's registrations, lifecycle slots and scene operations, driven from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class TesmoBehaviourTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void AddClick_calls_with_the_object_refuses_a_second_registration_and_RemoveClick_releases(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        using var log = new LogRecorder();
        var ok = t.Ui.CreateButton("Ok", t.Canvas.Transform, "Ok", new Vector2(-300, 0), new Vector2(160, 40));
        t.Ui.CreateImage("Plain", t.Canvas.Transform, new Vector2(300, 0), new Vector2(50, 50));

        // A nil object or nil function is ignored, so those calls need no pcall. A second
        // registration of the same object and an object without a button both raise.
        t.Run("""
            local T = Zendra.TesmoBehaviour
            calls = {}
            local ok = GameObject.Find("Canvas/Ok")
            T.AddClick(ok, function(go) table.insert(calls, "click " .. go.name) end)
            second = pcall(T.AddClick, ok, function() table.insert(calls, "second") end)
            T.AddClick(nil, function() end)
            T.AddClick(ok, nil)
            plain = pcall(T.AddClick, GameObject.Find("Canvas/Plain"), function() end)
            """);
        t.Click(ok.GameObject);

        Assert.Equal(["click Ok"], t.Strings("calls"));
        Assert.Equal(false, t.Global("second"));
        // The refused call must fail before it attaches anything, otherwise the button would now
        // have two listeners.
        Assert.Equal(1, ok.OnClick.ListenerCount);

        // The object without a button stays registered, as the failing call left it.
        Assert.False(t.Global("plain") as bool?);
        Assert.Equal(2, TesmoBehaviour.buttons.Count);

        // Removing nil has to be harmless, since an error here would fail the script.
        t.Run("""Zendra.TesmoBehaviour.RemoveClick(GameObject.Find("Canvas/Ok")) Zendra.TesmoBehaviour.RemoveClick(nil)""");
        t.Click(ok.GameObject);

        Assert.Equal(["click Ok"], t.Strings("calls"));
        // The click after RemoveClick does not run the released function. It shows up as a log
        // line about a disposed object, and no exception reaches the test.
        Assert.Contains(log.Entries, e => e.Message.Contains("disposed", StringComparison.Ordinal));
        // The entry that remains belongs to Plain, whose failed registration was never removed.
        Assert.Single(TesmoBehaviour.buttons);
    }

    [Fact]
    public void AddButtonEvent_replaces_every_click_listener_and_the_value_events_accumulate()
    {
        using var t = new ToolkitHost();
        var ok = t.Ui.CreateButton("Ok", t.Canvas.Transform, "Ok", new Vector2(-300, 0), new Vector2(160, 40));
        var slider = t.Ui.CreateSlider("Volume", t.Canvas.Transform, new Vector2(0, 200), new Vector2(300, 20));
        var toggle = t.Ui.CreateToggle("Music", t.Canvas.Transform, "Music", new Vector2(0, 100), new Vector2(200, 30));
        var input = t.Ui.CreateInputField("Name", t.Canvas.Transform, new Vector2(0, -100), new Vector2(300, 40));
        var bare = t.Host.World.CreateObject("Bare");

        // The helper records a label, the first argument if there is one, and the number of
        // arguments, so "#0" proves that a button callback receives nothing. On ok, the last
        // AddButtonEvent replaces both the AddClick listener and the first button function, while
        // the two slider functions both stay.
        t.Run("""
            local T = Zendra.TesmoBehaviour
            calls = {}
            local function add(text) return function(...) local a = {...} table.insert(calls, text .. (a[1] ~= nil and (" " .. tostring(a[1])) or "") .. " #" .. select("#", ...)) end end
            local ok = GameObject.Find("Canvas/Ok")
            T.AddClick(ok, add("click"))
            T.AddButtonEvent(ok, add("first"))
            T.AddButtonEvent(ok, add("button"))
            T.AddSliderEvent(GameObject.Find("Canvas/Volume"), add("slider a"))
            T.AddSliderEvent(GameObject.Find("Canvas/Volume"), add("slider b"))
            T.AddToggleEvent(GameObject.Find("Canvas/Music"), add("toggle"))
            T.OnInputFieldEditEnd(GameObject.Find("Canvas/Name"), add("edit"))
            local bare = GameObject.Find("Bare")
            T.AddSliderEvent(bare, add("never"))
            T.AddToggleEvent(bare, add("never"))
            T.OnInputFieldEditEnd(bare, add("never"))
            T.AddButtonEvent(bare, add("bare"))
            missing = pcall(T.AddSliderEvent, nil, add("never"))
            """);
        t.Click(ok.GameObject);
        // Assigning the value or flipping the toggle raises the change event by itself. The input
        // field's end of editing is invoked by hand.
        slider.Value = 0.5f;
        toggle.IsOn = !toggle.IsOn;
        input.OnEndEdit.Invoke("Ada");
        // Bare was created without a Button, so AddButtonEvent must have added one. The slider,
        // toggle and input calls on the same object do nothing and raise nothing, whereas a nil
        // object raises.
        bare.GetComponent<Button>()!.Press();

        // The toggle's text is built from its state after the flip, in lower case because Lua
        // prints booleans that way.
        Assert.Equal(["button #0", "slider a 0.5 #1", "slider b 0.5 #1", $"toggle {toggle.IsOn.ToString().ToLowerInvariant()} #1", "edit Ada #1", "bare #0"], t.Strings("calls"));
        Assert.Equal(false, t.Global("missing"));
        // AddButtonEvent clears the button's listeners but not the map, so the object still counts
        // as registered for AddClick.
        Assert.True(TesmoBehaviour.buttons.ContainsKey(ok.GameObject));
    }

    [Fact]
    public void The_slots_run_at_their_moments_and_the_application_callbacks_get_their_flags()
    {
        using var t = new ToolkitHost();
        var panel = t.Host.World.CreateObject("Panel");
        panel.SetActive(false);
        t.Host.World.CreateObject("Focus");

        t.Run("""
            calls = {}
            local function add(text) return function(...) local a = {...} table.insert(calls, text .. (a[1] ~= nil and (" " .. tostring(a[1])) or "")) end end
            local panel = GameObject.Find("Panel") or nil
            """);
        // The object is made inactive before the component is added, so that Awake waits for
        // SetActive(true). On an active object it would run during AddComponent, before awakeFuc
        // was filled.
        t.Run("""
            local go = GameObject.New("Late")
            go:SetActive(false)
            behaviour = go:AddComponent("TesmoBehaviour")
            behaviour.awakeFuc = function() table.insert(calls, "awake") end
            behaviour.startFuc = function() table.insert(calls, "start") end
            behaviour.updateFuc = function() table.insert(calls, "fixed") end
            behaviour.noFixUpdateFuc = function() table.insert(calls, "frame") end
            behaviour.onClickFuc = function() table.insert(calls, "onclick") end
            go:SetActive(true)
            local focus = GameObject.Find("Focus")
            Zendra.TesmoBehaviour.AddApplicationPause(focus, function(p) table.insert(calls, "pause " .. tostring(p)) end)
            Zendra.TesmoBehaviour.AddApplicationFocus(focus, function(f) table.insert(calls, "focus " .. tostring(f)) end)
            """);

        // 1/60 s frames against the 0.02 s fixed step: no fixed step in the first frame, one in each of the next two.
        t.Step(3);
        // The click slot is run through the public OnClick method, so no button is involved.
        t.Host.World.Find("Late")!.GetComponent<TesmoBehaviour>()!.OnClick();
        t.Host.World.RaisePause(true);
        t.Host.World.RaiseFocus(false);

        // In a frame with a fixed step, the fixed slot runs before the frame slot. Elapsed time is
        // 0.017 s, then 0.033 s, which passes 0.02, then 0.05 s, which passes 0.04.
        Assert.Equal(["awake", "start", "frame", "fixed", "frame", "fixed", "frame", "onclick", "pause true", "focus false"], t.Strings("calls"));
        // The pause and focus calls each add a component of their own and do not share one, so
        // Focus ends up with two.
        Assert.Equal(2, t.Host.World.Find("Focus")!.GetComponents<TesmoBehaviour>().Length);
    }

    [Fact]
    public void Destroying_any_TesmoBehaviour_drops_every_click_registration_after_its_destroy_slot()
    {
        using var t = new ToolkitHost();
        var ok = t.Ui.CreateButton("Ok", t.Canvas.Transform, "Ok", new Vector2(-300, 0), new Vector2(160, 40));
        var other = t.Ui.CreateButton("Other", t.Canvas.Transform, "Other", new Vector2(300, 0), new Vector2(160, 40));
        var pauser = t.Host.World.CreateObject("Pauser");

        // Pauser has no click registration and gets its TesmoBehaviour from AddApplicationPause.
        // Its destroy slot writes the length of calls, which shows how many entries came before
        // it.
        t.Run("""
            local T = Zendra.TesmoBehaviour
            calls = {}
            T.AddClick(GameObject.Find("Canvas/Ok"), function() table.insert(calls, "ok") end)
            T.AddClick(GameObject.Find("Canvas/Other"), function() table.insert(calls, "other") end)
            T.AddApplicationPause(GameObject.Find("Pauser"), function() end)
            local b = GameObject.Find("Pauser"):GetComponent("TesmoBehaviour")
            b.onDestroyFuc = function() table.insert(calls, "destroy " .. #calls) end
            """);
        // The function is fetched now because its map entry will be gone after the destruction,
        // and its disposal is checked through this reference.
        var function = TesmoBehaviour.buttons[ok.GameObject];
        Assert.Equal(2, TesmoBehaviour.buttons.Count);

        pauser.Destroy();
        t.Step();
        t.Click(other.GameObject);

        Assert.Empty(TesmoBehaviour.buttons);
        Assert.True(function.IsDisposed);
        // The slot ran with calls still empty, hence the 0. The click on Other added nothing,
        // although neither button was destroyed.
        Assert.Equal(["destroy 0"], t.Strings("calls"));
    }

    [Fact]
    public void QuickGetChild_takes_the_first_match_in_pre_order_and_FindChild_follows_a_path_or_logs()
    {
        using var t = new ToolkitHost();
        using var log = new LogRecorder();
        var world = t.Host.World;
        var root = world.CreateObject("Root");
        var first = world.CreateObject("First", root.Transform);
        // This Target lies deeper than the direct child but comes first in pre-order, because
        // First's whole branch is searched before Root's next child. A level-by-level search would
        // return the other one, and the tags tell them apart.
        var deep = world.CreateObject("Target", world.CreateObject("Middle", first.Transform).Transform);
        deep.Tag = "deep";
        var direct = world.CreateObject("Target", root.Transform);
        direct.Tag = "direct";
        // The direct child is inactive, and FindChild must still reach it by path.
        direct.SetActive(false);

        // Names are matched by case, so "target" finds nothing and gives nil. The pcall comes
        // last, so its success flag is the sixth result, at index 5.
        var results = t.Run("""
            local T = Zendra.TesmoBehaviour
            local root = GameObject.Find("Root")
            return T.QuickGetChild(root, "Target").tag, T.QuickGetChild(root, "target"),
                T.FindChild(root, "First/Middle/Target").tag, T.FindChild(root, "Target").tag,
                T.FindChild(root, "First/Nope"), pcall(T.QuickGetChild, nil, "Target")
            """);

        Assert.Equal("deep", results[0]);
        Assert.Null(results[1]);
        Assert.Equal("deep", results[2]);
        Assert.Equal("direct", results[3]);
        Assert.Null(results[4]);
        Assert.Equal(false, results[5]);
        Assert.Contains("FindChild First/Nope  error", log.Messages);
    }

    [Fact]
    public void RemoveAllGameObject_leaves_the_fixed_infrastructure_and_an_empty_canvas()
    {
        using var t = new ToolkitHost();
        var world = t.Host.World;
        // The same names are placed at different depths to show where a name protects an object.
        // Camera is kept as a root but not under Level, and Light goes although its parent stays.
        // A GuiCamera directly under the canvas is kept, while Panel and the inactive Hidden are
        // removed.
        var camera = world.CreateObject("Camera");
        world.CreateObject("Light", camera.Transform);
        world.CreateObject("GuiCamera");
        world.CreateObject("Panel", t.Canvas.Transform);
        var hidden = world.CreateObject("Hidden", t.Canvas.Transform);
        hidden.SetActive(false);
        world.CreateObject("GuiCamera", t.Canvas.Transform);
        var level = world.CreateObject("Level");
        world.CreateObject("Camera", level.Transform);
        var kept = world.CreateObject("Kept");
        // DontDestroyOnLoad gives no protection here, as Kept is not among the names expected
        // afterwards.
        world.DontDestroyOnLoad(kept);

        t.Run("Zendra.TesmoBehaviour.RemoveAllGameObject()");
        // Level can still be found straight after the call because destruction waits for the end
        // of the frame.
        Assert.NotNull(world.Find("Level"));
        t.Step();

        var left = new List<GameObject>();
        world.GetAllActiveObjects(left);
        // Paths are sorted by ordinal value, so the comparison does not depend on the order in
        // which the world lists its objects. Inactive objects are not in the list, which is why
        // Hidden is checked separately.
        Assert.Equal(["Camera", "Canvas", "Canvas/GuiCamera", "EventSystem", "GameManager", "GuiCamera"], left.Select(o => o.Transform.GetPath()).Order(StringComparer.Ordinal));
        Assert.True(hidden.IsDestroyed);
    }

    [Fact]
    public void RemoveAllChildInGameObject_destroys_every_direct_child_at_the_end_of_the_frame()
    {
        using var t = new ToolkitHost();
        var list = t.Host.World.CreateObject("List");
        for (var i = 0; i < 4; i++)
        {
            t.Host.World.CreateObject("Row" + i, list.Transform);
        }

        var counts = t.Run("""
            local list = GameObject.Find("List")
            Zendra.TesmoBehaviour.RemoveAllChildInGameObject(list)
            return list.transform.childCount
            """);
        t.Step();

        // The script reads the child count right after the call, before the frame ends, and still
        // sees all four rows. Code that refills a list in the same frame will find the old
        // children beside the new ones.
        Assert.Equal(4.0, counts[0]);
        Assert.Equal(0, list.Transform.ChildCount);
    }

    [Fact]
    public void The_service_entries_answer_and_the_cache_operations_do_nothing()
    {
        using var t = new ToolkitHost();
        t.Ui.CreateButton("Ok", t.Ui.CreateImage("Panel", t.Canvas.Transform, Vector2.Zero, new Vector2(600, 400)).Transform, "Ok", Vector2.Zero, new Vector2(160, 40));
        UpdateManager.serverAddress = "127.0.0.1:9000";

        // The coroutine counts frames without end, so it stops only from outside. The two
        // haveCheckUI points are one over the centred panel and one near the screen's corner,
        // outside its 600 × 400 area.
        var results = t.Run("""
            local T = Zendra.TesmoBehaviour
            T.startObjectCache() T.stopObjectCache() T.clearCache() T.RemoveFromBackUp(GameObject.Find("Canvas"))
            ticks = 0
            coroutine.start(function() while true do coroutine.step() ticks = ticks + 1 end end)
            return T.GetServerAddress(), T.haveCheckUI(640, 360), T.haveCheckUI(10, 10), T.cacheImageLength, T.readFromFile
            """);
        t.Step(2);
        t.Run("Zendra.TesmoBehaviour.StopAllCo()");
        // The count is taken after StopAllCo and compared again three frames later. A coroutine
        // that was still alive would have raised it.
        var ticks = t.Global("ticks");
        t.Step(3);

        Assert.Equal(["127.0.0.1:9000", true, false, 100.0, true], results);
        Assert.Equal(ticks, t.Global("ticks"));
        // The cache calls, including RemoveFromBackUp on the canvas itself, must leave the canvas
        // and its children in place.
        Assert.NotNull(t.Host.World.Find("Canvas/Panel/Ok"));
    }

    [Fact]
    public void OnDestoryItem_calls_its_callback_once_when_destroyed_and_templates_name_the_toolkit_components()
    {
        using var t = new ToolkitHost();
        var world = t.Host.World;
        // The template gives component types by name, so finding OnDestoryItem on the new object
        // shows that its name was resolved.
        var root = Engine.Serialization.ObjectTemplate.Parse(
            """{ "name": "Item", "components": [ { "type": "OnDestoryItem" }, { "type": "TesmoBehaviour" }, { "type": "EventTriggerListener" } ] }""", "item.json")
            .Instantiate(world);
        var item = root.GetComponent<OnDestoryItem>()!;
        var calls = 0;
        item.SetDestoryItem(() => calls++);

        root.Destroy();
        // Two frames are stepped so that a callback wrongly repeated in the second one would raise
        // the count to 2.
        t.Step(2);

        Assert.Equal(1, calls);
        // The component lets go of its callback once it has run, which rules out a later second
        // call and frees whatever the callback captured.
        Assert.Null(item.destoryFuc);
        Assert.True(root.IsDestroyed);
    }
}
