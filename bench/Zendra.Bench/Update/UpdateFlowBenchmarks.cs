/*
 * Setup generates the files and their MD5 list for nginx, writes a curl config for the same URLs,
 * and starts the host on a minimal package with updating off. Each UpdateFlow run then switches
 * updating on, adds a new UpdateManager and steps the world until the manager shows its completion
 * text. Clear empties the download folders before an iteration, and RemoveManager takes the
 * manager away afterwards and checks the result outside the timed part. The host's state is shared
 * through AppFacade and AppConst, so the order of these steps matters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Assets;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Platform;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Update;
using Zendra.Tests.Shared;

namespace Zendra.Bench.Update;

/// <summary>
/// A whole update of 200 files (40 MiB) from Debian's nginx on loopback through the host's update
/// flow at its default settings (the check asks for the list, compares, downloads into the staging
/// folder with 8 transfers, verifies, puts the build in place), timed until the last file is in
/// place; against one curl process fetching the list and the same files one after the other.
/// </summary>
public class UpdateFlowBenchmarks
{
    /// <summary>
    /// 200 files of 204,800 bytes make 40,960,000 bytes in all.
    /// </summary>
    private const int Files = 200;
    private const int Size = 200 * 1024;
    /// <summary>
    /// UpdateFlow recognises the end of the update by comparing the manager's top text with this
    /// one. It must match character for character, or the run ends in the one-minute time-out.
    /// </summary>
    private const string Complete = "更新完成,正在进入游戏。";

    private string _root = string.Empty;
    private string _data = string.Empty;
    private string _curlConfig = string.Empty;
    private NginxServer _nginx = null!;
    private World _world = null!;
    private UpdateManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        // Log output to the console would add to the timings, so it stays off unless
        // ZENDRA_BENCH_LOG is "1".
        Log.ConsoleSink = Environment.GetEnvironmentVariable("ZENDRA_BENCH_LOG") == "1";
        _root = Path.Combine(Path.GetTempPath(), "zendra-bench-flow-" + Guid.NewGuid().ToString("N"));
        var files = Path.Combine(_root, "server", "14", "files");
        // A fixed seed gives the same file contents, and so the same MD5s, on every run.
        var random = new Random(42);
        var buffer = new byte[Size];
        var list = new StringBuilder("{\"md5List\":[");
        var paths = new List<string>();
        for (var i = 0; i < Files; i++)
        {
            // For example, i = 123 gives "pack03/file123.resb"; the ten folders hold 20 files
            // each.
            var path = "pack" + (i % 10).ToString("00", CultureInfo.InvariantCulture) + "/file" + i.ToString("000", CultureInfo.InvariantCulture) + ".resb";
            random.NextBytes(buffer);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(files, path))!);
            File.WriteAllBytes(Path.Combine(files, path), buffer);
            // The JSON is put together by hand: a comma goes before each entry but the first, and
            // the file size is written as a string. Paths need no escaping because they hold just
            // letters, digits, "/" and ".".
            list.Append(i == 0 ? "" : ",").Append("{\"filePath\":\"").Append(path).Append("\",\"md5Value\":\"")
                .Append(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(buffer))).Append("\",\"fileSize\":\"").Append(Size).Append("\"}");
            paths.Add(path);
        }

        File.WriteAllText(Path.Combine(_root, "server", "14", "md5list.json"), list.Append("]}").ToString());
        _nginx = NginxServer.Start(Path.Combine(_root, "server"), Path.Combine(_root, "nginx"));

        var listUrl = _nginx.BaseUrl + "update/getMd5List?gameId=14&time=1";
        var downUrl = _nginx.BaseUrl + "update/downFile/-_-14-_-";
        _curlConfig = Path.Combine(_root, "curl.txt");
        // curl fetches the list first, as the update does, which makes 201 transfers in all.
        var lines = new List<string> { "url = \"" + listUrl + "\"", "output = \"" + Path.Combine(_root, "curl", "md5list.json") + "\"" };
        var md5s = File.ReadAllText(Path.Combine(_root, "server", "14", "md5list.json"));
        foreach (var path in paths)
        {
            var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(files, path))));
            lines.Add("url = \"" + downUrl + path + "-_-" + md5 + ".png\"");
            lines.Add("output = \"" + Path.Combine(_root, "curl", path) + "\"");
        }

        File.WriteAllLines(_curlConfig, lines);

        // The package: a launcher screen, the minimal scripts, and "files.txt" (extracted already).
        var package = Path.Combine(_root, "package");
        // The trailing slash is needed because later paths are appended to _data as plain strings.
        _data = Path.Combine(package, "StreamingAssets") + "/";
        Directory.CreateDirectory(Path.Combine(package, "Resources", "update"));
        File.WriteAllText(Path.Combine(package, "Resources", "update", "update.prefab.json"), """
            { "name": "update", "transform": { "type": "RectTransform" }, "children": [
              { "name": "TextUpdateError", "transform": { "type": "RectTransform" } } ] }
            """);
        Directory.CreateDirectory(_data + "lua/Logic");
        File.WriteAllText(_data + "lua/Main.lua", "function Main() end");
        File.WriteAllText(_data + "lua/Logic/Game.lua", "Game = {} function Game.OnInitOK() end");
        File.WriteAllText(_data + "lua/Logic/Network.lua", "Network = {} function Network.Start() end");
        File.WriteAllText(_data + UpdateManager.FilesManifest, "");

        _world = World.CreateHeadless();
        HostRuntime.Start(_world, new HostOptions { PackageFolder = package, UserDataFolder = Path.Combine(_root, "user"), UpdateMode = false, WorkingDirectory = _root });
        // Fixes the reported network state to a local network, so the flow does not depend on the
        // machine's own. It needs HostRuntime.Start to have run, which sets Current.
        HostRuntime.Current!.Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        TesmoUtils.PackagedStore = new ResourceStore(Path.Combine(package, "Resources"));
        _world.CreateObject(Facade.GameManagerObjectName);
        AppFacade.Instance.StartUp();

        // Start-up ran with updating off; each run adds a fresh update manager of its own.
        if (AppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update) is not null)
        {
            AppFacade.Instance.RemoveManager(ManagerName.Update);
        }

        // These are the same addresses that were written to curl's config. They are set before
        // UpdateFlow adds its manager.
        AppConst.FileListUrl = listUrl;
        AppConst.DownFileUrl = downUrl;
        _world.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // nginx keeps its own folder under _root, so it is stopped before _root is deleted.
        _world.Shutdown();
        _nginx.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Files left from the last run would already match the list and leave the update nothing to
    /// download. The curl output, the staging folder and the finished files all go, while the
    /// scripts and the manifest stay.
    /// </summary>
    [IterationSetup]
    public void Clear()
    {
        foreach (var folder in new[] { Path.Combine(_root, "curl"), _data + StagingArea.FolderName })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        // The pattern matches the ten generated folders pack00 to pack09 and leaves "lua" alone.
        foreach (var folder in Directory.GetDirectories(_data, "pack*"))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [IterationCleanup]
    public void RemoveManager()
    {
        // After a curl iteration there is no manager to remove, hence the check.
        if (AppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update) is not null)
        {
            AppFacade.Instance.RemoveManager(ManagerName.Update);
        }

        _world.Step(1.0 / 60);
        // _manager stays null until UpdateFlow has run, so curl iterations skip this check. After
        // an update, 200 .resb files must be found under the data folder; a completion text alone
        // is not taken as proof.
        if (_manager is { } manager && Directory.GetFiles(_data, "*.resb", SearchOption.AllDirectories).Length != Files)
        {
            throw new InvalidOperationException("the update did not put every file in place: " + manager.textTop_message);
        }
    }

    [Benchmark(Baseline = true)]
    public int CurlSequential()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        // Without --parallel, curl works through the config one transfer at a time.
        foreach (var argument in new[] { "--silent", "--fail", "--create-dirs", "--config", _curlConfig })
        {
            start.ArgumentList.Add(argument);
        }

        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? Files : throw new InvalidOperationException("curl failed: " + curl.ExitCode);
    }

    [Benchmark]
    public int UpdateFlow()
    {
        // Set before the manager is added, because Setup started the host with updating off.
        AppConst.UpdateMode = true;
        _manager = AppFacade.Instance.AddManager<UpdateManager>(ManagerName.Update);
        // Frames as fast as they come, each as long as it really took (the flow's time-outs are in world time).
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (_manager.textTop_message != Complete)
        {
            var now = clock.Elapsed;
            // A limit in real time, so a flow that stalls fails with its last messages instead of
            // looping on.
            if (now > TimeSpan.FromMinutes(1))
            {
                throw new TimeoutException("the update did not complete: " + _manager.textTop_message + " / " + _manager.textBottom_message);
            }

            // The floor of one microsecond keeps the step above zero even when two clock readings
            // are equal. A frame that took 2 ms gives a step of 0.002.
            _world.Step(Math.Max((now - last).TotalSeconds, 1e-6));
            // Takes the reading from before the step, so the time spent inside Step counts towards
            // the next delta and none is lost.
            last = now;
        }

        return _manager.downLoadFiles!.max;
    }
}
