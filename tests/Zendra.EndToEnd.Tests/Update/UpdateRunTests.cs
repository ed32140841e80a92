/*
 * Packs two builds of the demo, serves the newer one and lets the real host update the older one,
 * then checks the files on disk, the host's log lines and the server's requests. Most tests start
 * with PackTwoBuilds, run the host through HostProcess.RunUntil until the game is entered, and run
 * it again to see that nothing is left to fetch. The tests differ in who serves the build, which
 * profile is used and whether the first download is cut short. Everything lives under _root, which
 * each test has to itself.
 */
using Xunit;
using Zendra.DevServer.UpdateServer;
using Zendra.Host.Update;

namespace Zendra.EndToEnd.Tests.Update;

/// <summary>
/// The whole path: the demo game packed into a package, a newer build packed into a server tree,
/// served by the development update server or by Debian's nginx, and the real host program
/// bringing the package up to date, entering the game, and finding nothing new the next time.
/// </summary>
public sealed class UpdateRunTests : IDisposable
{
    /// <summary>
    /// Logged by the demo's own script, so seeing it means that the update is over and the game's
    /// Lua code runs.
    /// </summary>
    private const string Entered = "demo: Game.OnInitOK";
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "zendra-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The tree folder must exist before a test hands it to a server, which happens before anything
    /// is packed into it.
    /// </summary>
    public UpdateRunTests() => Directory.CreateDirectory(Path.Combine(_root, "srv"));

    private string Package => Path.Combine(_root, "pkg");

    private string ServerTree => Path.Combine(_root, "srv");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_packed_demo_updates_from_the_update_server_and_then_finds_nothing_new()
    {
        await using var server = new UpdateServer(ServerTree);
        server.Start();

        RunBothStarts(server.BaseUrl);

        // The script must have been asked for from this server, not just be present on disk.
        Assert.Contains(server.Requests, r => r.Kind == UpdateRequestKind.File && r.FilePath == "lua/Logic/Hero.lua");
    }

    [Fact]
    public async Task A_host_killed_mid_download_fetches_only_what_still_differs_at_the_next_start()
    {
        await using var server = new UpdateServer(ServerTree);
        server.Start();
        PackTwoBuilds(server.BaseUrl);
        var installed = Path.Combine(Package, "StreamingAssets");
        var oldBundle = File.ReadAllBytes(Path.Combine(installed, "textureimage.resb"));
        // One changed script makes two files differ: the Lua file itself and the script bundle.
        // Only the bundle's reply is made to stall, so the Lua file can finish while the update as
        // a whole cannot.
        server.Intercept = r => r.FilePath == "textureimage.resb" ? ReplyPlan.StallAfter(100) : null;

        // Killed (SIGKILL) as soon as the other file is staged, while the script bundle hangs half sent:
        // nothing of the new build is in place yet.
        var oldHero = File.ReadAllBytes(Path.Combine(installed, "lua", "Logic", "Hero.lua"));
        // The line for a finished download names the file in the staging folder, so the host is
        // killed after Hero.lua is staged and before the update is complete.
        HostProcess.RunUntil(Package, "下载完成" + installed + "/" + StagingArea.FolderName + "/files/lua/Logic/Hero.lua-_-", s_timeout);
        Assert.Equal(oldBundle, File.ReadAllBytes(Path.Combine(installed, "textureimage.resb")));
        Assert.Equal(oldHero, File.ReadAllBytes(Path.Combine(installed, "lua", "Logic", "Hero.lua")));
        // Cleared before the next start, or the bundle would hang again. The requests so far are
        // counted now, so that Skip(before) below leaves those of the second run.
        server.Intercept = null;
        var before = server.Requests.Count(r => r.Kind == UpdateRequestKind.File);

        var next = HostProcess.RunUntil(Package, Entered, s_timeout);

        // Hero.lua is missing from the list because its staged copy from the killed run is used;
        // the bundle was incomplete and is fetched again.
        Assert.Equal(["textureimage.resb"], server.Requests.Where(r => r.Kind == UpdateRequestKind.File).Skip(before).Select(r => r.FilePath));
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerTree, "14", "files", "textureimage.resb")), File.ReadAllBytes(Path.Combine(installed, "textureimage.resb")));
        Assert.DoesNotContain(next, l => l.StartsWith("下载失败", StringComparison.Ordinal));
        // No partly downloaded file may remain once the update is done.
        Assert.Empty(Directory.EnumerateFiles(installed, "*.part-*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task With_the_android_profile_the_first_run_extracts_the_package_then_updates_and_the_next_run_only_checks()
    {
        await using var server = new UpdateServer(ServerTree);
        server.Start();
        PackTwoBuilds(server.BaseUrl);

        // The per-user folder of the child process lives in this test's folder.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_root, "home") };
        // Where the child is expected to keep its per-user data, given the XDG_DATA_HOME above.
        var data = Path.Combine(_root, "home", "zendra", "Zendra", "zendra");

        var first = HostProcess.RunUntil(Package, Entered, s_timeout, environment, "--profile", "android");
        var second = HostProcess.RunUntil(Package, Entered, s_timeout, environment, "--profile", "android");

        // The first run must do both steps: unpack the files that came with the package, then
        // download the newer script.
        Assert.Contains(first, l => l.StartsWith("正在解包文件:>jar:file://", StringComparison.Ordinal) && l.EndsWith("!/assets/lua/Main.lua", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("下载完成", StringComparison.Ordinal) && l.Contains("/" + StagingArea.FolderName + "/files/lua/Logic/Hero.lua-_-", StringComparison.Ordinal));
        // With this profile the new script is looked for in the data folder, not in the package.
        Assert.EndsWith("-- build 2\n", File.ReadAllText(Path.Combine(data, "lua", "Logic", "Hero.lua")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "files.txt")));
        Assert.DoesNotContain(second, l => l.StartsWith("正在解包文件", StringComparison.Ordinal));
        // Compares whole lines: the host must report that there is nothing to update.
        Assert.Contains("没有需要更新的文件", second);
    }

    [NginxFact]
    public void The_packed_demo_updates_from_nginx_serving_the_generated_configuration()
    {
        // Disposed when the method returns, which is before Dispose deletes the folder that nginx
        // works in.
        using var nginx = NginxServer.Start(ServerTree, Path.Combine(_root, "nginx"));

        RunBothStarts(nginx.BaseUrl);
    }

    [Fact]
    public void A_local_run_serves_a_newer_build_from_inside_the_host_and_points_the_package_at_it()
    {
        // The packed address comes from a range reserved for documentation, so the update can work
        // only if the host replaces it with that of its own server.
        PackTwoBuilds("http://192.0.2.1:9", "Game.lua");
        // The empty package argument below passes no path: one variable names the game, the other
        // the tree to serve.
        var environment = new Dictionary<string, string> { ["ZENDRA_GAME"] = Package, [EmbeddedUpdate.TreeVariable] = ServerTree };

        var first = HostProcess.RunUntil("", Entered, s_timeout, environment);
        var second = HostProcess.RunUntil("", Entered, s_timeout, environment);

        Assert.Contains(first, l => l.StartsWith("update server for this run: http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("下载完成", StringComparison.Ordinal) && l.Contains("lua/Logic/Game.lua", StringComparison.Ordinal));
        Assert.EndsWith("-- build 2\n", File.ReadAllText(Path.Combine(Package, "StreamingAssets", "lua", "Logic", "Game.lua")), StringComparison.Ordinal);
        // The address stands at the start of the package's ini file and must now be the local one.
        Assert.StartsWith("http://127.0.0.1:", File.ReadAllText(Path.Combine(Package, "StreamingAssets", "ini")), StringComparison.Ordinal);
        Assert.Contains("没有需要更新的文件", second);
    }

    private void RunBothStarts(string baseUrl)
    {
        // Packing needs the server's address, so the caller must have started the server or chosen
        // its port first.
        PackTwoBuilds(baseUrl);
        var installed = Path.Combine(Package, "StreamingAssets");
        // This bundle is the same in both builds; it is kept to show that the update leaves such
        // files alone.
        var untouched = File.ReadAllBytes(Path.Combine(installed, "icons.resb"));

        var first = HostProcess.RunUntil(Package, Entered, s_timeout);

        Assert.Contains(first, l => l.StartsWith("下载完成", StringComparison.Ordinal) && l.Contains("lua/Logic/Hero.lua", StringComparison.Ordinal));
        Assert.DoesNotContain(first, l => l.StartsWith("下载失败", StringComparison.Ordinal));
        Assert.EndsWith("-- build 2\n", File.ReadAllText(Path.Combine(installed, "lua", "Logic", "Hero.lua")), StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerTree, "14", "files", "textureimage.resb")), File.ReadAllBytes(Path.Combine(installed, "textureimage.resb")));
        Assert.Equal(untouched, File.ReadAllBytes(Path.Combine(installed, "icons.resb")));

        var second = HostProcess.RunUntil(Package, Entered, s_timeout);

        Assert.Contains("没有需要更新的文件", second);
        // The shorter prefix covers finished downloads ("下载完成") as well as failed ones ("下载失败").
        Assert.DoesNotContain(second, l => l.StartsWith("下载", StringComparison.Ordinal));
    }

    /// <summary>
    /// Packs the demo as the installed package (build 1) and a build 2 with one script changed
    /// into the update server's tree, both pointing at <paramref name="baseUrl"/>.
    /// </summary>
    private void PackTwoBuilds(string baseUrl, string changedScript = "Hero.lua")
    {
        var demo = DemoGame.Folder;
        // The first build's server tree goes to a folder of its own, so ServerTree holds build 2
        // alone.
        DemoPackage.Pack(Package, Path.Combine(_root, "srv-v1"), demo, baseUrl.TrimEnd('/'));
        var newer = Path.Combine(_root, "game-v2");
        CopyFolder(demo, newer);
        // A Lua comment: it changes the file's bytes, and so its hash, but not what the game does.
        // The tests look for it at the end of the installed script.
        File.AppendAllText(Path.Combine(newer, "lua", "Logic", changedScript), "\n-- build 2\n");
        DemoPackage.Pack(Path.Combine(_root, "pkg-v2"), ServerTree, newer, baseUrl.TrimEnd('/'));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target file exists, so PackTwoBuilds can run just once per test.
            File.Copy(file, target);
        }
    }
}
