using BenchmarkDotNet.Attributes;
using Zendra.Engine.Assets;
using Zendra.Host.UI.Toolkit;
using Zendra.Lua;

namespace Zendra.Bench.Host;

/// <summary>
/// The memory-cache hit of SetSpriteImage for a web address (the hash of the address, remembered
/// after the first time, then the walk of the cache list, with its time renewed) against a
/// dictionary lookup of the same texture by its address; the first form hashes every time. The
/// cache holds 100 entries (the default limit); the address asked is the 50th.
/// </summary>
[MemoryDiagnoser]
public class SpriteImageCacheBenchmarks
{
    private readonly Dictionary<string, Texture2D> _byUrl = new(StringComparer.Ordinal);
    private BenchHost _host = null!;
    private string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new BenchHost(LuaRuntimeKind.Puc);
        for (var i = 0; i < 100; i++)
        {
            var url = "http://127.0.0.1:8080/images/avatar-" + i + ".png";
            var texture = new Texture2D(4, 4);
            TesmoBehaviour.AddImageToCache(texture, TesmoBehaviour.Md5Sum(url));
            _byUrl[url] = texture;
        }

        _url = "http://127.0.0.1:8080/images/avatar-49.png";
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public Texture2D DictionaryLookup() => _byUrl[_url];

    [Benchmark]
    public Texture2D? MemoryCacheHit() => TesmoBehaviour.getTextureFromFile(TesmoBehaviour.AddressHash(_url));

    [Benchmark]
    public Texture2D? MemoryCacheHitHashingEachTime() => TesmoBehaviour.getTextureFromFile(TesmoBehaviour.Md5Sum(_url));
}
