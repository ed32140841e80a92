/*
 * Setup writes the files into the update server's folder, starts the server, and derives from each
 * path a URL, a size and an MD5, kept in parallel lists. Those lists feed the batch downloader,
 * and a config file built from the same URLs feeds curl, so both fetch identical content. The two
 * write to separate folders under one temporary root, which are emptied before each iteration.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Zendra.DevServer.UpdateServer;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Host.Core;
using Zendra.Host.Update;

namespace Zendra.Bench.Update;

/// <summary>
/// Downloading 2,000 files of 100 KiB (200 MB) over loopback from the update server: the host's
/// batch downloader (worker thread, one HTTP client, verified files put in place) against curl
/// fetching the same URLs into files, 64 at a time. The worker's 100 ms pause between items is
/// set to zero here: it is a pacing choice, not transfer cost.
/// </summary>
public class DownloadBenchmarks
{
    private string _root = string.Empty;
    private string _target = string.Empty;
    private string _curlConfig = string.Empty;
    private UpdateServer _server = null!;
    private World _world = null!;
    private List<string> _paths = [];
    private List<string> _urls = [];
    private List<string> _sizes = [];
    private List<string> _md5s = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _root = Path.Combine(Path.GetTempPath(), "zendra-bench-dl-" + Guid.NewGuid().ToString("N"));
        var files = Path.Combine(_root, "server", "14", "files");
        _paths = BenchFiles.Write(files);
        _server = new UpdateServer(Path.Combine(_root, "server"));
        _server.Start();
        foreach (var path in _paths)
        {
            var md5 = Util.md5file(Path.Combine(files, path));
            // The "14" here matches the folder the files were written to, server/14/files. The MD5
            // travels as part of the URL.
            _urls.Add(_server.BaseUrl + "update/downFile/-_-14-_-" + path + "-_-" + md5 + ".png");
            // The downloader takes sizes as text; each entry is "102400".
            _sizes.Add(BenchFiles.Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _md5s.Add(md5);
        }

        // The trailing slash matters because BatchDownloader joins target and path by plain string
        // concatenation.
        _target = Path.Combine(_root, "package", "StreamingAssets") + "/";
        _curlConfig = Path.Combine(_root, "curl.txt");
        // Each file gives two lines, and curl pairs a url with the output beside it by order.
        File.WriteAllLines(_curlConfig, _paths.SelectMany((p, i) => new[] { "url = \"" + _urls[i] + "\"", "output = \"" + Path.Combine(_root, "curl", p) + "\"" }));

        _world = World.CreateHeadless();
        HostRuntime.Start(_world, new HostOptions { PackageFolder = Path.Combine(_root, "package"), UserDataFolder = Path.Combine(_root, "user"), UpdateMode = false });
        _world.CreateObject(Facade.GameManagerObjectName);
        var worker = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        worker.PollInterval = TimeSpan.Zero;
        _world.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The world and the server are stopped before the folder they work in is deleted.
        _world.Shutdown();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Both benchmarks must start with no files in place. With an iteration setup, BenchmarkDotNet
    /// by default runs the benchmark once per iteration, so no run sees the files of the one
    /// before.
    /// </summary>
    [IterationSetup]
    public void Clear()
    {
        foreach (var folder in new[] { _target, Path.Combine(_root, "curl") })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        // Clear removed the output folders, so --create-dirs is needed; --fail turns HTTP error
        // answers into failures instead of saved error pages.
        foreach (var argument in new[] { "--silent", "--fail", "--create-dirs", "--parallel", "--parallel-max", "64", "--config", _curlConfig })
        {
            start.ArgumentList.Add(argument);
        }

        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? _paths.Count : throw new InvalidOperationException("curl failed: " + curl.ExitCode);
    }

    [Benchmark]
    public int BatchDownloader()
    {
        using var done = new ManualResetEventSlim();
        var batch = new TesmoDownLoadFiles();
        // Subscribed before BeginDownload, so that the report in which process reaches max cannot
        // be missed.
        batch.downloadStatus += (max, process, _, _, _) =>
        {
            if (process == max)
            {
                done.Set();
            }
        };
        // The four lists are matched by index: URL, target path, size and MD5 of the same file.
        batch.BeginDownload(_urls, [.. _paths.Select(p => _target + p)], _sizes, _md5s);
        // This thread blocks without stepping the world, so the status reports have to arrive on
        // another thread.
        done.Wait();
        // The handler is detached before the event it sets is disposed on return.
        batch.removeListener();
        return batch.process;
    }
}
