using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Assets;

/// <summary>
/// Opens the game's resource bundles from the data path, their dependencies first, keeps every
/// opened bundle by file name, resolves variants, and loads single assets by bundle and name or
/// by short name ("icons/a.png" lives in icons.resb as assets/resources/icons/a.png, or in
/// icons_res.resb as assets/resources1/icons/a.png).
/// </summary>
public class ResourceManager : Manager
{
    private const string Extension = ".resb";

    /// <summary>The active variant names, most preferred first. Nothing fills it by default.</summary>
    public string[] m_Variants = [];

    /// <summary>The dependency manifest read by <see cref="Initialize"/>.</summary>
    public BundleManifest? manifest;

    /// <summary>A bundle slot unloaded with its objects when the manager goes.</summary>
    public ResourceBundle? shared;

    private bool _noManifestReported;

    /// <summary>The manifest bundle, kept open while its manifest is in use.</summary>
    public ResourceBundle? assetbundle;

    private static readonly List<string> s_loadedName = [];

    /// <summary>Every name ever passed to <see cref="LoadAssetBundle"/>, as passed, in call order.</summary>
    public static List<string> loadedName => s_loadedName;

    /// <summary>Every bundle opened so far by file name; a null value is a file that did not open. Null before <see cref="Initialize"/>.</summary>
    public Dictionary<string, ResourceBundle?>? bundles { get; set; }

    /// <summary>Starts a new bundle map and reads the dependency manifest from the manifest bundle "StreamingAssets".</summary>
    public void Initialize()
    {
        bundles = new Dictionary<string, ResourceBundle?>(StringComparer.Ordinal);
        var path = Util.DataPath + BundleManifest.BundleFileName;
        if (!File.Exists(path))
        {
            return;
        }

        if (assetbundle is not null)
        {
            assetbundle.Unload(true);
            assetbundle = null;
        }

        assetbundle = ResourceBundle.LoadFromFile(path);
        manifest = assetbundle?.LoadAsset<BundleManifest>(BundleManifest.AssetName);
    }

    /// <summary>The open bundle for <paramref name="abname"/> (".resb" added when missing), opening it and its dependencies first; null when it cannot be opened.</summary>
    public ResourceBundle? LoadAssetBundle(string abname)
    {
        s_loadedName.Add(abname);
        if (abname is null)
        {
            return null;
        }

        var name = abname.EndsWith(Extension, StringComparison.Ordinal) ? abname : abname + Extension;
        try
        {
            var map = bundles;
            if (map is null)
            {
                return null;
            }

            if (map.TryGetValue(name, out var open))
            {
                return open;
            }

            // Bundle names also arrive from the downloaded manifest: keep them inside the data path.
            if (!BundleNames.IsSafe(name))
            {
                Log.Error("bundle name refused (it must stay inside the data path): " + name);
                return null;
            }

            var path = Util.DataPath + name;
            Log.Detail(LogType.Warning, "LoadFile::>> " + path);
            LoadDependencies(name);

            // A dependency cycle can lead back here and open this bundle first; keep that one
            // rather than failing on the duplicate entry.
            if (map.TryGetValue(name, out open))
            {
                return open;
            }

            var bytes = File.ReadAllBytes(path);
            var bundle = ResourceBundle.LoadFromMemory(bytes, path);
            map.Add(name, bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Opens every bundle <paramref name="name"/> depends on that was never asked for before.</summary>
    public void LoadDependencies(string name)
    {
        if (manifest is null)
        {
            if (bundles is null)
            {
                Log.Error("Please initialize AssetBundleManifest by calling ResourceManager.Initialize()");
            }
            else if (!_noManifestReported)
            {
                // Initialized, but the data folder has no manifest bundle (a game folder without
                // bundles, say): said once, since every later bundle would say it again.
                _noManifestReported = true;
                Log.Error("bundles open without their dependencies: no manifest bundle at " + Util.DataPath + BundleManifest.BundleFileName + " (the packing tool writes it)");
            }

            return;
        }

        var dependencies = manifest.GetAllDependencies(name);
        for (var i = 0; i < dependencies.Length; i++)
        {
            dependencies[i] = RemapVariantName(dependencies[i]);
        }

        foreach (var dependency in dependencies)
        {
            if (!s_loadedName.Contains(dependency))
            {
                LoadAssetBundle(dependency);
            }
        }
    }

    /// <summary>The variant of <paramref name="assetBundleName"/> that comes first in <see cref="m_Variants"/>, or the name itself.</summary>
    public string RemapVariantName(string assetBundleName)
    {
        var withVariant = manifest?.GetAllAssetBundlesWithVariant() ?? [];
        if (Array.IndexOf(withVariant, assetBundleName) < 0)
        {
            return assetBundleName;
        }

        var baseName = assetBundleName.Split('.')[0];
        var best = int.MaxValue;
        var bestIndex = -1;
        for (var i = 0; i < withVariant.Length; i++)
        {
            var parts = withVariant[i].Split('.');
            if (parts[0] != baseName || parts.Length < 2)
            {
                continue;
            }

            var found = Array.IndexOf(m_Variants, parts[1]);
            if (found != -1 && found < best)
            {
                best = found;
                bestIndex = i;
            }
        }

        return bestIndex != -1 ? withVariant[bestIndex] : assetBundleName;
    }

    /// <summary>The asset of kind <typeparamref name="T"/> named <paramref name="assetname"/> from bundle <paramref name="abname"/> (both lower-cased), or null.</summary>
    public T? LoadAsset<T>(string abname, string assetname)
        where T : class
    {
        var bundle = LoadAssetBundle(abname.ToLowerInvariant());
        return bundle?.LoadAsset<T>(assetname.ToLowerInvariant());
    }

    /// <summary>The asset with the short name <paramref name="fileName"/>, from the bundle named by its first folder or that bundle's "_res" companion.</summary>
    public T? LoadDataFromAB<T>(string fileName)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var slash = fileName.IndexOf('/', StringComparison.Ordinal);
        if (slash == 0)
        {
            return null;
        }

        if (slash < 0)
        {
            throw new ArgumentException("an asset short name needs a folder: '" + fileName + "' has no \"/\"", nameof(fileName));
        }

        var ab = fileName[..slash];
        return LoadAsset<T>(ab, "Assets/Resources/" + fileName) ?? LoadAsset<T>(ab + "_res", "Assets/Resources1/" + fileName);
    }

    public Texture2D? LoadTexture2DFromAB(string imageName) => LoadDataFromAB<Texture2D>(imageName);

    /// <summary>Any texture; this engine has one texture kind, so the same as <see cref="LoadTexture2DFromAB"/>.</summary>
    public Texture2D? LoadTextureFromAB(string imageName) => LoadDataFromAB<Texture2D>(imageName);

    public Sprite? LoadSpriteFromAB(string imageName) => LoadDataFromAB<Sprite>(imageName);

    public TemplateAsset? LoadGameObject2DFromAB(string fileName) => LoadDataFromAB<TemplateAsset>(fileName);

    /// <summary>Loads the named assets of one bundle and hands the ones found, in order, to <paramref name="func"/>.</summary>
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(abName);
        ArgumentNullException.ThrowIfNull(assetNames);
        var bundleName = abName.ToLowerInvariant();
        var found = new List<object>();
        foreach (var assetName in assetNames)
        {
            if (LoadAsset<object>(bundleName, assetName) is { } asset)
            {
                found.Add(asset);
            }
        }

        // The reference belongs to the calling script; it is called, not released.
        func?.Call(new object?[] { found.ToArray() });
    }

    /// <summary>Closes the named bundles (full file names), keeping what was loaded from them; fails at the first name without an open bundle.</summary>
    public void unLoadAssetBundle(string[] abnames)
    {
        ArgumentNullException.ThrowIfNull(abnames);
        foreach (var name in abnames)
        {
            var map = bundles ?? throw new InvalidOperationException("no bundle is open: ResourceManager.Initialize() has not run");
            if (name is null || !map.TryGetValue(name, out var bundle) || bundle is null)
            {
                throw new KeyNotFoundException("no open bundle named '" + name + "'");
            }

            bundle.Unload(false);
            map.Remove(name);
        }
    }

    /// <summary>
    /// Closes every open bundle (what was loaded from them stays alive) and reads the manifest again,
    /// so the next loads read the files as they are now (F5 in a source-folder run).
    /// </summary>
    public void ReloadFromDisk()
    {
        foreach (var bundle in bundles?.Values.ToArray() ?? [])
        {
            bundle?.Unload(false);
        }

        assetbundle?.Unload(false);
        assetbundle = null;
        Initialize();
        TesmoUtils.ForgetLoaded();
    }

    /// <summary>Forgets every name asked for, so dependencies are opened again.</summary>
    public void clearAllLoadedName() => s_loadedName.Clear();

    /// <summary>Forgets the process-wide names (test isolation).</summary>
    internal static void ResetShared() => s_loadedName.Clear();

    protected override void OnDestroy()
    {
        if (shared is not null)
        {
            shared.Unload(true);
            shared = null;
        }

        manifest = null;
        Log.Info("~ResourceManager was destroy!");
    }
}
