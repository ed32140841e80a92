using System.IO.Compression;
using Zendra.Engine.Assets;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Bundles;

/// <summary>
/// An open resource bundle (".resb"): a zip archive with "index.json" and the asset entries.
/// Assets are looked up by their lower-case name, by their file name, or by their file name
/// without extension, and a loaded asset is kept, so asking twice gives the same object.
/// Bad input never throws out of here: it is logged with the bundle's name and gives null.
/// </summary>
public sealed class ResourceBundle : IDisposable
{
    /// <summary>Entries larger than this are refused, so a forged size cannot exhaust memory.</summary>
    public const long MaxEntrySize = 512L * 1024 * 1024;

    private const long MaxIndexSize = 16L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly BundleIndex _index;
    private readonly Dictionary<string, string> _aliases = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, BundleAssetKind Kind), object> _loaded = [];
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private ZipArchive? _zip;

    /// <summary>The asynchronous load being served (under the gate), told about the bytes read.</summary>
    private AsyncLoad? _reportTo;

    private ResourceBundle(string source, ZipArchive zip, BundleIndex index)
    {
        Source = source;
        Name = Path.GetFileName(source);
        _zip = zip;
        _index = index;
        foreach (var asset in index.Assets)
        {
            var file = asset.Name[(asset.Name.LastIndexOf('/') + 1)..];
            _aliases.TryAdd(file, asset.Name);
            var lastDot = file.LastIndexOf('.');
            if (lastDot > 0)
            {
                _aliases.TryAdd(file[..lastDot], asset.Name);
            }

            var firstDot = file.IndexOf('.');
            if (firstDot > 0)
            {
                _aliases.TryAdd(file[..firstDot], asset.Name);
            }
        }
    }

    /// <summary>The file name (or the name given when opened from memory).</summary>
    public string Name { get; }

    /// <summary>Where the bundle came from, as it appears in log lines.</summary>
    public string Source { get; }

    public bool IsUnloaded { get; private set; }

    public int Count => _index.Count;

    /// <summary>Opens the bundle file at <paramref name="path"/>; entries are read from the file as needed.</summary>
    public static ResourceBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"bundle {path} cannot be opened: {e.Message}");
            return null;
        }

        return Open(stream, path);
    }

    /// <summary>Opens the bundle file on a worker thread; poll the request's done flag, then take its bundle.</summary>
    public static BundleOpenRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new BundleOpenRequest(Task.Run(() => LoadFromFile(path)));
    }

    /// <summary>Opens a bundle held in memory on a worker thread.</summary>
    public static BundleOpenRequest LoadFromMemoryAsync(byte[] bytes, string source = "(memory)")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new BundleOpenRequest(Task.Run(() => LoadFromMemory(bytes, source)));
    }

    /// <summary>Opens a bundle held in memory; <paramref name="source"/> names it in log lines.</summary>
    public static ResourceBundle? LoadFromMemory(byte[] bytes, string source = "(memory)")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(new MemoryStream(bytes, writable: false), source);
    }

    /// <summary>Every asset name, sorted.</summary>
    public string[] GetAllAssetNames() => [.. _index.Assets.Select(a => a.Name)];

    public bool Contains(string name) => Resolve(name) is not null;

    /// <summary>The kind stored for <paramref name="name"/>, or null when the bundle has no such asset.</summary>
    public BundleAssetKind? KindOf(string name) => Resolve(name)?.Kind;

    /// <summary>The asset as <typeparamref name="T"/>, or null when absent or of another kind.</summary>
    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, KindFor(typeof(T))) as T;

    /// <summary>
    /// The asset named <paramref name="name"/> as <paramref name="kind"/>, or null when the bundle has
    /// none, it is of another kind, or its bytes cannot be read (logged).
    /// </summary>
    public object? LoadAsset(string name, BundleAssetKind kind = BundleAssetKind.Any) => LoadAsset(name, kind, null);

    /// <summary>As <see cref="LoadAsset(string, BundleAssetKind)"/>, telling <paramref name="request"/> about the bytes read.</summary>
    internal object? LoadAsset(string name, BundleAssetKind kind, AsyncLoad? request)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (IsUnloaded)
            {
                Log.Warning($"bundle {Source} is unloaded; cannot load {name}");
                return null;
            }

            var asset = Resolve(name);
            if (asset is null || !Serves(asset.Kind, kind))
            {
                return null;
            }

            var resolvedKind = kind == BundleAssetKind.Any ? NaturalKind(asset.Kind) : kind;
            if (_loaded.TryGetValue((asset.Name, resolvedKind), out var cached))
            {
                return cached;
            }

            // A nested load (a skeleton's atlas) keeps reporting to the outer request.
            var outer = _reportTo;
            _reportTo = request ?? outer;
            object? loaded;
            try
            {
                loaded = Materialize(asset, resolvedKind);
            }
            finally
            {
                _reportTo = outer;
            }

            if (loaded is not null)
            {
                _loaded[(asset.Name, resolvedKind)] = loaded;
            }

            return loaded;
        }
    }

    /// <summary>
    /// A fresh copy of an asset's stored bytes, without keeping a loaded object (for readers that
    /// transform the bytes and drop them, like the script loader); null when absent or unreadable.
    /// </summary>
    public byte[]? ReadBytes(string name, BundleAssetKind kind = BundleAssetKind.Any)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            var asset = IsUnloaded ? null : Resolve(name);
            if (asset is null || !Serves(asset.Kind, kind))
            {
                return null;
            }

            try
            {
                return Read(asset);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Log.Error($"bundle {Source}: asset \"{asset.Name}\" cannot be read: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>Starts loading on a worker thread; poll the request's done flag.</summary>
    public BundleAssetRequest LoadAssetAsync(string name, BundleAssetKind kind = BundleAssetKind.Any)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new BundleAssetRequest(request => LoadAsset(name, kind, request));
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from
    /// it are destroyed as well (textures release their pixels); otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            if (unloadAllLoadedObjects)
            {
                foreach (var texture in _textures.Values)
                {
                    texture.Destroy();
                }
            }

            _loaded.Clear();
            _textures.Clear();
            _zip?.Dispose();
            _zip = null;
            IsUnloaded = true;
        }
    }

    public void Dispose() => Unload(false);

    public override string ToString() => Name;

    /// <summary>The kind a request for <paramref name="type"/> asks for.</summary>
    public static BundleAssetKind KindFor(Type type) => type switch
    {
        _ when type == typeof(Texture2D) => BundleAssetKind.Texture,
        _ when type == typeof(Sprite) => BundleAssetKind.Sprite,
        _ when type == typeof(TemplateAsset) => BundleAssetKind.Template,
        _ when type == typeof(TextAsset) => BundleAssetKind.Text,
        _ when type == typeof(AudioClip) => BundleAssetKind.Audio,
        _ when type == typeof(SkeletonDataAsset) => BundleAssetKind.Skeleton,
        _ when type == typeof(MaterialAsset) => BundleAssetKind.Material,
        _ when type == typeof(BundleManifest) => BundleAssetKind.Manifest,
        _ => BundleAssetKind.Any,
    };

    private static ResourceBundle? Open(Stream stream, string source)
    {
        try
        {
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            try
            {
                var indexEntry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException("it has no " + BundleIndex.EntryName);
                var indexBytes = ReadEntry(indexEntry, indexEntry.Length, MaxIndexSize);
                var index = BundleIndex.Parse(indexBytes, problem => Log.Error($"bundle {source}: {problem}"));
                var checkedIndex = new BundleIndex();
                foreach (var asset in index.Assets)
                {
                    var entry = zip.GetEntry(asset.Entry);
                    if (entry is null || entry.Length != asset.Size || asset.Size > MaxEntrySize)
                    {
                        Log.Error($"bundle {source}: asset \"{asset.Name}\" refused: its entry is missing or its size does not match");
                        continue;
                    }

                    checkedIndex.Add(asset);
                }

                return new ResourceBundle(source, zip, checkedIndex);
            }
            catch
            {
                zip.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            stream.Dispose();
            Log.Error($"bundle {source} cannot be opened: {e.Message}");
            return null;
        }
    }

    private BundleAssetEntry? Resolve(string name)
    {
        var key = BundleNames.Normalize(name);
        if (_index.TryGet(key, out var asset))
        {
            return asset;
        }

        return _aliases.TryGetValue(key, out var full) && _index.TryGet(full, out asset) ? asset : null;
    }

    private static bool Serves(BundleAssetKind stored, BundleAssetKind requested) => requested switch
    {
        BundleAssetKind.Any => true,
        BundleAssetKind.Texture or BundleAssetKind.Sprite => stored is BundleAssetKind.Texture or BundleAssetKind.Sprite,
        _ => stored == requested,
    };

    private static BundleAssetKind NaturalKind(BundleAssetKind stored) => stored == BundleAssetKind.Sprite ? BundleAssetKind.Texture : stored;

    private object? Materialize(BundleAssetEntry asset, BundleAssetKind kind)
    {
        var shortName = ShortName(asset.Name);
        try
        {
            switch (kind)
            {
                case BundleAssetKind.Texture:
                    return TextureOf(asset);
                case BundleAssetKind.Sprite:
                    var texture = TextureOf(asset);
                    if (texture is null)
                    {
                        return null;
                    }

                    var settings = asset.Sprite ?? SpriteSettings.Default;
                    var rect = settings.Rect ?? new PixelRect(0, 0, texture.Width, texture.Height);
                    return Sprite.Create(texture, rect, settings.Pivot, settings.PixelsPerUnit, settings.Border, shortName);
                case BundleAssetKind.Template:
                    return new TemplateAsset(shortName, asset.Name, new TextAsset(shortName, Read(asset)).Text);
                case BundleAssetKind.Text:
                    return new TextAsset(shortName, Read(asset));
                case BundleAssetKind.Audio:
                    var extension = Path.GetExtension(asset.Entry).TrimStart('.');
                    return new AudioClip(shortName, Read(asset), extension);
                case BundleAssetKind.Skeleton:
                    return new SkeletonDataAsset(shortName, new TextAsset(shortName, Read(asset)).Text, FilesBeside(asset.Name));
                case BundleAssetKind.Material:
                    return new MaterialAsset(shortName, new TextAsset(shortName, Read(asset)).Text);
                case BundleAssetKind.Manifest:
                    return BundleManifest.Parse(Read(asset));
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            Log.Error($"bundle {Source}: asset \"{asset.Name}\" cannot be read: {e.Message}");
            return null;
        }
    }

    private Texture2D? TextureOf(BundleAssetEntry asset)
    {
        if (_textures.TryGetValue(asset.Entry, out var shared))
        {
            return shared;
        }

        var texture = Texture2D.Decode(Read(asset), ShortName(asset.Entry));
        if (texture is null)
        {
            Log.Error($"bundle {Source}: asset \"{asset.Name}\" is not a readable image");
            return null;
        }

        _textures[asset.Entry] = texture;
        return texture;
    }

    private byte[] Read(BundleAssetEntry asset)
    {
        var entry = _zip!.GetEntry(asset.Entry) ?? throw new InvalidDataException("its entry is missing");
        return ReadEntry(entry, asset.Size, MaxEntrySize, _reportTo);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, long size, long limit, AsyncLoad? report = null)
    {
        if (size < 0 || size > limit)
        {
            throw new InvalidDataException($"entry {entry.FullName} is too large ({size} bytes)");
        }

        var bytes = new byte[size];
        using var stream = entry.Open();
        if (report is null)
        {
            stream.ReadExactly(bytes);
        }
        else
        {
            // In slices, so a big entry shows its progress.
            const int Slice = 64 * 1024;
            for (var read = 0; read < bytes.Length;)
            {
                var slice = Math.Min(Slice, bytes.Length - read);
                stream.ReadExactly(bytes, read, slice);
                read += slice;
                report.Report((float)read / bytes.Length);
            }
        }

        if (stream.ReadByte() != -1)
        {
            throw new InvalidDataException($"entry {entry.FullName} is longer than its recorded size");
        }

        return bytes;
    }

    /// <summary>The files a skeleton asset reads from its own folder of this bundle: "NAME.atlas.txt" and the atlas's pages.</summary>
    private Skeleton.SkeletonFiles FilesBeside(string assetName)
    {
        var slash = assetName.LastIndexOf('/');
        var folder = assetName[..(slash + 1)];
        var file = assetName[(slash + 1)..];
        var stem = file.EndsWith(".asset", StringComparison.Ordinal) ? file[..^".asset".Length] : file;
        return new Skeleton.SkeletonFiles(
            stem + ".atlas.txt",
            name => IsUnloaded ? null : LoadAsset<TextAsset>(folder + name)?.Text,
            name => IsUnloaded ? null : LoadAsset<Texture2D>(folder + name));
    }

    private static string ShortName(string name)
    {
        var file = name[(name.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
