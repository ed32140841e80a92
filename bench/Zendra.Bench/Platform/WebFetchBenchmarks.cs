using BenchmarkDotNet.Attributes;
using Zendra.Engine.Platform;

namespace Zendra.Bench.Platform;

/// <summary>
/// Reading packaged files through the fetcher: an entry of the package archive (how a phone
/// reads its package) against the same bytes as a loose file.
/// </summary>
[MemoryDiagnoser]
public class WebFetchBenchmarks
{
    private string _folder = string.Empty;
    private string _fileUrl = string.Empty;
    private string _entryUrl = string.Empty;
    private WebFetcher _fetcher = null!;

    [Params(4 * 1024, 256 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "zendra-bench-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(_folder, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(package, "lua"));
        var content = new byte[Size];
        new Random(7).NextBytes(content);
        File.WriteAllBytes(Path.Combine(package, "lua", "main.lua"), content);
        // A package holds many files; the archive's directory grows with them.
        for (var i = 0; i < 300; i++)
        {
            File.WriteAllText(Path.Combine(package, "lua", $"module{i}.lua"), "return " + i);
        }

        var archive = Path.Combine(_folder, "demo.apk");
        PackageArchive.Create(package, archive);
        _fileUrl = "file://" + Path.Combine(package, "lua", "main.lua");
        _entryUrl = "jar:file://" + archive + "!/assets/lua/main.lua";
        _fetcher = new WebFetcher();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fetcher.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int LooseFile() => Fetch(_fileUrl);

    [Benchmark]
    public int ArchiveEntry() => Fetch(_entryUrl);

    private int Fetch(string url)
    {
        using var fetch = _fetcher.Get(url);
        fetch.Completion.Wait();
        return fetch.Bytes!.Length;
    }
}
