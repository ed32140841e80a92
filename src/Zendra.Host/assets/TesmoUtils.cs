using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Engine.Skeleton;
using Zendra.Host.Core;

namespace Zendra.Host.Assets;

/// <summary>
/// Assets by short name ("icons/a.png") from the package's built-in resources or the bundles,
/// with one process-wide cache. Each kind has its own rule for which store comes first, how the
/// short name becomes a built-in path and what is cached; <see cref="AppConst.MustBundleMode"/>
/// skips the built-in store.
/// </summary>
public sealed class TesmoUtils
{
    private const string SpriteKeySuffix = "sprite";

    private static Dictionary<object, object?> s_gameItemsCache = [];

    // Sprite keys are name + "sprite"; remembering them spares an allocation per lookup.
    private static readonly Dictionary<string, string> s_spriteKeys = new(StringComparer.Ordinal);
    private static ResourceStore? s_packagedOverride;
    private static (HostRuntime Runtime, ResourceStore Store)? s_packaged;

    /// <summary>The cache: short names, short names + "sprite", and textures (for their sprites) as keys.</summary>
    public static Dictionary<object, object?> gameItemsCache
    {
        get => s_gameItemsCache;
        set => s_gameItemsCache = value ?? [];
    }

    /// <summary>
    /// The package's built-in resources: by default the "Resources" folder of the running host's
    /// package (for an archive package, its "Resources/" entries); null while no host runs.
    /// </summary>
    public static ResourceStore? PackagedStore
    {
        get
        {
            if (s_packagedOverride is not null)
            {
                return s_packagedOverride;
            }

            var runtime = HostRuntime.Current;
            if (runtime is null)
            {
                return null;
            }

            if (s_packaged is not { } packaged || packaged.Runtime != runtime)
            {
                packaged = (runtime, new ResourceStore(PackagedFolder(runtime)));
                s_packaged = packaged;
            }

            return packaged.Store;
        }

        set => s_packagedOverride = value;
    }

    public static Texture2D? getTexture2DByName(string name) => TextureByName(name);

    /// <summary>Any texture; this engine has one texture kind, so the rule of <see cref="getTexture2DByName"/>.</summary>
    public static Texture2D? getTextureByName(string name) => TextureByName(name);

    /// <summary>A sprite; only bundle sprites are cached (under name + "sprite").</summary>
    public static Sprite? getSpriteByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!s_spriteKeys.TryGetValue(name, out var key))
        {
            key = name + SpriteKeySuffix;
            if (s_spriteKeys.Count < 4096)
            {
                s_spriteKeys[name] = key;
            }
        }

        if (TryCached<Sprite>(key, out var cached))
        {
            return cached;
        }

        if (!AppConst.MustBundleMode && PackagedStore?.Load<Sprite>(ImagePath(name)) is { } packaged)
        {
            return packaged;
        }

        return Bundles()?.LoadSpriteFromAB(name) is { } bundled ? Store(key, bundled) : null;
    }

    /// <summary>A sprite over the whole texture (pivot in the centre, 100 pixels per unit), one per texture.</summary>
    public static Sprite? getSpriteByTexture(Texture2D? texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (TryCached<Sprite>(texture, out var cached))
        {
            return cached;
        }

        var sprite = Sprite.Create(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
        return Store(texture, sprite);
    }

    public static TemplateAsset? getPrefabByName(string name, bool canResources)
    {
        if (TryCached<TemplateAsset>(name, out var cached))
        {
            return cached;
        }

        if ((!AppConst.MustBundleMode || canResources) && PackagedStore?.Load<TemplateAsset>(name.Replace(".prefab", "", StringComparison.Ordinal)) is { } packaged)
        {
            return Store(name, packaged);
        }

        return Bundles()?.LoadGameObject2DFromAB(name) is { } bundled ? Store(name, bundled) : null;
    }

    /// <summary>Skeleton data; never read from the cache (the bundle result is stored all the same).</summary>
    public static SkeletonDataAsset? getSkeletonDataByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var path = name.Replace(".asset", "", StringComparison.Ordinal);
        if (!AppConst.MustBundleMode && PackagedText(path, ".asset") is { } packaged)
        {
            return new SkeletonDataAsset(packaged.Name, packaged.Text, PackagedFilesBeside(path));
        }

        return Bundles()?.LoadDataFromAB<SkeletonDataAsset>(name) is { } bundled ? Store(name, bundled) : null;
    }

    /// <summary>The built-in files beside a skeleton at PATH: "NAME.atlas.txt" and the atlas's page images, found by path without extension.</summary>
    private static SkeletonFiles PackagedFilesBeside(string path)
    {
        var slash = path.LastIndexOf('/');
        var folder = path[..(slash + 1)];
        static string WithoutExtension(string file) => Path.ChangeExtension(file, null);
        return new SkeletonFiles(
            path[(slash + 1)..] + ".atlas.txt",
            file => PackagedStore?.Load<TextAsset>(folder + WithoutExtension(file))?.Text,
            file => PackagedStore?.Load<Texture2D>(folder + WithoutExtension(file)));
    }

    /// <summary>A sound: only from bundles in must-bundle mode, else only built in; never cached.</summary>
    public static AudioClip? getAudioClipByName(string name)
    {
        if (AppConst.MustBundleMode)
        {
            return Bundles()?.LoadDataFromAB<AudioClip>(name);
        }

        return PackagedStore?.Load<AudioClip>(BeforeFirstDot(name));
    }

    /// <summary>A material: only from bundles in must-bundle mode, else only built in; never cached.</summary>
    public static MaterialAsset? getMaterialByName(string name)
    {
        if (AppConst.MustBundleMode)
        {
            return Bundles()?.LoadDataFromAB<MaterialAsset>(name);
        }

        return PackagedText(BeforeFirstDot(name), ".mat") is { } packaged ? new MaterialAsset(packaged.Name, packaged.Text) : null;
    }

    public static void clearCache() => s_gameItemsCache.Clear();

    /// <summary>Forgets every loaded asset and the built-in store, so the next lookups read the files again (F5).</summary>
    internal static void ForgetLoaded()
    {
        s_gameItemsCache.Clear();
        s_packaged = null;
    }

    /// <summary>Back to a fresh cache and the host's own built-in store (test isolation).</summary>
    internal static void ResetShared()
    {
        s_gameItemsCache = [];
        s_packagedOverride = null;
        s_packaged = null;
    }

    /// <summary>The package's "Resources" folder; for an archive package, its entries unpacked into a private folder.</summary>
    private static string PackagedFolder(HostRuntime runtime)
    {
        var app = runtime.Application;
        if (app.PackageArchivePath is not { } archive)
        {
            return Path.Combine(app.DataPath, "Resources");
        }

        var unpacked = Path.Combine(app.PersistentDataPath, "zendra-builtin-resources");
        ArchivedResources.Unpack(archive, unpacked);
        return unpacked;
    }

    private static Texture2D? TextureByName(string name)
    {
        if (TryCached<Texture2D>(name, out var cached))
        {
            return cached;
        }

        if (!AppConst.MustBundleMode && PackagedStore?.Load<Texture2D>(ImagePath(name)) is { } packaged)
        {
            return Store(name, packaged);
        }

        return Bundles()?.LoadTexture2DFromAB(name) is { } bundled ? Store(name, bundled) : null;
    }

    /// <summary>The built-in path of an image: the name with every ".png" and ".jpg" taken out.</summary>
    private static string ImagePath(string name) =>
        name.Replace(".png", "", StringComparison.Ordinal).Replace(".jpg", "", StringComparison.Ordinal);

    private static string BeforeFirstDot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
        {
            throw new ArgumentException("'" + name + "' has no \".\": a built-in sound or material is named with its extension", nameof(name));
        }

        return name[..dot];
    }

    /// <summary>Built-in JSON assets are text files: PATH + suffix + ".json" first, then PATH + ".json".</summary>
    private static TextAsset? PackagedText(string path, string suffix)
    {
        var store = PackagedStore;
        return store?.Load<TextAsset>(path + suffix) ?? store?.Load<TextAsset>(path);
    }

    private static ResourceManager? Bundles() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>True when the cache holds <paramref name="key"/>: an empty value gives null, a value of another kind is a type error.</summary>
    private static bool TryCached<T>(object key, out T? value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        value = null;
        if (!s_gameItemsCache.TryGetValue(key, out var cached))
        {
            return false;
        }

        if (cached is null)
        {
            return true;
        }

        value = cached as T ?? throw new InvalidCastException("the cached asset for '" + key + "' is a " + cached.GetType().Name + ", not a " + typeof(T).Name);
        return true;
    }

    private static T Store<T>(object key, T value)
        where T : class
    {
        s_gameItemsCache[key] = value;
        return value;
    }
}
