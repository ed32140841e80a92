/*
 * Runs the whole update check from start-up to game entry and observes it from both ends: the
 * requests the server received and the files, texts and counters on the client. A test first fills
 * the server tree and the data folder, may then install an Intercept to spoil replies, and calls
 * Start before stepping frames until a condition holds. Game time advances only through those
 * steps, while transfers run on other threads, so conditions that depend on the server use WaitFor
 * instead. xUnit builds a new instance for each test case, so each gets its own fixture, disposed
 * afterwards.
 */
using Xunit;
using Zendra.DevServer.UpdateServer;
using Zendra.Engine.Platform;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Host.Update;

namespace Zendra.Host.Tests.Update;

/// <summary>The update flow against a real update server on loopback, driven frame by frame.</summary>
[Collection(HostCollection.Name)]
public sealed partial class UpdateManagerTests : IAsyncLifetime
{
    private readonly UpdateFixture _host = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// Use after Start. It still answers once the game is entered, when the facade no longer
    /// returns the manager.
    /// </summary>
    private UpdateManager Manager => _host.Manager!;

    /// <summary>
    /// Gives both sides the same bytes, so size and md5 agree and the check has no reason to
    /// download the path.
    /// </summary>
    private void PutOnBoth(string path, byte[] content)
    {
        _host.Tree.Put(path, content);
        _host.WriteData(path, content);
    }

    private byte[] Data(string path) => File.ReadAllBytes(_host.DataPath + path);

    /// <summary>
    /// Counts requests for file content by exact path; list requests are counted separately in
    /// ListRequests.
    /// </summary>
    private int Requested(string path) => _host.FileRequests.Count(p => p == path);

    [Fact]
    public void Identical_list_enters_the_game_without_downloading()
    {
        _host.WriteGame(_host.ContentFolder);
        PutOnBoth("textureimage.resb", ServerTree.Bytes(300, 1));
        // Publishes the script that WriteGame just created, so WriteGame has to run first or the
        // read fails.
        PutOnBoth("lua/Logic/Game.lua", Data("lua/Logic/Game.lua"));

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Empty(_host.FileRequests);
        Assert.Equal(1, _host.ListRequests);
        Assert.Equal("检查完毕，快乐的游戏吧！", Manager.textTop_message);
        Assert.Equal(1, Manager.tryTimes);
    }

    [Fact]
    public void A_file_of_the_same_size_with_another_md5_is_downloaded_and_a_file_the_server_does_not_list_stays()
    {
        _host.WriteGame(_host.ContentFolder);
        var fresh = ServerTree.Bytes(4000, 2);
        var stale = (byte[])fresh.Clone();
        // Flips the bits of one byte. Both versions stay 4000 bytes long, so comparing sizes would
        // miss the change and only the md5 reveals it.
        stale[10] ^= 0xff;
        _host.Tree.Put("bundles/ui.resb", fresh);
        _host.WriteData("bundles/ui.resb", stale);
        _host.WriteData("local-only.txt", "mine");

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Equal(["bundles/ui.resb"], _host.FileRequests);
        Assert.Equal(fresh, Data("bundles/ui.resb"));
        Assert.Equal("mine", File.ReadAllText(_host.DataPath + "local-only.txt"));
    }

    [Fact]
    public void A_path_written_with_doubled_backslashes_matches_the_local_file_written_with_slashes()
    {
        _host.WriteGame(_host.ContentFolder);
        var content = ServerTree.Bytes(100, 3);
        PutOnBoth("lua/Logic/Extra.lua", content);
        _host.Tree.WriteList(p => p.Replace("/", "\\\\", StringComparison.Ordinal));
        // The literal stands for two backslash characters. Had the list writer escaped them again
        // there would be four in the file and this search would fail, so it pins the form under
        // test.
        Assert.Contains("lua\\\\Logic\\\\Extra.lua", File.ReadAllText(Path.Combine(_host.Tree.Root, "14", "md5list.json")), StringComparison.Ordinal);

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Empty(_host.FileRequests);
        Assert.Equal("检查完毕，快乐的游戏吧！", Manager.textTop_message);
    }

    [Fact]
    public void Without_network_the_error_text_shows_and_the_game_starts_without_asking_the_server()
    {
        _host.WriteGame(_host.ContentFolder);
        _host.Tree.Put("a.bin", "new");

        _host.Start(runtime =>
        {
            runtime.Application.ReachabilityOverride = NetworkReachability.NotReachable;
            // A non-loopback address is needed here: a server on this machine is asked whatever
            // the platform reports, and the reachability override would have no effect.
            AppConst.FileListUrl = "http://192.0.2.1:8080/update/getMd5List?gameId=14&time=1";
        });
        _host.StepUntil(() => _host.GameEntered);

        Assert.True(Manager.TextUpdateError!.ActiveSelf);
        // One try means the missing network ends the check at once instead of using up the
        // retries.
        Assert.Equal(1, Manager.tryTimes);
        Assert.False(File.Exists(_host.DataPath + "a.bin"));
    }

    [Fact]
    public void An_update_server_on_this_machine_is_asked_even_when_the_platform_reports_no_network()
    {
        _host.WriteGame(_host.ContentFolder);
        _host.Tree.Put("a.bin", "new");

        _host.Start(runtime => runtime.Application.ReachabilityOverride = NetworkReachability.NotReachable);
        _host.StepUntil(() => _host.GameEntered);

        Assert.Equal("new", File.ReadAllText(_host.DataPath + "a.bin"));
        Assert.False(Manager.TextUpdateError!.ActiveSelf);
    }

    /// <summary>
    /// The whole 127.x.x.x range counts, as do the name localhost and the IPv6 form. Text that is
    /// no URL must give false rather than throw.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/update/getMd5List?gameId=14", true)]
    [InlineData("http://127.8.9.10/x", true)]
    [InlineData("http://localhost:8080/x", true)]
    [InlineData("http://[::1]:8080/x", true)]
    [InlineData("http://192.168.1.20:8080/x", false)]
    [InlineData("https://cdn.example.com/x", false)]
    [InlineData("not a url", false)]
    public void Loopback_servers_are_recognised(string url, bool loopback) => Assert.Equal(loopback, UpdateManager.IsLoopback(url));

    [Fact]
    public void A_list_that_never_answers_enters_the_game_at_the_fifth_check()
    {
        _host.WriteGame(_host.ContentFolder);
        _host.Tree.Put("a.bin", "new");
        // Only list requests are left unanswered; null lets the server reply as usual to the rest.
        _host.Server.Intercept = r => r.Kind == UpdateRequestKind.FileList ? ReplyPlan.Silent : null;

        _host.Start();
        // Half-second steps let the waits between checks pass quickly; 1000 frames allow up to 500
        // seconds of game time.
        _host.StepUntil(() => _host.GameEntered, dt: 0.5, maxFrames: 1000);

        Assert.Equal(5, Manager.tryTimes);
        Assert.True(Manager.TextUpdateError!.ActiveSelf);
        // Four requests for five tries, because the fifth check enters the game without asking.
        // The server notes requests on its own threads, so the count may arrive late.
        UpdateFixture.WaitFor(() => _host.ListRequests == 4);
        Assert.Empty(_host.FileRequests);
    }

    /// <summary>
    /// The cases are an md5List that is a single object instead of an array, a list without that
    /// key, and text that is not JSON.
    /// </summary>
    public static TheoryData<string> BadLists => new()
    {
        "{\"md5List\":{\"filePath\":\"a.bin\"}}",
        "{\"timeStr\":\"1\"}",
        "not json at all",
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_list_without_a_usable_md5List_is_asked_for_again_until_the_game_is_entered(string list)
    {
        _host.WriteGame(_host.ContentFolder);
        _host.Tree.WriteRawList(list);

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Equal(5, Manager.tryTimes);
        Assert.Equal(4, _host.ListRequests);
        Assert.True(Manager.TextUpdateError!.ActiveSelf);
    }

    [Fact]
    public void An_unreadable_local_file_makes_the_check_try_again_instead_of_stopping()
    {
        using var log = new LogRecorder();
        _host.WriteGame(_host.ContentFolder);
        _host.Tree.Put("a.bin", "new");
        // The dangling link makes hashing the data folder throw. That happens before the list is
        // fetched, which is why the server sees no request while the tries still climb to five.
        File.CreateSymbolicLink(_host.DataPath + "broken.bin", _host.DataPath + "missing-target");

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Equal(5, Manager.tryTimes);
        Assert.Equal(0, _host.ListRequests);
        Assert.Contains(log.Messages, m => m.StartsWith("md5file() fail, error:", StringComparison.Ordinal));
    }

    [Fact]
    public void Paths_that_are_absolute_or_leave_the_data_folder_are_logged_and_never_written()
    {
        using var log = new LogRecorder();
        _host.WriteGame(_host.ContentFolder);
        // The slash is trimmed because GetDirectoryName would otherwise return the data folder
        // itself. The result lies beside that folder, exactly where "../escaped.txt" would land.
        var outside = Path.Combine(Path.GetDirectoryName(_host.DataPath.TrimEnd('/'))!, "escaped.txt");
        _host.Tree.Put("good.txt", "fine");
        var md5 = ServerTree.Md5("x"u8.ToArray());
        // Taken before the raw list replaces the generated one, so the good entry carries its real
        // size and md5.
        var good = _host.Tree.Entries.Single();
        // Three bad entries come before the good one: a parent step, an absolute path, and a path
        // whose backslashes climb two levels from lua once read as separators. The good entry
        // being last shows that skipping does not end the batch.
        _host.Tree.WriteRawList("{\"md5List\":["
            + "{\"filePath\":\"../escaped.txt\",\"md5Value\":\"" + md5 + "\",\"fileSize\":\"1\"},"
            + "{\"filePath\":\"" + outside + "\",\"md5Value\":\"" + md5 + "\",\"fileSize\":\"1\"},"
            + "{\"filePath\":\"lua\\\\\\\\..\\\\\\\\..\\\\\\\\escaped.txt\",\"md5Value\":\"" + md5 + "\",\"fileSize\":\"1\"},"
            + "{\"filePath\":\"" + good.Path + "\",\"md5Value\":\"" + good.Md5 + "\",\"fileSize\":\"" + good.Size + "\"}]}");

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Equal(["good.txt"], _host.FileRequests);
        Assert.Equal("fine", File.ReadAllText(_host.DataPath + "good.txt"));
        Assert.False(File.Exists(outside));
        Assert.Equal(3, log.Messages.Count(m => m.StartsWith("file list entry skipped (filePath outside the data folder)", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_bar_and_texts_follow_the_batch_and_the_game_is_entered_a_second_after_the_last_file()
    {
        _host.WriteGame(_host.ContentFolder);
        // Each file is 1024 * 1024 bytes, so the total reads exactly 2.00M.
        _host.Tree.Put("one.bin", ServerTree.Bytes(1024 * 1024, 4)).Put("two.bin", ServerTree.Bytes(1024 * 1024, 5));

        _host.Start();
        var manager = Manager;
        // The last report comes from a transfer thread: wait for its texts, not for the flag that
        // the frame loop takes (and clears) as soon as it sees it.
        _host.StepUntil(() => manager.slider_value == 100 && manager.textTop_message == "更新完成,正在进入游戏。");
        Assert.Equal("共 2.00M，已下载 2.00M 文件：2/2", manager.textBottom_message);

        // Transfers set only the message and value fields; a frame copies them to the controls, so
        // one step is needed before reading Content and Value.
        _host.Step();
        Assert.Equal("更新完成,正在进入游戏。", manager.textTop!.Content);
        Assert.Equal("共 2.00M，已下载 2.00M 文件：2/2", manager.textBottom!.Content);
        Assert.Equal(100f, manager.slider!.Value);
        Assert.False(_host.GameEntered);

        // One second of world time after the frame that saw the last file (a frame or two of
        // slack for the report landing between frames).
        var frames = 0;
        // The cap of 200 frames turns a game that is never entered into a failed assertion rather
        // than an endless loop.
        while (!_host.GameEntered && frames < 200)
        {
            _host.Step();
            frames++;
        }

        Assert.InRange(frames, 58, 64);
        Assert.True(_host.GameEntered);
        // Entering the game removes the manager from the facade and disarms its watchdog, so no
        // later check can start. The local variable taken earlier still reaches the object.
        Assert.Null(AppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update));
        Assert.False(manager.WatchdogArmed);
    }

    [Fact]
    public void A_report_before_anything_arrived_shows_the_expected_megabytes_and_an_empty_bar()
    {
        _host.WriteGame(_host.ContentFolder);
        _host.Start();

        // Calls the report directly: three files expected, none finished, 3 * 1024 * 1024 bytes
        // expected and none received, which formats as 3.00M and 0.00M.
        Manager.downStatus(3, 0, "", 3 * 1024 * 1024, 0);

        Assert.Equal("共 3.00M，已下载 0.00M 文件：0/3", Manager.textBottom_message);
        Assert.Equal(0, Manager.slider_value);
        Assert.False(Manager.canEnterGame);
    }

    [Fact]
    public void A_server_that_stalls_mid_file_is_watched_and_the_new_check_fetches_only_what_is_missing()
    {
        _host.WriteGame(_host.ContentFolder);
        var a = ServerTree.Bytes(50_000, 6);
        var b = ServerTree.Bytes(80_000, 7);
        _host.Tree.Put("a.bin", a).Put("b.bin", b);
        _host.WriteData("b.bin", "old b");
        var stalled = 0;
        // The path is tested first, so the counter moves only for b.bin. Its first request stalls
        // after 1000 bytes and its second gets a normal reply; Interlocked keeps the count right
        // across server threads.
        _host.Server.Intercept = r => r.FilePath == "b.bin" && Interlocked.Increment(ref stalled) == 1 ? ReplyPlan.StallAfter(1000) : null;

        _host.Start();
        _host.StepUntil(() => Manager.downLoadFiles is not null);
        // Waits until a.bin is finished and bytes of b.bin have begun to arrive: the received size
        // must exceed the 50,000 bytes of a.bin.
        UpdateFixture.WaitFor(() => Manager.downLoadFiles!.process == 1 && Requested("b.bin") == 1 && Manager.downLoadFiles.currentFileSize > a.Length);
        // A partial download must not touch the existing file, so the old content is still there
        // during the stall.
        Assert.Equal("old b", File.ReadAllText(_host.DataPath + "b.bin"));

        // Twelve seconds of game time without progress are enough for the watchdog to begin a
        // second check.
        _host.Step(12, dt: 1);
        Assert.Equal(2, Manager.tryTimes);
        _host.StepUntil(() => _host.GameEntered);

        // The second check hashes the folder again and finds a.bin already matching, so only b.bin
        // is requested twice.
        Assert.Equal(1, Requested("a.bin"));
        Assert.Equal(2, Requested("b.bin"));
        Assert.Equal(a, Data("a.bin"));
        Assert.Equal(b, Data("b.bin"));
    }

    [Fact]
    public void Without_a_launcher_screen_the_game_is_entered_a_second_later_without_a_check()
    {
        _host.WriteGame(_host.ContentFolder);
        _host.DeleteLauncher();
        using var log = new LogRecorder();

        _host.Start();
        // Thirty frames are about half a second, too early for entry; forty more pass the
        // one-second mark.
        _host.Step(30);
        Assert.False(_host.GameEntered);
        _host.Step(40);

        Assert.True(_host.GameEntered);
        Assert.Empty(_host.Server.Requests);
        var said = Assert.Single(log.Entries, e => e.Message.StartsWith("update skipped:", StringComparison.Ordinal));
        Assert.Equal(Engine.Diagnostics.LogType.Warning, said.Type);
        Assert.Contains(UpdateManager.LauncherTemplate, said.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_package_settings_file_points_the_check_at_its_server()
    {
        _host.WriteGame(_host.ContentFolder);
        _host.Tree.Put("a.bin", "from the ini's server");
        File.WriteAllText(Path.Combine(_host.ContentFolder, "ini"), "127.0.0.1:" + _host.Server.Port + "-14-false-false-false-false");

        // The fixture must not set its own address here, or the test would pass without the
        // settings file being read.
        _host.Start(pointAtServer: false);
        _host.StepUntil(() => _host.GameEntered);

        Assert.StartsWith("http://127.0.0.1:" + _host.Server.Port + "/update/getMd5List?gameId=14&time=", AppConst.FileListUrl, StringComparison.Ordinal);
        Assert.Equal("from the ini's server", File.ReadAllText(_host.DataPath + "a.bin"));
        Assert.False(AppConst.showFPS);
        Assert.False(Manager.DebugForm!.ActiveSelf);
    }

    [Fact]
    public void With_the_marker_file_the_debug_form_waits_for_its_button_and_runs_the_update_with_the_typed_values()
    {
        _host.WriteGame(_host.ContentFolder);
        _host.Tree.Put("a.bin", "typed server");
        // The file's presence is what matters, so it is written without content.
        _host.WriteData(UpdateManager.MarkerFile, "");

        _host.Start(pointAtServer: false);
        _host.Step(5);
        var form = Manager.DebugForm!;
        Assert.True(form.ActiveSelf);
        Assert.Equal("等待输入热更新地址", Manager.textTop!.Content);
        Assert.Equal("14", Input("InputFieldGameId").Text);
        Assert.Equal(UpdateManager.DefaultDebugAddress, Input("InputFieldIp").Text);
        Assert.Equal(UpdateManager.DefaultDebugAddress, Input("InputFieldGameServer").Text);
        Assert.True(Toggle("Toggle").IsOn);
        // Nothing may be requested while the form is waiting, even though several frames have
        // passed.
        Assert.Empty(_host.Server.Requests);

        // Fields and toggles are filled in before the press, since the button starts the update
        // with the values they hold at that moment.
        Input("InputFieldIp").Text = "127.0.0.1:" + _host.Server.Port;
        Input("InputFieldGameServer").Text = "127.0.0.9:9500";
        Toggle("Toggle").IsOn = false;
        Toggle("ToggleLuaBundle").IsOn = true;
        form.Transform.Find("btnStart")!.GameObject.GetComponent<Button>()!.Press();

        // Scripts now come from a script bundle this package does not have: watch the download, not the game.
        _host.StepUntil(() => Manager.textTop_message == "更新完成,正在进入游戏。");

        Assert.Equal("typed server", File.ReadAllText(_host.DataPath + "a.bin"));
        Assert.Equal("127.0.0.9:9500", UpdateManager.serverAddress);
        Assert.False(AppConst.MustBundleMode);
        Assert.True(AppConst.LuaByteMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.True(AppFacade.Instance.GetManager<Zendra.Host.Script.LuaManager>(ManagerName.Lua)!.loader!.BundleMode);
        // A second store opened on the same file proves that the typed values reached the disk and
        // not just memory.
        var stored = new SettingsStore(_host.SettingsFile);
        Assert.Equal("127.0.0.1:" + _host.Server.Port, stored.GetString(UpdateManager.KeyIp));
        Assert.Equal("127.0.0.9:9500", stored.GetString(UpdateManager.KeyGameServer));
        Assert.Equal("14", stored.GetString(UpdateManager.KeyGameId));
        Assert.Equal("false", stored.GetString(UpdateManager.KeyAssetsBundle));

        // Both helpers capture form, so they can be called only after it has been assigned.
        InputField Input(string name) => form.Transform.Find(name)!.GameObject.GetComponent<InputField>()!;
        Toggle Toggle(string name) => form.Transform.Find(name)!.GameObject.GetComponent<Toggle>()!;
    }

    [Fact]
    public void The_debug_form_starts_from_the_stored_values()
    {
        _host.WriteGame(_host.ContentFolder);
        _host.WriteData(UpdateManager.MarkerFile, "");
        // Values are stored before Start because the form is filled while starting; the assertions
        // follow without a single frame step.
        var stored = new SettingsStore(_host.SettingsFile);
        stored.SetString(UpdateManager.KeyGameId, "21");
        stored.SetString(UpdateManager.KeyIp, "10.1.1.1");
        stored.SetString(UpdateManager.KeyAssetsBundle, "false");

        _host.Start();

        var form = Manager.DebugForm!;
        Assert.Equal("21", form.Transform.Find("InputFieldGameId")!.GameObject.GetComponent<InputField>()!.Text);
        Assert.Equal("10.1.1.1", form.Transform.Find("InputFieldIp")!.GameObject.GetComponent<InputField>()!.Text);
        Assert.False(form.Transform.Find("Toggle")!.GameObject.GetComponent<Toggle>()!.IsOn);
    }
}
