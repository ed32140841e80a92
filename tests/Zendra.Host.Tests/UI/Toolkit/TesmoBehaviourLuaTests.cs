/*
 * Checks that ClearClick drops click registrations and that functions wrapped by LuaFucBack run in
 * the update slots. Each test starts its own ToolkitHost, registers functions from Lua, drives
 * clicks or frames from C#, then reads Lua globals back. Results must sit in globals, because a
 * Lua local ends with its Run chunk.
 */
using System.Numerics;
using Xunit;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Toolkit;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Toolkit;

/// <summary>TesmoBehaviour's click clearing and its callback type, from scripts.</summary>
[Collection(HostCollection.Name)]
public sealed class TesmoBehaviourLuaTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ClearClick_releases_every_registration_so_clicks_run_nothing_and_objects_register_again(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        var ok = t.Ui.CreateButton("Ok", t.Canvas.Transform, "Ok", new Vector2(-300, 0), new Vector2(160, 40));
        var no = t.Ui.CreateButton("No", t.Canvas.Transform, "No", new Vector2(300, 0), new Vector2(160, 40));
        t.Run("""
            calls = {}
            local T = Zendra.TesmoBehaviour
            T.AddClick(GameObject.Find("Canvas/Ok"), function(go) calls[#calls + 1] = go.name end)
            T.AddClick(GameObject.Find("Canvas/No"), function(go) calls[#calls + 1] = go.name end)
            """);
        t.Click(ok.GameObject);
        // ClearClick is called on a component of the unrelated Panel, yet it empties the shared
        // static buttons map. Registering No again would raise while its old entry remained, so
        // pcall's result shows the entry is gone.
        t.Run("""
            local b = GameObject.New("Panel"):AddComponent("TesmoBehaviour")
            b:ClearClick()
            again = pcall(Zendra.TesmoBehaviour.AddClick, GameObject.Find("Canvas/No"), function() calls[#calls + 1] = "again" end)
            """);
        t.Click(ok.GameObject);
        t.Click(no.GameObject);

        Assert.Equal(["Ok", "again"], t.Strings("calls"));
        Assert.Equal(true, t.Global("again"));
        Assert.Single(TesmoBehaviour.buttons);
    }

    [Fact]
    public void Slots_take_functions_made_with_LuaFucBack_and_updateFuc_runs_on_the_fixed_step()
    {
        using var t = new ToolkitHost();
        t.Run("""
            ticks = 0
            local b = GameObject.New("Ticker"):AddComponent("TesmoBehaviour")
            frames = 0
            local F = Zendra.TesmoBehaviour.LuaFucBack
            b.updateFuc = F(function() ticks = ticks + 1 end)
            b.noFixUpdateFuc = F(function() frames = frames + 1 end)
            """);
        // Frames are counted exactly, but fixed steps depend on accumulated time. The expected
        // ticks are therefore the fixed clock's advance divided by its step, rounded to absorb
        // floating-point error.
        var time = t.Host.World.Time;
        var fixedBefore = time.FixedTime;
        t.Step(3);

        Assert.Equal(3.0, t.Global("frames"));
        Assert.Equal(Math.Round((time.FixedTime - fixedBefore) / time.FixedDeltaTime), t.Global("ticks"));
        Assert.True((double)t.Global("ticks")! > 0);
    }
}
