using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.UI;

namespace Zendra.Desktop.Tests;

/// <summary>The demo game as the program runs it by default: the host on the first scene, the UI demo over it.</summary>
public sealed class HostedDemoTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zendra-data-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_demo_package_starts_its_scripts_through_the_host_and_shows_the_ui_demo()
    {
        var lines = new List<string>();
        void Capture(LogEntry e) => lines.Add(e.Message);
        Log.Subscribe(Capture);
        try
        {
            // A copy: on the desktop profile the host writes its data beside the package.
            var game = CopyOfDemo();
            using var session = DesktopSession.Start(new DesktopOptions { Target = game, Headless = true, UserDataFolder = _data }, []);

            session.Step();
            session.Step();

            Assert.True(session.Target.IsPackage);
            Assert.NotNull(session.World.Find("GameManager"));
            Assert.NotNull(session.World.Find("UiDemo/ClickButton")!.GetComponent<Button>());
            Assert.NotNull(session.World.Find("UiDemo/Tile")!.GetComponent<Image>()!.Sprite);
            Assert.Contains("demo: Main", lines);
            Assert.Contains("demo: Game.OnInitOK", lines);
        }
        finally
        {
            Log.Unsubscribe(Capture);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_source_folder_is_never_updated_and_no_update_turns_updating_off(bool noUpdate, bool expected)
    {
        var target = new GameTarget(DemoScene.GameFolder, null, true);

        var host = DesktopSession.HostOptionsFor(new DesktopOptions { NoUpdate = noUpdate, Lua = Lua.LuaRuntimeKind.LuaJit }, target);

        Assert.Equal(expected, host.UpdateMode);
        Assert.Equal(Lua.LuaRuntimeKind.LuaJit, host.LuaRuntime);
        Assert.Equal([Path.Combine(DemoScene.GameFolder, "lua")], host.ScriptFolders);
    }

    [Fact]
    public void A_packed_game_follows_its_own_update_setting_unless_told_otherwise()
    {
        var package = Directory.CreateDirectory(Path.Combine(_data, "package", "StreamingAssets")).Parent!.FullName;
        var target = new GameTarget(package, null, true);

        Assert.Null(DesktopSession.HostOptionsFor(new DesktopOptions(), target).UpdateMode);
        Assert.Equal(false, DesktopSession.HostOptionsFor(new DesktopOptions { NoUpdate = true }, target).UpdateMode);
        Assert.Empty(DesktopSession.HostOptionsFor(new DesktopOptions(), target).ScriptFolders);
    }

    private string CopyOfDemo()
    {
        var source = DemoScene.GameFolder;
        var target = Path.Combine(_data, "demo-game");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }
}
