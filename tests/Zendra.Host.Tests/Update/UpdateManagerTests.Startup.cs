/*
 * Pins what UpdateManager does with local files, its one-line settings text and the choice between
 * entering the game and checking for updates. The first tests call its static helpers directly
 * against a data folder or against the static switches in AppConst, and read the result back. The
 * last ones go through the fixture: files are written first, then Start runs, and entry, launcher
 * and server requests are inspected. AppConst is process-wide state, so a test that depends on a
 * switch needs it at a known value before acting.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Update;

namespace Zendra.Host.Tests.Update;

/// <summary>The local file map, the package settings line and the first-run decisions.</summary>
public sealed partial class UpdateManagerTests
{
    /// <summary>
    /// Ends with a slash, because file names are appended to it by plain concatenation.
    /// </summary>
    private string MapFolder => _host.DataPath;

    [Fact]
    public void A_data_folder_holding_only_files_txt_maps_one_entry()
    {
        File.WriteAllText(MapFolder + "files.txt", "a|b\n");

        var map = UpdateManager.getAllLocalFileMap(MapFolder);

        var entry = Assert.Single(map);
        Assert.Equal("files.txt", entry.Key);
        // A map value is the size in bytes followed by the md5, both as text. The four characters
        // "a|b\n" give "4".
        Assert.Equal(["4", ServerTree.Md5("a|b\n"u8.ToArray())], entry.Value);
    }

    [Fact]
    public void The_map_leaves_out_meta_files_anywhere_and_maps_an_empty_file_to_size_0()
    {
        _host.WriteData("lua/Main.lua", "print(1)");
        _host.WriteData("lua/Main.lua.meta", "x");
        _host.WriteData("deep/er/thing.meta", "x");
        _host.WriteData("deep/er/thing.META", "kept: the rule is case-sensitive");
        _host.WriteData("empty.bin", []);

        var map = UpdateManager.getAllLocalFileMap(MapFolder);

        // Keys are relative to the folder and use slashes. They are sorted here so the test does
        // not depend on the map's own order.
        Assert.Equal(["deep/er/thing.META", "empty.bin", "lua/Main.lua"], map.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["0", "d41d8cd98f00b204e9800998ecf8427e"], map["empty.bin"]);
        Assert.Equal("8", map["lua/Main.lua"][0]);
    }

    [Fact]
    public void A_folders_own_files_come_before_those_of_its_sub_folders()
    {
        _host.WriteData("z/inner.txt", "1");
        _host.WriteData("top.txt", "2");
        _host.WriteData("a/b/c.txt", "3");

        var files = UpdateManager.GetAllFilesInDir(MapFolder);

        Assert.Equal(MapFolder + "top.txt", files[0]);
        // IndexOf gives -1 for a missing path, so this also fails when the nested file was not
        // listed at all.
        Assert.True(files.IndexOf(MapFolder + "a/b/c.txt") > files.IndexOf(MapFolder + "top.txt"));
        Assert.Equal(3, files.Count);
    }

    [Fact]
    public void An_unreadable_file_fails_the_whole_map_with_the_md5file_message()
    {
        _host.WriteData("fine.txt", "ok");
        // A link to a missing target is still listed as a file but cannot be opened, which makes
        // hashing fail.
        File.CreateSymbolicLink(MapFolder + "broken.bin", MapFolder + "nowhere");

        var error = Assert.Throws<IOException>(() => UpdateManager.getAllLocalFileMap(MapFolder));

        Assert.StartsWith("md5file() fail, error:", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Six_fields_with_a_host_without_scheme_set_the_switches_and_both_urls()
    {
        // Starts as true so that the False below proves the line was applied.
        AppConst.showFPS = true;
        var before = long.Parse(UpdateManager.GetTimeStamp(), System.Globalization.CultureInfo.InvariantCulture);

        // Split at the dashes, counting from 0: field 0 is the host, 1 the game id 21, and field 3
        // ("false") drives showFPS.
        UpdateManager.ApplyIni("10.0.0.5:8080-21-true-false-true-true");

        Assert.False(AppConst.showFPS);
        Assert.True(AppConst.MustBundleMode);
        Assert.True(AppConst.LuaByteMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.Equal("http://10.0.0.5:8080/update/downFile/-_-21-_-", AppConst.DownFileUrl);
        const string Prefix = "http://10.0.0.5:8080/update/getMd5List?gameId=21&time=";
        Assert.StartsWith(Prefix, AppConst.FileListUrl, StringComparison.Ordinal);
        var stamp = long.Parse(AppConst.FileListUrl[Prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, before + 5);
    }

    /// <summary>
    /// The first line has three fields and is ignored, so showFPS keeps its starting false. "False"
    /// and "anything" are not exactly "false", so they turn it on, and a seventh field does no
    /// harm.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example-a-b", false)]
    [InlineData("http://10.0.0.5-14-false-False-false-false", true)]
    [InlineData("h-14-false-anything-false-false-extra", true)]
    public void Field_3_turns_the_overlay_off_only_when_it_is_exactly_false(string ini, bool fps)
    {
        UpdateManager.ApplyIni(ini);

        Assert.Equal(fps, AppConst.showFPS);
    }

    [Fact]
    public void Five_fields_or_fewer_change_nothing()
    {
        var list = AppConst.FileListUrl;
        var down = AppConst.DownFileUrl;

        // Field 2 is "true" here, so MustBundleMode would be switched on if five fields were
        // accepted.
        UpdateManager.ApplyIni("10.0.0.5-14-true-false-true");
        UpdateManager.ApplyIni("");

        Assert.Equal(list, AppConst.FileListUrl);
        Assert.Equal(down, AppConst.DownFileUrl);
        Assert.False(AppConst.MustBundleMode);
        Assert.False(AppConst.showFPS);
    }

    [Fact]
    public void A_host_that_already_has_a_scheme_keeps_it()
    {
        UpdateManager.ApplyIni("https://cdn.example.com-7-false-true-false-false");

        Assert.Equal("https://cdn.example.com/update/downFile/-_-7-_-", AppConst.DownFileUrl);
        Assert.True(AppConst.showFPS);
    }

    [Fact]
    public void The_time_stamp_is_whole_seconds_since_1970()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.InRange(long.Parse(UpdateManager.GetTimeStamp(), System.Globalization.CultureInfo.InvariantCulture), now - 1, now + 2);
    }

    [Fact]
    public void With_updating_off_the_game_starts_at_once_without_a_launcher()
    {
        _host.WriteGame(_host.ContentFolder);

        // The hook clears the flag before start-up reads it. No frame is stepped afterwards, so
        // the game must be entered within Start itself.
        _host.Start(beforeStartUp: _ => AppConst.UpdateMode = false);

        Assert.True(_host.GameEntered);
        Assert.Null(_host.Manager!.Launcher);
        Assert.Empty(_host.Server.Requests);
    }

    [Fact]
    public void With_updating_off_a_game_that_fails_to_start_leaves_the_launcher_to_go_on()
    {
        using var log = new LogRecorder();
        _host.WriteGame(_host.ContentFolder);
        // Replaces the start script with one that raises an error as soon as it runs.
        _host.WriteData("lua/Main.lua", "error('broken build')");

        _host.Start(beforeStartUp: _ => AppConst.UpdateMode = false);

        Assert.Contains(log.Messages, m => m.StartsWith("updateManager  ", StringComparison.Ordinal) && m.Contains("broken build", StringComparison.Ordinal));
        Assert.NotNull(_host.Manager!.Launcher);
        // A list request proves that the normal check took over after the failed start, even
        // though UpdateMode is false.
        _host.StepUntil(() => _host.ListRequests == 1);
    }

    [Fact]
    public void On_desktop_a_package_without_files_txt_is_checked_and_never_deleted()
    {
        _host.WriteGame(_host.ContentFolder);
        _host.WriteData("textureimage.resb", "packaged");
        // The server lists the same bytes the package holds, so one check suffices and nothing
        // needs replacing.
        _host.Tree.Put("textureimage.resb", "packaged");

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Equal("packaged", File.ReadAllText(_host.DataPath + "textureimage.resb"));
        Assert.True(File.Exists(_host.DataPath + "lua/Main.lua"));
        Assert.Equal(1, _host.ListRequests);
    }
}
