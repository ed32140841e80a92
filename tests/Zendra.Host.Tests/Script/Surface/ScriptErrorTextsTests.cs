/*
 * Pins the exact error texts that scripts see when they call a host operation wrongly. WrongCalls
 * lists one Lua statement per kind of binding with its expected text, and the theory runs each
 * under pcall. A second test needs no list: it asks the Lua state for its registered classes and
 * tries New on those that do not offer it. Both start from Vm, which sets up the managers and
 * widgets and publishes them as the Lua globals that the statements use.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.UI;
using Zendra.Host.Audio;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Surface;

/// <summary>
/// The texts a script gets from pcall for an operation called with arguments that do not match,
/// and for a constructor that does not match or that the class does not offer, for each kind of class.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ScriptErrorTextsTests
{
    /// <summary>
    /// The text is built from the full class name and the member, with "ctor method" in place of
    /// "method" for constructors. Operators appear under their op_ name, and writing a wrong value
    /// to a field uses the method text. Delegate types are called directly, so theirs ends without
    /// ".New". Receivers such as sound, lm, pv and go are globals set in Vm: a row with another
    /// receiver needs one there too, or Lua fails on a nil value with a different text.
    /// </summary>
    public static TheoryData<string, string, string> WrongCalls => new()
    {
        // kind of class, the call, the text
        { "static class", "Zendra.Util.md5({})", "invalid arguments to method: Zendra.Util.md5" },
        { "static class, raw", "Zendra.Util.Random('a', 2)", "invalid arguments to method: Zendra.Util.Random" },
        { "static class, raw", "Zendra.Util.CallMethod({}, 'f')", "invalid arguments to method: Zendra.Util.CallMethod" },
        { "static manager class", "Zendra.LuaHelper.GetType({})", "invalid arguments to method: Zendra.LuaHelper.GetType" },
        { "manager", "sound:SetVolume('loud')", "invalid arguments to method: Zendra.SoundManager.SetVolume" },
        { "manager, raw", "lm:DoFile({})", "invalid arguments to method: Zendra.LuaManager.DoFile" },
        { "manager, raw", "lm:CallFunction({})", "invalid arguments to method: Zendra.LuaManager.CallFunction" },
        { "manager, raw", "net:CallMethod()", "invalid arguments to method: Zendra.NetworkManager.CallMethod" },
        { "manager", "timer:StartTimer()", "invalid arguments to method: Zendra.TimerManager.StartTimer" },
        { "instance component", "lb:AddClick(1, 2)", "invalid arguments to method: Zendra.LuaBehaviour.AddClick" },
        { "component, static", "Zendra.TesmoBehaviour.setObjectPos(1)", "invalid arguments to method: Zendra.TesmoBehaviour.setObjectPos" },
        { "component, raw", "Zendra.TesmoBehaviour.newLineObject('x')", "invalid arguments to method: Zendra.TesmoBehaviour.newLineObject" },
        { "component, raw", "Zendra.TesmoBehaviour.getScreenLengthByWorldData(go, 0, 0, 0, 1, 1, 'x')", "invalid arguments to method: Zendra.TesmoBehaviour.getScreenLengthByWorldData" },
        { "value type", "Vector3.Distance(1, 2)", "invalid arguments to method: Vector3.Distance" },
        { "value type, operator", "local _ = Vector3.New(1, 2, 3) + 1", "invalid arguments to method: Vector3.op_Addition" },
        { "UI widget", "pv:setPage('x')", "invalid arguments to method: Zendra.PageView.setPage" },
        { "UI widget, raw", "tv:StartTween(1)", "invalid arguments to method: Zendra.TweenValue.StartTween" },
        { "global widget", "joy:onClickBg(5)", "invalid arguments to method: Joy.onClickBg" },
        { "engine type", "go:SetActive('x')", "invalid arguments to method: GameObject.SetActive" },
        { "engine UI type", "img:SetNativeSize(1)", "invalid arguments to method: Image.SetNativeSize" },
        { "field of a widget", "pv.kind = 'x'", "invalid arguments to method: Zendra.PageView.kind" },
        { "constructible class", "Zendra.ByteBuffer.New():WriteInt('x')", "invalid arguments to method: Zendra.ByteBuffer.WriteInt" },
        { "constructible class, raw", "Zendra.Snake.rectWithRect(1)", "invalid arguments to method: Zendra.Snake.rectWithRect" },
        { "constructible class, raw", "Zendra.Snake.changePointListToLineList('x')", "invalid arguments to method: Zendra.Snake.changePointListToLineList" },
        { "constructible class, raw", "Zendra.Snake.getViewListByLineKind1({}, 'x', 1)", "invalid arguments to method: Zendra.Snake.getViewListByLineKind1" },
        { "allows New", "Zendra.Util.New(1)", "invalid arguments to ctor method: Zendra.Util.New" },
        { "allows New", "Zendra.TesmoUtils.New(1)", "invalid arguments to ctor method: Zendra.TesmoUtils.New" },
        { "allows New", "Zendra.ByteBuffer.New({})", "invalid arguments to ctor method: Zendra.ByteBuffer.New" },
        { "allows New", "MovingJoystick.New(1)", "invalid arguments to ctor method: MovingJoystick.New" },
        { "value type New", "Vector3.New('a')", "invalid arguments to ctor method: Vector3.New" },
        { "engine type New", "GameObject.New(1, 2)", "invalid arguments to ctor method: GameObject.New" },
        { "delegate type", "Joy.OnClick(1)", "invalid arguments to ctor method: Joy.OnClick" },
        { "delegate type", "Zendra.PageView.PageChangeCallBack('x')", "invalid arguments to ctor method: Zendra.PageView.PageChangeCallBack" },
        { "refuses New: manager", "Zendra.SoundManager.New()", "invalid arguments to ctor method: Zendra.SoundManager.New" },
        { "refuses New: static manager class", "Zendra.LuaHelper.New()", "invalid arguments to ctor method: Zendra.LuaHelper.New" },
        { "refuses New: component", "Zendra.TesmoBehaviour.New()", "invalid arguments to ctor method: Zendra.TesmoBehaviour.New" },
        { "refuses New: widget", "Zendra.PageView.New()", "invalid arguments to ctor method: Zendra.PageView.New" },
        { "refuses New: global widget", "Joy.New()", "invalid arguments to ctor method: Joy.New" },
        { "refuses New: engine type", "Transform.New()", "invalid arguments to ctor method: Transform.New" },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void A_call_that_does_not_match_raises_the_text_naming_the_operation(string kind, string call, string text)
    {
        using var host = new HostFixture();
        var lua = Vm(host);

        // The row is pasted in as the body of a function, so it must be a complete Lua statement.
        // That is why the operator row assigns its sum to a local: a bare expression would not
        // compile.
        var r = lua.DoString($"return pcall(function() {call} end)");

        // The kind is shown when the assert fails, to tell which sort of binding let the call
        // through.
        Assert.True(r[0] is false, kind);
        // Compares the whole text, so a chunk name or position put in front of it would fail the
        // row.
        Assert.Equal(text, r[1]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Every_class_without_New_refuses_it_under_its_own_name(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm(host);
        var names = lua.NewTable();
        // The list comes from the state itself, so a newly registered class without New is covered
        // without touching this test.
        foreach (var c in lua.Classes.Where(c => !c.HasNew))
        {
            // Appends at Length + 1, starting from 1 in an empty table, which keeps the names a
            // sequence without gaps, as ipairs and # need.
            names[names.Length + 1] = c.FullName;
        }

        // Follows each dotted name from _G one part at a time: "Zendra.PageView" leads to
        // _G.Zendra and then to its PageView. Using rawget avoids metatables, so the class must
        // really be stored under that name. The walk stops at the first class that accepts New or
        // gives another text, and returns its name with that text.
        var walk = (LuaFunction)lua.DoString("""
            return function(names)
              for _, name in ipairs(names) do
                local cls = _G
                for part in string.gmatch(name, "[^.]+") do cls = rawget(cls, part) end
                local ok, err = pcall(cls.New)
                if ok or err ~= "invalid arguments to ctor method: " .. name .. ".New" then return name .. ": " .. tostring(err) end
              end
              return #names
            end
            """)[0]!;

        // Success returns the number of names, a mismatch returns a string, so a failing assert
        // prints the class at fault.
        Assert.Equal((double)names.Length, walk.Call(names)[0]);
        // Without this an empty list would pass, as the walk would return 0 for 0 names.
        Assert.True(names.Length > 50);
    }

    /// <summary>
    /// Builds one live receiver for each global used in WrongCalls, so that a row fails on its
    /// arguments and not on a missing object. The Lua manager comes first because the other globals
    /// are set on its state, and it is published itself as lm.
    /// </summary>
    private static LuaState Vm(HostFixture host)
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        var ui = new UiBuilder(host.World);
        ui.CreateEventSystem();
        var canvas = ui.CreateCanvas("Canvas");
        var image = ui.CreateImage("Pages", canvas.Transform, Vector2.Zero, new Vector2(600, 300));
        lua.SetGlobal("sound", AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound));
        lua.SetGlobal("timer", AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer));
        lua.SetGlobal("net", AppFacade.Instance.AddManager<Zendra.Host.Net.NetworkManager>(ManagerName.Network));
        lua.SetGlobal("lm", AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
        // One object carries the behaviour, the joystick and the tween; the page view further down
        // sits on the image's object instead, so img and pv share one.
        var go = host.World.CreateObject("Thing");
        lua.SetGlobal("go", go);
        lua.SetGlobal("lb", go.AddComponent<LuaBehaviour>());
        lua.SetGlobal("joy", go.AddComponent<Joy>());
        lua.SetGlobal("tv", go.AddComponent<TweenValue>());
        lua.SetGlobal("img", image);
        lua.SetGlobal("pv", image.GameObject.AddComponent<PageView>());
        // Runs one frame of a sixtieth of a second, so the components added above have been
        // through an update before a row calls them.
        host.World.Step(1.0 / 60);
        return lua;
    }
}
