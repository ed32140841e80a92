/*
 * Starts the demo game through its host and checks the screen its scripts build, then checks the
 * host options derived for source folders and packed games. The first test needs a running
 * session, with a recorder catching what the scripts print. The other two only call
 * HostOptionsFor, which takes options and a target and starts nothing, so they do not touch the
 * host's process-wide state.
 */
using Xunit;
using Zendra.Engine.UI;

namespace Zendra.Desktop.Tests;

/// <summary>The demo game as the program runs it by default: the host on the first scene, the UI demo over it.</summary>
public sealed class HostedDemoTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zendra-data-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // The host keeps process-wide state (the facade starts up once per process), so this class
    // holds the project's only test that starts the host.
    [Fact]
    public void The_demo_source_folder_starts_its_scripts_through_the_host_and_they_build_the_game_screen()
    {
        using var log = new LogRecorder();
        // A copy: on the desktop profile the host writes its data beside the package.
        var game = CopyOfDemo();
        // Host data goes to the temporary folder. With embedded servers off, GameServer is null
        // and the status label reads "no game server", as checked below.
        using var session = DesktopSession.Start(new DesktopOptions { Target = game, Headless = true, UserDataFolder = _data, EmbeddedServers = false }, []);

        // The screen is read after two frames, which gives the started scripts time to build it.
        session.Step();
        session.Step();

        Assert.True(session.Target.IsPackage);
        Assert.Null(session.GameServer);
        Assert.NotNull(session.World.Find("GameManager"));
        Assert.Equal("Welcome to Zendra", Label(session, "Canvas/Welcome"));
        Assert.Contains("Demo game", Label(session, "Canvas/Header/Title"), StringComparison.Ordinal);
        Assert.Contains("no game server", Label(session, "Canvas/Server/Status"), StringComparison.Ordinal);
        Assert.NotNull(session.World.Find("Canvas/Server/BtnLogin")!.GetComponent<Button>());
        // This matches a whole message in the collection, unlike the label checks above, which
        // accept a part of the text.
        Assert.Contains("demo: Main", log.Messages);
        Assert.Contains("demo: Game.OnInitOK", log.Messages);
    }

    /// <summary>
    /// A missing object, a missing Text and null content all end in an exception that names the
    /// path.
    /// </summary>
    private static string Label(DesktopSession session, string path) =>
        session.World.Find(path)?.GetComponent<Text>()?.Content ?? throw new InvalidOperationException("no text at " + path);

    /// <summary>
    /// Both rows expect false: for a source folder updating is off whether or not NoUpdate is set.
    /// </summary>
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
        // One call creates both levels, and Parent then steps back from StreamingAssets to the
        // package folder.
        var package = Directory.CreateDirectory(Path.Combine(_data, "package", "StreamingAssets")).Parent!.FullName;
        // The marker's presence is what makes the folder count as packed, so an empty file is
        // enough.
        File.WriteAllText(Path.Combine(package, SourceFolderRun.PackageMarker), "");
        var target = new GameTarget(package, null, true);

        // Null leaves the choice to the game's own setting, while NoUpdate forces false. No script
        // folders are listed, unlike for a source folder, whose lua folder is used directly.
        Assert.Null(DesktopSession.HostOptionsFor(new DesktopOptions(), target).UpdateMode);
        Assert.Equal(false, DesktopSession.HostOptionsFor(new DesktopOptions { NoUpdate = true }, target).UpdateMode);
        Assert.Empty(DesktopSession.HostOptionsFor(new DesktopOptions(), target).ScriptFolders);
    }

    private string CopyOfDemo()
    {
        var source = DemoScene.GameFolder;
        var target = Path.Combine(_data, "demo-game");
        // The target lies outside the source, so the enumeration does not meet its own copies.
        // Parents are created per file, which means empty folders are not copied.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }
}
