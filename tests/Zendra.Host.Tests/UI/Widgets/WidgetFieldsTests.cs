/*
 * Reads widget and manager members by name from Lua to prove that scripts can reach them under
 * those spellings. The test puts live objects into Lua globals, then reads each space-separated
 * name of its data row on the global named by objectName. The first column of a row must therefore
 * match one of the globals set here.
 */
using Xunit;
using Zendra.Engine.UI;
using Zendra.Host.Audio;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>Every field and property the widgets and managers show scripts, read on a live object through the real VM.</summary>
[Collection(HostCollection.Name)]
public sealed class WidgetFieldsTests
{
    [Theory]
    [InlineData("joy", "bg circle dymic setFix onClick onDragLua onUpLua onTouchLua joyAreaStart joyAreaEnd startPos onMove")]
    [InlineData("tween", "isOver onChange")]
    [InlineData("pages", "objects pageChange kind")]
    [InlineData("back", "backEvent")]
    [InlineData("timer", "Interval")]
    [InlineData("moving", "joystickName joystickAxis")]
    public void Each_field_reads_under_its_exact_spelling(string objectName, string names)
    {
        using var host = new HostFixture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        var go = host.World.CreateObject("Widgets");
        lua.SetGlobal("joy", go.AddComponent<Joy>());
        lua.SetGlobal("tween", go.AddComponent<TweenValue>());
        // The page view gets its own object under a canvas, while the other widgets share one
        // plain object.
        lua.SetGlobal("pages", host.World.CreateObject("Pages", new UiBuilder(host.World).CreateCanvas().Transform).AddComponent<PageView>());
        lua.SetGlobal("back", go.AddComponent<TesmoAndroidBackButton>());
        lua.SetGlobal("timer", AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer));
        lua.SetGlobal("sound", AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound));
        lua.DoString("moving = MovingJoystick.New()");

        foreach (var name in names.Split(' '))
        {
            // pcall turns a failed read into false plus an error message, so the assertion can
            // name the member that broke. A member that holds nil still passes.
            var r = lua.DoString($"return pcall(function() return {objectName}.{name} end)");
            Assert.True((bool)r[0]!, $"{objectName}.{name}: {r.ElementAtOrDefault(1)}");
        }

        // This is the control: if unknown names quietly read as nil, the loop above would pass for
        // misspelled members too.
        var missing = lua.DoString($"return pcall(function() return {objectName}.noSuchName end)");
        Assert.Equal(false, missing[0]);
    }
}
