/*
 * Checks the listener from two sides: real mouse input that travels through the event system to a
 * UI image, and entries called by hand from Lua with a record or nil. In both cases the callbacks
 * write to the global table calls, which is compared as an ordered list. Callbacks built by the
 * script's "at" helper also log the position they are given, those built by "plain" only the
 * object's name.
 */
using System.Numerics;
using Xunit;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The event forwarder, driven by the real event system and by scripts.</summary>
[Collection(HostCollection.Name)]
public sealed class EventTriggerListenerTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_drag_reports_absolute_screen_positions_and_the_pointer_entries_their_object(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // Centred on the 1280 x 720 screen, the knob covers x 590 to 690 and y 310 to 410.
        var knob = t.Ui.CreateImage("Knob", t.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        t.Run("""
            calls = {}
            local l = EventTriggerListener.Get(GameObject.Find("Canvas/Knob"))
            local function at(name) return function(go, p) table.insert(calls, name .. " " .. go.name .. " " .. p.x .. "," .. p.y) end end
            local function plain(name) return function(go) table.insert(calls, name .. " " .. go.name) end end
            l.onDown = at("down")
            l.onBeginDrag = at("begin")
            l.onDrag = at("drag")
            l.onEndDrag = plain("end")
            l.onUp = plain("up")
            l.onClick = plain("click")
            l.onEnter = plain("enter")
            """);
        var start = ToolkitHost.Centre(knob.GameObject);

        // The move and the press are both queued before one step, so a single frame sees them
        // together; "down" is expected before "enter" in that frame.
        t.Input.MoveMouse(start);
        t.Input.PressMouse();
        t.Step();
        // This one move gives two lines, the begin and the first drag, and both carry the current
        // position 640 + 30 = 670, not the press point or the distance moved.
        t.Input.MoveMouse(start + new Vector2(30, 0));
        t.Step();
        // x 700 lies beyond the knob's right edge at 690, yet the drag still goes to the knob. The
        // release happens out here too, and no "click" line is expected although onClick is set.
        t.Input.MoveMouse(start + new Vector2(60, 20));
        t.Step();
        t.Input.ReleaseMouse();
        t.Step();

        Assert.Equal(
        [
            "down Knob 640,360", "enter Knob", "begin Knob 670,360", "drag Knob 670,360", "drag Knob 700,380", "up Knob", "end Knob",
        ], t.Strings("calls"));
    }

    [Fact]
    public void Get_returns_the_same_listener_with_its_callbacks_and_an_unset_entry_does_nothing()
    {
        using var t = new ToolkitHost();
        var go = t.Host.World.CreateObject("Thing");
        // The click callback is set through a and fired through b, which shows both names reach
        // one listener. OnPointerDown and the first OnSelect run with no callback set, so only the
        // second OnSelect is logged.
        var results = t.Run("""
            calls = {}
            local go = GameObject.Find("Thing")
            local a = EventTriggerListener.Get(go)
            a.onClick = function(o) table.insert(calls, "click " .. o.name) end
            local b = EventTriggerListener.Get(go)
            b:OnPointerDown(nil)
            b:OnPointerClick(nil)
            b:OnSelect(nil)
            b.onSelect = EventTriggerListener.VoidDelegate(function(o) table.insert(calls, "select") end)
            b:OnSelect(nil)
            b:OnUpdateSelected(nil)
            return a == b, b.onDown == nil, pcall(EventTriggerListener.VoidDelegate, 5)
            """);

        // A failed pcall also returns its error message as a fourth value, so only the first three
        // are compared: same listener, onDown unset, and a number refused as a delegate.
        Assert.Equal([true, true, false], results.Take(3));
        Assert.Equal(["click Thing", "select"], t.Strings("calls"));
        Assert.Single(go.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void Scripts_call_every_pointer_entry_with_their_own_record()
    {
        using var t = new ToolkitHost();
        t.Host.World.CreateObject("Thing");
        t.Step();
        // One record serves all the calls and its position is changed halfway, so "begin" must log
        // 10,20 and "drag" 40,25. The closing OnDrag(nil) still calls the callback, with position
        // 0,0.
        t.Run("""
            calls = {}
            local l = EventTriggerListener.Get(GameObject.Find("Thing"))
            local function at(name) return function(go, p) table.insert(calls, name .. " " .. go.name .. " " .. p.x .. "," .. p.y) end end
            local function plain(name) return function(go) table.insert(calls, name .. " " .. go.name) end end
            l.onDown, l.onBeginDrag, l.onDrag = at("down"), at("begin"), at("drag")
            l.onEnter, l.onExit, l.onUp, l.onClick, l.onEndDrag = plain("enter"), plain("exit"), plain("up"), plain("click"), plain("end")
            local e = PointerEventData.New()
            e.position = Vector2.New(10, 20)
            l:OnPointerEnter(e)
            l:OnPointerDown(e)
            l:OnBeginDrag(e)
            e.position = Vector2.New(40, 25)
            l:OnDrag(e)
            l:OnEndDrag(e)
            l:OnPointerUp(e)
            l:OnPointerClick(e)
            l:OnPointerExit(e)
            l:OnDrag(nil)
            """);

        Assert.Equal(
        [
            "enter Thing", "down Thing 10,20", "begin Thing 10,20", "drag Thing 40,25", "end Thing", "up Thing", "click Thing", "exit Thing", "drag Thing 0,0",
        ], t.Strings("calls"));
    }
}
