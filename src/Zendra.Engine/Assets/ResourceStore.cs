using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Assets;

/// <summary>
/// The package's built-in resources: a folder whose files are loaded by their path without
/// extension ("ui/icon" finds "ui/icon.png"). The kind asked for decides which files count;
/// a missing file or one of another kind gives null. Loaded assets are kept, so loading the
/// same path twice gives the same object.
/// </summary>
/// <remarks>
/// Paths are matched exactly first and then without regard to case, as packages are often
/// made on file systems that ignore it. A path that leaves the folder is refused. Meant for
/// the frame loop: it is not safe to use from several threads at once.
/// </remarks>
public sealed class ResourceStore
{
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_textExtensions = [".txt", ".json", ".bytes", ".xml", ".csv", ".yaml", ".html", ".htm", ".fnt"];
    private static readonly string[] s_templateExtensions = [".prefab.json", ".json"];
    private static readonly string[] s_audioExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly string[] s_anyExtensions = [".prefab.json", .. s_imageExtensions, .. s_textExtensions, .. s_audioExtensions];

    private readonly Dictionary<(string File, AssetKind Kind), object> _cache = [];
    private Dictionary<string, string>? _caseIndex;

    public ResourceStore(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        RootFolder = Path.GetFullPath(rootFolder);
    }

    public string RootFolder { get; }

    /// <summary>The asset at <paramref name="path"/> (no extension) of the given kind, or null.</summary>
    public object? Load(string path, AssetKind kind = AssetKind.Any)
    {
        var file = Find(path, kind);
        if (file is null)
        {
            return null;
        }

        var resolvedKind = kind == AssetKind.Any ? KindOfFile(file) : kind;
        if (_cache.TryGetValue((file, resolvedKind), out var cached) && cached is not Texture2D { IsDestroyed: true } && cached is not Sprite { Texture.IsDestroyed: true })
        {
            return cached;
        }

        var asset = Read(file, NormalizePath(path)!, resolvedKind);
        if (asset is not null)
        {
            _cache[(file, resolvedKind)] = asset;
        }

        return asset;
    }

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>, or null when absent or of another kind.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        var kind = typeof(T) switch
        {
            var t when t == typeof(Texture2D) => AssetKind.Texture,
            var t when t == typeof(Sprite) => AssetKind.Sprite,
            var t when t == typeof(TextAsset) => AssetKind.Text,
            var t when t == typeof(TemplateAsset) => AssetKind.Template,
            var t when t == typeof(AudioClip) => AssetKind.Audio,
            _ => AssetKind.Any,
        };
        return Load(path, kind) as T;
    }

    /// <summary>Whether a file of the kind exists for the path.</summary>
    public bool Exists(string path, AssetKind kind = AssetKind.Any) => Find(path, kind) is not null;

    /// <summary>Forgets loaded assets (they are not destroyed) and rescans names on the next miss.</summary>
    public void UnloadAll()
    {
        _cache.Clear();
        _caseIndex = null;
    }

    private string? Find(string path, AssetKind kind)
    {
        var relative = NormalizePath(path);
        if (relative is null)
        {
            return null;
        }

        var extensions = ExtensionsOf(kind);
        foreach (var extension in extensions)
        {
            var candidate = Path.Combine(RootFolder, relative + extension);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        var index = _caseIndex ??= BuildCaseIndex();
        foreach (var extension in extensions)
        {
            if (index.TryGetValue((relative + extension).ToLowerInvariant(), out var file))
            {
                return file;
            }
        }

        return null;
    }

    private static string[] ExtensionsOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture or AssetKind.Sprite => s_imageExtensions,
        AssetKind.Text => s_textExtensions,
        AssetKind.Template => s_templateExtensions,
        AssetKind.Audio => s_audioExtensions,
        _ => s_anyExtensions,
    };

    private static AssetKind KindOfFile(string file)
    {
        var name = file.ToLowerInvariant();
        if (name.EndsWith(".prefab.json", StringComparison.Ordinal))
        {
            return AssetKind.Template;
        }

        var extension = Path.GetExtension(name);
        if (s_imageExtensions.Contains(extension))
        {
            return AssetKind.Texture;
        }

        return s_audioExtensions.Contains(extension) ? AssetKind.Audio : AssetKind.Text;
    }

    private object? Read(string file, string relative, AssetKind kind)
    {
        var name = Path.GetFileName(relative);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("resource " + relative + " cannot be read: " + e.Message);
            return null;
        }

        switch (kind)
        {
            case AssetKind.Texture:
                var texture = Texture2D.Decode(bytes, name);
                if (texture is null)
                {
                    Log.Warning("resource " + relative + " is not a readable image");
                }

                return texture;
            case AssetKind.Sprite:
                return Load(relative, AssetKind.Texture) is Texture2D shared ? Sprite.FromTexture(shared) : null;
            case AssetKind.Template:
                return new TemplateAsset(name, relative, new TextAsset(name, bytes).Text);
            case AssetKind.Audio:
                return new AudioClip(name, bytes, Path.GetExtension(file).TrimStart('.').ToLowerInvariant());
            default:
                return new TextAsset(name, bytes);
        }
    }

    private Dictionary<string, string> BuildCaseIndex()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(RootFolder))
        {
            return index;
        }

        foreach (var file in Directory.EnumerateFiles(RootFolder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(RootFolder, file).Replace('\\', '/').ToLowerInvariant();
            index.TryAdd(relative, file);
        }

        return index;
    }

    /// <summary>The path with "/" separators, or null when it is empty, rooted or would leave the folder.</summary>
    private static string? NormalizePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || Path.IsPathRooted(path) || parts.Any(p => p is "." or ".." || p.Contains(':')))
        {
            return null;
        }

        return string.Join('/', parts);
    }
}
