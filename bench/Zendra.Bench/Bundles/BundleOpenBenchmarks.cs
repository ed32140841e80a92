using BenchmarkDotNet.Attributes;
using Zendra.Engine.Bundles;

namespace Zendra.Bench.Bundles;

/// <summary>
/// Opening a bundle file against reading the same file's bytes. Opening from the file reads the
/// archive's directory and index only; opening from bytes (what the bundle manager does) reads
/// the whole file first.
/// </summary>
[MemoryDiagnoser]
public class BundleOpenBenchmarks
{
    private string _folder = string.Empty;
    private string _path = string.Empty;

    /// <summary>Size of the bundle in MB: images of 256 KB each.</summary>
    [Params(1, 8)]
    public int Megabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Zendra.Engine.Diagnostics.Log.ConsoleSink = false;
        _folder = Path.Combine(Path.GetTempPath(), "zendra-bench-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, "bench.resb");
        var writer = new BundleWriter();
        var random = new Random(7);
        for (var i = 0; i < Megabytes * 4; i++)
        {
            var bytes = new byte[256 * 1024];
            random.NextBytes(bytes);
            writer.Add($"assets/resources/bench/image{i:D3}.png", BundleAssetKind.Texture, bytes);
        }

        writer.WriteFile(_path);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadFileBytes() => File.ReadAllBytes(_path).Length;

    [Benchmark]
    public int OpenFromFile()
    {
        using var bundle = ResourceBundle.LoadFromFile(_path)!;
        return bundle.Count;
    }

    [Benchmark]
    public int ReadBytesThenOpen()
    {
        using var bundle = ResourceBundle.LoadFromMemory(File.ReadAllBytes(_path), _path)!;
        return bundle.Count;
    }
}
