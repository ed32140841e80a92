/*
 * Checks that Lua functions wrapped in the widgets' nested delegate types are called back with the
 * right arguments and the right number of times. Each test builds a HostFixture, gets the Lua
 * state from Vm, and assigns a wrapped function to a TweenValue, TesmoAndroidBackButton or
 * PageView. It then triggers the widget by stepping the world, pressing a key or calling setPage,
 * and reads the results from Lua globals.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The widgets' delegate types, made by scripts from their functions and called back by the widgets.</summary>
[Collection(HostCollection.Name)]
public sealed class WidgetDelegateTypesTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_value_tween_calls_ValueChange_functions_with_the_values_and_the_steps(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();
        // Clearing onChange before adding one handler makes the final Count of 1 independent of
        // earlier handlers. The same wrapper type serves both onChange and the tween's own
        // callback.
        lua.DoString("""
            calls, changes = {}, {}
            tv = GameObject.New("Tweened"):AddComponent("TweenValue")
            tv.onChange:Clear()
            local V = Zendra.TweenValue.ValueChange
            tv.onChange:Add(V(function(a, b, c, d, e, f) changes[#changes + 1] = string.format("%g %g %g/%g %g %g", a, b, c, d, e, f) end))
            tv:StartTween(0, 0, 0, 4, 8, 12, 1, V(function(a) calls[#calls + 1] = a end))
            """);
        // The 1 s tween ends on the fifth step, at elapsed 0, 0.25, 0.5, 0.75 and 1, so there are
        // five calls. The last change is at 0.75: 3 6 9 with steps 1 2 3. The remaining three
        // steps must add nothing.
        for (var i = 0; i < 8; i++)
        {
            host.World.Step(0.25);
        }

        var results = lua.DoString("return #calls, calls[#calls], changes[#changes], tv.onChange.Count, tv.isOver");
        // The end call goes to the tween's own function only: it is not a change.
        Assert.Equal([5.0, 4.0, "3 6 9/1 2 3", 1.0, true], results);
    }

    [Fact]
    public void The_back_button_calls_a_BackEvent_function_once_per_press()
    {
        using var host = new HostFixture();
        var lua = Vm();
        var input = (HeadlessInput)host.World.Backends.Input;
        lua.DoString("""
            backs = 0
            local b = GameObject.New("Back"):AddComponent("TesmoAndroidBackButton")
            b.backEvent = Zendra.TesmoAndroidBackButton.BackEvent(function() backs = backs + 1 end)
            """);
        // The key stays down over two steps, so a button that reacted to the held state instead of
        // the press would count twice.
        input.PressKey(KeyCode.Escape);
        host.World.Step(0.25);
        host.World.Step(0.25);
        input.ReleaseKey(KeyCode.Escape);
        host.World.Step(0.25);

        Assert.Equal(1.0, lua.GetGlobal("backs"));
    }

    [Fact]
    public void The_paged_view_calls_a_PageChangeCallBack_function_with_the_page_it_settles_on()
    {
        using var host = new HostFixture();
        var ui = new UiBuilder(host.World);
        ui.CreateEventSystem();
        var canvas = ui.CreateCanvas("Canvas");
        var viewImage = ui.CreateImage("Pages", canvas.Transform, Vector2.Zero, new Vector2(600, 300));
        var content = ui.CreateRect("Content", viewImage.Transform, Vector2.Zero, new Vector2(600, 300));
        for (var i = 0; i < 3; i++)
        {
            ui.CreateImage("Page" + i, content, Vector2.Zero, new Vector2(600, 300)).RaycastTarget = false;
        }

        var view = viewImage.GameObject.AddComponent<PageView>();
        view.Content = content;
        host.World.Step(0.02);
        var lua = Vm();

        // There are three pages with indices 0 to 2, so setPage(9) settles on 2 and the callback
        // gets 2, not 9. No step follows, so both callbacks must arrive during the setPage calls
        // themselves.
        lua.DoString("""
            pages = {}
            local pv = GameObject.Find("Canvas/Pages"):GetComponent("PageView")
            pv.pageChange = Zendra.PageView.PageChangeCallBack(function(i) pages[#pages + 1] = i end)
            pv:setPage(1)
            pv:setPage(9)
            """);

        Assert.Equal([2.0, 1.0, 2.0], lua.DoString("return #pages, pages[1], pages[2]"));
        Assert.Equal(2, view.PageIndex);
    }

    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
}
