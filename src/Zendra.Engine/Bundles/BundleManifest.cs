using System.Text.Json;

namespace Zendra.Engine.Bundles;

/// <summary>
/// The dependency manifest of a bundle set, stored in the manifest bundle under
/// <see cref="AssetName"/>. It answers by bundle file name ("icons.resb"): which bundles a
/// bundle needs, directly or through others, and which bundles are variants
/// ("ui.hd.resb": base "ui", variant "hd").
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The asset name of the manifest inside the manifest bundle.</summary>
    public const string AssetName = "assetbundlemanifest";

    /// <summary>The manifest bundle's file name (no extension).</summary>
    public const string BundleFileName = "StreamingAssets";

    private readonly SortedDictionary<string, Record> _bundles = new(StringComparer.Ordinal);

    /// <summary>Every bundle the manifest knows, sorted by name.</summary>
    public string[] GetAllAssetBundles() => [.. _bundles.Keys];

    /// <summary>The bundles that carry a variant name, sorted by name.</summary>
    public string[] GetAllAssetBundlesWithVariant() => [.. _bundles.Where(b => b.Value.Variant is not null).Select(b => b.Key)];

    /// <summary>The bundles <paramref name="bundleName"/> depends on, directly or not (itself excluded): direct ones first, in their listed order.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var queue = new Queue<string>();
        queue.Enqueue(bundleName);
        while (queue.Count > 0)
        {
            if (!_bundles.TryGetValue(queue.Dequeue(), out var record))
            {
                continue;
            }

            foreach (var dependency in record.Dependencies)
            {
                if (seen.Add(dependency))
                {
                    result.Add(dependency);
                    queue.Enqueue(dependency);
                }
            }
        }

        return [.. result];
    }

    /// <summary>The direct dependencies of <paramref name="bundleName"/> as listed.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _bundles.TryGetValue(bundleName, out var record) ? [.. record.Dependencies] : [];

    /// <summary>Adds a bundle with its direct dependencies and, when it is one, its variant name.</summary>
    public void Add(string bundleName, IEnumerable<string> dependencies, string? variant = null)
    {
        BundleNames.ThrowIfUnsafe(bundleName, "bundle name");
        var list = dependencies.ToList();
        foreach (var dependency in list)
        {
            BundleNames.ThrowIfUnsafe(dependency, "dependency of " + bundleName);
        }

        if (!_bundles.TryAdd(bundleName, new Record(list, string.IsNullOrEmpty(variant) ? null : variant)))
        {
            throw new ArgumentException($"bundle \"{bundleName}\" is listed twice in the manifest");
        }
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("bundles");
            foreach (var (name, record) in _bundles)
            {
                json.WriteStartObject(name);
                json.WriteStartArray("dependencies");
                foreach (var dependency in record.Dependencies)
                {
                    json.WriteStringValue(dependency);
                }

                json.WriteEndArray();
                if (record.Variant is not null)
                {
                    json.WriteString("variant", record.Variant);
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a manifest; throws <see cref="InvalidDataException"/> when the text is not one.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var document = JsonDocument.Parse(utf8.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the manifest has no \"bundles\" table");
            }

            var manifest = new BundleManifest();
            foreach (var bundle in bundles.EnumerateObject())
            {
                var dependencies = new List<string>();
                if (bundle.Value.ValueKind == JsonValueKind.Object && bundle.Value.TryGetProperty("dependencies", out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    dependencies.AddRange(list.EnumerateArray().Where(d => d.ValueKind == JsonValueKind.String).Select(d => d.GetString()!).Where(BundleNames.IsSafe));
                }

                string? variant = null;
                if (bundle.Value.ValueKind == JsonValueKind.Object && bundle.Value.TryGetProperty("variant", out var v) && v.ValueKind == JsonValueKind.String)
                {
                    variant = v.GetString();
                }

                if (BundleNames.IsSafe(bundle.Name))
                {
                    manifest._bundles.TryAdd(bundle.Name, new Record(dependencies, string.IsNullOrEmpty(variant) ? null : variant));
                }
            }

            return manifest;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the manifest is not valid JSON: " + e.Message, e);
        }
    }

    private sealed record Record(List<string> Dependencies, string? Variant);
}
