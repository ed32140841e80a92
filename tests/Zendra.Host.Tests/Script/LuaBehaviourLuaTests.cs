/*
 * Drives a LuaBehaviour from Lua while the C# side presses buttons and steps frames. The scripts
 * append a word to the global table calls whenever a callback runs, so that table records both
 * which callbacks ran and in what order. It must be global because several chunks and the Strings
 * helper share it.
 */
using Xunit;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script;

/// <summary>A LuaBehaviour's click registrations and callback slots as a script drives them.</summary>
[Collection(HostCollection.Name)]
public sealed class LuaBehaviourLuaTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ClearClick_releases_every_handler_and_lets_the_names_be_registered_again(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.Start();
        var panel = host.World.CreateObject("Panel");
        panel.AddComponent<LuaBehaviour>();
        var a = host.World.CreateObject("A", panel.Transform).AddComponent<Button>();
        var b = host.World.CreateObject("B", panel.Transform).AddComponent<Button>();

        // The local view ends with this chunk, so the later one looks the component up again.
        lua.DoString("""
            calls = {}
            local view = GameObject.Find('Panel'):GetComponent('LuaBehaviour')
            local a, b = GameObject.Find('Panel/A'), GameObject.Find('Panel/B')
            view:AddClick(a, function(go) calls[#calls + 1] = 'a ' .. go.name end)
            view:AddClick(b, function(go) calls[#calls + 1] = 'b ' .. go.name end)
            """);
        a.Press();
        b.Press();
        // ClearClick drops both handlers, then only A is registered again. pcall stores in again
        // whether that second registration was accepted.
        lua.DoString("""
            local view = GameObject.Find('Panel'):GetComponent('LuaBehaviour')
            view:ClearClick()
            again = pcall(view.AddClick, view, GameObject.Find('Panel/A'), function() calls[#calls + 1] = 'again' end)
            """);
        a.Press();
        b.Press();

        // Four presses leave three entries: the second press of B finds no handler, and A runs
        // only its new one, not the old one as well.
        Assert.Equal(["a A", "b B", "again"], Strings(lua, "calls"));
        Assert.Equal(true, lua.GetGlobal("again"));
        Assert.Single(panel.GetComponent<LuaBehaviour>()!.buttons);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void The_callback_slots_keep_what_a_script_puts_there_and_only_updateFuc_runs_by_itself(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.Start();
        host.World.CreateObject("View").AddComponent<LuaBehaviour>();

        // A slot takes a function wrapped with LuaFucBack as well as a plain Lua function; both
        // forms are used here.
        lua.DoString("""
            calls = {}
            local v = GameObject.Find('View'):GetComponent('LuaBehaviour')
            local F = Zendra.LuaBehaviour.LuaFucBack
            v.startFuc = F(function() calls[#calls + 1] = 'start' end)
            v.awakeFuc = function() calls[#calls + 1] = 'awake' end
            v.onClickFuc = function() calls[#calls + 1] = 'click' end
            v.updateFuc = F(function() calls[#calls + 1] = 'update' end)
            """);
        host.Step(2);
        // The two frames before this have added two update entries and nothing else. The other
        // slots run only because they are called here by hand, and clearing updateFuc keeps the
        // next frame from adding a third update.
        var results = lua.DoString("""
            local v = GameObject.Find('View'):GetComponent('LuaBehaviour')
            v.startFuc() v.awakeFuc() v.onClickFuc()
            v.updateFuc = nil
            return v.updateFuc == nil, v.startFuc ~= nil
            """);
        host.Step();

        Assert.Equal([true, true], results);
        Assert.Equal(["update", "update", "start", "awake", "click"], Strings(lua, "calls"));
    }

    /// <summary>
    /// Copies a global Lua array of strings into a C# array. Lua counts from 1, so the indexes run
    /// from 1 to Length. The result is filled before the table handle is disposed; a missing global
    /// or an entry that is not a string throws.
    /// </summary>
    private static string[] Strings(LuaState lua, string name)
    {
        using var t = (LuaTable)lua.GetGlobal(name)!;
        return [.. Enumerable.Range(1, t.Length).Select(i => (string)t[i]!)];
    }
}
