/*
 * Runs the update flow under the Android profile, from packaged content to the entered game.
 * PackFiles fills the content folder, writes its files.txt and mirrors the same files on the test
 * server, so by default the check after extraction finds nothing to download. Tests then change
 * the server tree or the data folder, start the host and step it until GameEntered. Their evidence
 * is the files in the data folder, the server's FileRequests and the manager's progress values.
 */
using Xunit;
using Zendra.Engine.Platform;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Update;

/// <summary>
/// The android profile: the package is an archive read only through jar:file:// URLs and the
/// data folder is per user, so the first run extracts every packaged file before checking.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class AndroidFirstRunTests : IAsyncLifetime
{
    private readonly UpdateFixture _host = new(PlatformProfile.Android);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// Writes the game and the extra files into the content folder, then returns the sorted
    /// relative paths, with forward slashes, that files.txt lists.
    /// </summary>
    private string[] PackFiles(params (string Path, byte[] Content)[] extra)
    {
        _host.WriteGame(_host.ContentFolder);
        foreach (var (path, content) in extra)
        {
            var full = Path.Combine(_host.ContentFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
        }

        var listed = Directory.GetFiles(_host.ContentFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_host.ContentFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        // One line per file, as path|md5. The paths were collected before this write, so the list
        // does not gain an entry for itself here.
        File.WriteAllLines(Path.Combine(_host.ContentFolder, "files.txt"), listed.Select(p => p + "|" + ServerTree.Md5(File.ReadAllBytes(Path.Combine(_host.ContentFolder, p)))));
        foreach (var path in listed)
        {
            _host.Tree.Put(path, File.ReadAllBytes(Path.Combine(_host.ContentFolder, path)));
        }

        return listed;
    }

    [Fact]
    public void The_first_run_extracts_every_listed_file_with_the_bar_then_checks_and_enters_the_game()
    {
        var listed = PackFiles(("textureimage.resb", ServerTree.Bytes(2000, 1)), ("bundles/icons.resb", ServerTree.Bytes(500, 2)));
        var newer = ServerTree.Bytes(700, 3);
        // Replacing only the server's copy after packing makes this the single file whose MD5
        // differs, so exactly one download is expected after extraction.
        _host.Tree.Put("bundles/icons.resb", newer);
        var bars = new List<int>();
        var texts = new HashSet<string>();

        _host.Start();
        Assert.Equal(_host.DataPath, Util.DataPath);
        Assert.StartsWith("jar:file://", Util.AppContentPath(), StringComparison.Ordinal);
        // The condition doubles as a probe: it samples the bar and the bottom text on each check
        // until the game is entered.
        _host.StepUntil(() =>
        {
            bars.Add(_host.Manager!.slider_value);
            texts.Add(_host.Manager.textBottom_message ?? "");
            return _host.GameEntered;
        });

        foreach (var path in listed.Where(p => p != "bundles/icons.resb"))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_host.ContentFolder, path)), File.ReadAllBytes(_host.DataPath + path));
        }

        Assert.Equal(newer, File.ReadAllBytes(_host.DataPath + "bundles/icons.resb"));
        Assert.Equal(["bundles/icons.resb"], _host.FileRequests);
        Assert.True(File.Exists(_host.DataPath + "files.txt"));
        Assert.Contains("正在解包文件:>lua/Main.lua", texts);
        Assert.Contains("解包成功，检查资源更新", texts);
        // Keeps the distinct bar values above 0 and before the first 100, which belong to
        // extraction. For example 0, 25, 25, 50, 100 gives 25, 50. Later values are cut off
        // because the bar is used again for the update check.
        var extraction = bars.TakeWhile(b => b < 100).Where(b => b > 0).Distinct().ToList();
        Assert.True(extraction.Count >= 3, "the bar moves file by file: " + string.Join(",", bars.Distinct()));
        Assert.Equal(extraction.Order(), extraction);
    }

    [Fact]
    public void A_data_folder_without_files_txt_is_extracted_again_from_scratch()
    {
        PackFiles();
        Directory.CreateDirectory(_host.DataPath + "lua");
        File.WriteAllText(_host.DataPath + "lua/Main.lua", "half written");
        // Without files.txt the folder counts as unfinished, even though it holds files. junk.txt
        // is in no list, so its removal shows that the folder is emptied and not merely
        // overwritten.
        File.WriteAllText(_host.DataPath + "junk.txt", "left by an interrupted run");

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        Assert.False(File.Exists(_host.DataPath + "junk.txt"));
        Assert.Equal("function Main() end", File.ReadAllText(_host.DataPath + "lua/Main.lua"));
        Assert.Empty(_host.FileRequests);
    }

    [Fact]
    public void A_second_start_skips_extraction_and_only_checks()
    {
        PackFiles();
        _host.Start();
        _host.StepUntil(() => _host.GameEntered);
        // Extraction would wipe this unlisted file, as the test above shows, so its survival
        // proves that the second start skipped it.
        File.WriteAllText(_host.DataPath + "kept.txt", "a file of this install");

        _host.Restart();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Equal("a file of this install", File.ReadAllText(_host.DataPath + "kept.txt"));
        Assert.Equal(1, _host.Manager!.tryTimes);
    }
}
