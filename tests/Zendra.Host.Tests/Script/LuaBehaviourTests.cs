/*
 * Checks LuaBehaviour, the component that ties a game object to the Lua table bearing its name,
 * inside a running test host. Scripts adds the Lua manager, starts its state and runs the module
 * source, and the component is added only after that, since Awake is called on the spot. The
 * modules write what they receive into a calls table, which Calls reads back as strings for the
 * asserts. The click tests go on to the functions handed to AddClick: they are stored by button
 * name and disposed on removal or when the object is destroyed.
 */
using Xunit;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script;

[Collection(HostCollection.Name)]
public sealed class LuaBehaviourTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void The_module_named_like_the_object_gets_Awake_with_the_object_then_Start_without_arguments(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Scripts(host, """
            Hero = { calls = {} }
            function Hero.Awake(go) table.insert(Hero.calls, 'Awake ' .. go.name .. ' ' .. tostring(go.transform ~= nil)) end
            function Hero.Start(...) table.insert(Hero.calls, 'Start ' .. select('#', ...)) end
            function Hero.OnClick(go) table.insert(Hero.calls, 'OnClick ' .. (go and go.name or 'none')) end
            """);
        var hero = host.World.CreateObject("Hero");

        // Awake runs inside AddComponent, so the Hero table has to exist by now and the first
        // assert needs no frame. Start comes only with the step below.
        var behaviour = hero.AddComponent<LuaBehaviour>();
        Assert.Equal(["Awake Hero true"], Calls(lua));

        host.Step();
        // OnClick passes no object, so go is nil and the script records 'none'; OnClickEvent
        // passes hero. Both end in the same Lua function.
        behaviour.OnClick();
        behaviour.OnClickEvent(hero);

        Assert.Equal(["Awake Hero true", "Start 0", "OnClick none", "OnClick Hero"], Calls(lua));
    }

    [Fact]
    public void An_object_without_a_module_only_logs_the_missing_functions()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        // Empty source leaves no Nobody table at all, so a missing module must be reported like a
        // missing function, once for each lookup, without an exception.
        Scripts(host, "");

        host.World.CreateObject("Nobody").AddComponent<LuaBehaviour>();
        host.Step();

        Assert.Contains("Lua function Nobody.Awake not exists", log.Messages);
        Assert.Contains("Lua function Nobody.Start not exists", log.Messages);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Click_handlers_are_kept_by_button_name_and_a_second_one_under_the_name_is_refused(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Scripts(host, "Panel = { calls = {} }");
        var panel = host.World.CreateObject("Panel");
        panel.AddComponent<LuaBehaviour>();
        // Creation order fixes the child indexes used by GetChild below: 0 is the first Ok, 1 its
        // twin, 2 is Plain, which has no Button.
        var ok = host.World.CreateObject("Ok", panel.Transform);
        var okButton = ok.AddComponent<Button>();
        var twin = host.World.CreateObject("Ok", panel.Transform);
        var twinButton = twin.AddComponent<Button>();
        host.World.CreateObject("Plain", panel.Transform);

        // A colon call cannot be handed to pcall, hence view.AddClick with view as its first
        // argument. The call with a nil object is left unprotected on purpose of the check: if it
        // raised, DoString would throw and fail the test.
        lua.DoString("""
            local panel = GameObject.Find('Panel')
            local view = panel:GetComponent('LuaBehaviour')
            local ok = panel.transform:GetChild(0).gameObject
            local twin = panel.transform:GetChild(1).gameObject
            view:AddClick(ok, function(go) table.insert(Panel.calls, 'click ' .. go.name) end)
            Panel.second = pcall(view.AddClick, view, twin, function() table.insert(Panel.calls, 'twin') end)
            view:AddClick(nil, function() end)
            Panel.plain = pcall(view.AddClick, view, panel.transform:GetChild(2).gameObject, function() end)
            """);
        okButton.Press();
        twinButton.Press();

        Assert.Equal(false, lua.GetGlobal("Panel.second"));
        Assert.Equal(false, lua.GetGlobal("Panel.plain"));
        // The refusal must come before a listener is attached. Otherwise the twin's press would
        // still run a function that the map knows nothing of.
        Assert.Equal(0, twinButton.OnClick.ListenerCount);
        Assert.Equal(["click Ok"], Calls(lua, "Panel.calls"));
        Assert.Single(panel.GetComponent<LuaBehaviour>()!.buttons);
    }

    [Fact]
    public void Destroying_the_view_releases_every_function_and_says_so()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        var lua = Scripts(host, "clicks = 0");
        var panel = host.World.CreateObject("Panel");
        var view = panel.AddComponent<LuaBehaviour>();
        // DoString returns the chunk's results as an array, so element 0 is a host handle to the
        // Lua function. After AddClick the view owns that handle, which is why the test does not
        // dispose a or b itself.
        var a = (LuaFunction)lua.DoString("return function() clicks = clicks + 1 end")[0]!;
        var b = (LuaFunction)lua.DoString("return function() end")[0]!;
        var buttonA = Button(host, "A");
        view.AddClick(buttonA.GameObject, a);
        view.AddClick(Button(host, "B").GameObject, b);

        buttonA.Press();
        // A new object that merely shares the name "A" is enough, because the entry is found by
        // name and not by object. The press after it must not count, so clicks stays at 1.
        view.RemoveClick(host.World.CreateObject("A"));
        buttonA.Press();
        Assert.True(a.IsDisposed);
        Assert.False(b.IsDisposed);
        Assert.Equal(1.0, lua.GetGlobal("clicks"));

        panel.Destroy();
        host.Step();

        // Nothing removed b by hand, so its disposal can only come from the view's own teardown.
        Assert.True(b.IsDisposed);
        Assert.Empty(view.buttons);
        Assert.Contains("~Panel was destroy!", log.Messages);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_script_set_update_slot_runs_every_frame(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Scripts(host, "Ticker = { n = 0 }");
        var ticker = host.World.CreateObject("Ticker");
        ticker.AddComponent<LuaBehaviour>();
        lua.DoString("GameObject.Find('Ticker'):GetComponent('LuaBehaviour').updateFuc = function() Ticker.n = Ticker.n + 1 end");

        // The slot was filled after the component was added and still runs once a frame: n goes
        // from 0 to 3 in three steps, read back as a double.
        host.Step(3);

        Assert.Equal(3.0, lua.GetGlobal("Ticker.n"));
    }

    private static Button Button(HostFixture host, string name) => host.World.CreateObject(name).AddComponent<Button>();

    private static LuaState Scripts(HostFixture host, string code)
    {
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var lua = manager.lua!;
        lua.Start();
        lua.DoString(code);
        return lua;
    }

    private static string[] Calls(LuaState lua, string table = "Hero.calls")
    {
        using var calls = (LuaTable)lua.GetGlobal(table)!;
        // Lua sequences start at 1, hence the range. The spread fills the array before the using
        // releases the table handle.
        return [.. Enumerable.Range(1, calls.Length).Select(i => (string)calls[i]!)];
    }
}
