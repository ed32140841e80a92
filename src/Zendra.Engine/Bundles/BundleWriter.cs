using System.IO.Compression;

namespace Zendra.Engine.Bundles;

/// <summary>
/// Builds a bundle archive. The output depends only on what was added: entries are sorted,
/// every time stamp is the same fixed date, and the index comes first.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The time stamp written on every entry.</summary>
    public static readonly DateTimeOffset FixedTimestamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly string[] s_storedExtensions = [".png", ".jpg", ".jpeg", ".ogg", ".mp3"];

    private readonly BundleIndex _index = new();
    private readonly SortedDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    public int Count => _index.Count;

    /// <summary>
    /// Adds an asset whose bytes live in an entry of the same name. The name is lower-cased;
    /// an unsafe name (absolute, with "..", backslashes or a drive) is refused.
    /// </summary>
    public void Add(string assetName, BundleAssetKind kind, byte[] bytes, SpriteSettings? sprite = null)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(bytes);
        var name = BundleNames.Normalize(assetName);
        BundleNames.ThrowIfUnsafe(assetName.Replace('\\', '/'), "asset name");
        AddEntry(name, bytes);
        _index.Add(new BundleAssetEntry(name, name, kind, bytes.Length, kind == BundleAssetKind.Sprite ? sprite ?? SpriteSettings.Default : null));
    }

    /// <summary>Adds an asset that reads the bytes of an entry already added (a sprite cut from a shared sheet).</summary>
    public void AddSharing(string assetName, string entryName, BundleAssetKind kind, SpriteSettings? sprite = null)
    {
        var name = BundleNames.Normalize(assetName);
        var entry = BundleNames.Normalize(entryName);
        BundleNames.ThrowIfUnsafe(name, "asset name");
        if (!_entries.TryGetValue(entry, out var bytes))
        {
            throw new ArgumentException($"asset \"{name}\" refers to entry \"{entry}\", which was not added");
        }

        _index.Add(new BundleAssetEntry(name, entry, kind, bytes.Length, kind == BundleAssetKind.Sprite ? sprite ?? SpriteSettings.Default : null));
    }

    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, BundleIndex.EntryName, _index.ToJson());
        foreach (var (name, bytes) in _entries)
        {
            WriteEntry(zip, name, bytes);
        }
    }

    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        Write(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes to <paramref name="path"/> through a temporary file, so a failed write leaves no half bundle.</summary>
    public void WriteFile(string path)
    {
        var temporary = path + ".tmp";
        using (var file = File.Create(temporary))
        {
            Write(file);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>A manifest bundle holding <paramref name="manifest"/>.</summary>
    public static BundleWriter ForManifest(BundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, BundleAssetKind.Manifest, manifest.ToJson());
        return writer;
    }

    private void AddEntry(string name, byte[] bytes)
    {
        if (name == BundleIndex.EntryName)
        {
            throw new ArgumentException($"asset name \"{name}\" is reserved for the bundle's index");
        }

        if (!_entries.TryAdd(name, bytes))
        {
            throw new ArgumentException($"asset name \"{name}\" is used twice");
        }
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes)
    {
        // Images and compressed sound do not shrink further; storing them keeps loads cheap.
        var level = s_storedExtensions.Any(e => name.EndsWith(e, StringComparison.Ordinal)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = FixedTimestamp;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
