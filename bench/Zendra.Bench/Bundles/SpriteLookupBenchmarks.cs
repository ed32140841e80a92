/*
 * Times one lookup of the same sprite through TesmoUtils.getSpriteByName and through a private
 * dictionary, which Setup fills beforehand so that the timed calls only read.
 */
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Assets;
using Zendra.Host.Assets;

namespace Zendra.Bench.Bundles;

/// <summary>A cached <c>TesmoUtils.getSpriteByName</c> against a plain dictionary lookup of the same sprite.</summary>
public class SpriteLookupBenchmarks
{
    private const string Name = "icons/coin.png";

    private readonly Dictionary<string, Sprite> _plain = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        var sprite = Sprite.FromTexture(new Texture2D(16, 16));
        _plain[Name] = sprite;
        TesmoUtils.clearCache();
        for (var i = 0; i < 200; i++)
        {
            TesmoUtils.gameItemsCache["icons/other" + i + ".png"] = Sprite.FromTexture(new Texture2D(4, 4));
            _plain["icons/other" + i + ".png"] = sprite;
        }

        // The measured sprite goes in under "icons/coin.pngsprite", the name plus a suffix, while
        // the 200 fillers above use their bare names.
        TesmoUtils.gameItemsCache[Name + "sprite"] = sprite;
    }

    [Benchmark(Baseline = true)]
    public Sprite PlainDictionary() => _plain[Name];

    [Benchmark]
    public Sprite? CachedGetSpriteByName() => TesmoUtils.getSpriteByName(Name);
}
