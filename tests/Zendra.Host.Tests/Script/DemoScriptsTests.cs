/*
 * Runs the demo's own scripts on its first scene and checks both start-up and the ways of tearing
 * it down. DemoHost loads the scene and installs the scripts without stepping, so a test decides
 * when the first frame happens. Start-up is judged by the order of the log lines and by Lua
 * globals. The teardown tests fetch the LuaManager first and keep the reference, because they
 * inspect it after it has been removed or destroyed.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script;

/// <summary>The demo game's scripts and first scene, run headless from the first frame.</summary>
[Collection(HostCollection.Name)]
public sealed class DemoScriptsTests
{
    /// <summary>A host on the demo's first scene with the demo's scripts in place; no frame has run yet.</summary>
    private static HostFixture DemoHost(LuaRuntimeKind runtime = LuaRuntimeKind.Puc)
    {
        var demo = HostFixture.DemoGameFolder;
        var host = new HostFixture(runtime, createGameManager: false, firstScene: Path.Combine(demo, "scenes", "first.scene.json"));
        // Has to come before the first Step, since that frame already runs the scripts.
        host.InstallScripts(Path.Combine(demo, "lua"));
        return host;
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void The_first_scene_starts_the_scripts_and_the_frame_loop_drives_them(LuaRuntimeKind runtime)
    {
        using var host = DemoHost(runtime);
        using var log = new LogRecorder();
        Assert.NotNull(host.World.FindWithTag("GuiCamera"));

        host.Step();

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        // The sequence comparison fixes the order too: Hero wakes only after the game has reported
        // that it is initialised.
        Assert.Equal(
            ["demo: Main", "demo: Network.Start", "demo: Game.OnInitOK", "demo: text Welcome to Zendra", "demo: Hero.Awake Hero"],
            log.Messages.Where(m => m.StartsWith("demo: ", StringComparison.Ordinal)));
        // After one frame Hero is awake but not started, and Game.frames is still 0. The three
        // frames below bring it to 3, so the first frame is not counted.
        Assert.Equal(true, lua.GetGlobal("Hero.awoken"));
        Assert.Equal(false, lua.GetGlobal("Hero.started"));
        Assert.Equal(0.0, lua.GetGlobal("Game.frames"));

        host.Step(3);

        Assert.Equal(true, lua.GetGlobal("Hero.started"));
        Assert.Equal(3.0, lua.GetGlobal("Game.frames"));
        Assert.True(GameManager.initialize);
        Assert.True(LogFileManager.isOpen);
        var logFile = File.ReadAllText(Util.DataPath + LogFileManager.FileName);
        Assert.Contains("demo: Game.OnInitOK", logFile, StringComparison.Ordinal);
        // Splitting on the newline makes this look for a whole line reading start, not for the
        // word somewhere in the text.
        Assert.Contains("start", logFile.Split('\n'));
    }

    [Fact]
    public void Destroying_the_game_manager_unloads_the_network_scripts_and_closes_the_VM()
    {
        using var host = DemoHost();
        using var log = new LogRecorder();
        host.Step(2);
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

        AppFacade.Instance.RemoveManager(ManagerName.Game);
        // The removal is given one frame to take effect before the results are checked.
        host.Step();

        Assert.Contains("demo: Network.Unload", log.Messages);
        Assert.Contains("~GameManager was destroyed", log.Messages);
        Assert.Null(manager.lua);
        Assert.Null(manager.loop);
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
        // A further frame must run without throwing although the VM is gone.
        host.Step();
    }

    [Fact]
    public void Removing_the_script_manager_alone_closes_its_VM()
    {
        using var host = DemoHost();
        host.Step(2);
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        host.Step(2);

        Assert.Null(manager.lua);
        // Calling into a closed VM gives null instead of an exception.
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
    }

    [Fact]
    public void Shutting_the_world_down_still_unloads_the_network_scripts_before_the_VM_closes()
    {
        using var host = DemoHost();
        using var log = new LogRecorder();
        host.Step(2);
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

        // No frame follows, so the unloading must happen within Shutdown itself.
        host.World.Shutdown();

        Assert.Contains("demo: Network.Unload", log.Messages);
        // A missing destroy message gives index -1, which makes the comparison false, so this line
        // also proves that the message was logged.
        Assert.True(log.Messages.ToList().IndexOf("demo: Network.Unload") < log.Messages.ToList().IndexOf("~GameManager was destroyed"));
        Assert.Null(manager.lua);
        Assert.DoesNotContain(log.Entries, e => e.Type == Engine.Diagnostics.LogType.Exception);
    }
}
