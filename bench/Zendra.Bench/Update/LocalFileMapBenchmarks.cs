using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Update;

namespace Zendra.Bench.Update;

/// <summary>
/// Building the local file map of a 200 MB data folder (2,000 files: listing, sizes, MD5s, one
/// log line each) against hashing the same files with MD5 in a plain loop.
/// </summary>
public class LocalFileMapBenchmarks
{
    private string _folder = string.Empty;
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _folder = Path.Combine(Path.GetTempPath(), "zendra-bench-map-" + Guid.NewGuid().ToString("N")) + "/";
        BenchFiles.Write(_folder);
        _files = Directory.GetFiles(_folder, "*", SearchOption.AllDirectories);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int PlainMd5Loop()
    {
        var total = 0;
        foreach (var file in _files)
        {
            using var stream = File.OpenRead(file);
            total += MD5.HashData(stream)[0];
        }

        return total;
    }

    [Benchmark]
    public int LocalFileMap() => UpdateManager.getAllLocalFileMap(_folder).Count;
}
