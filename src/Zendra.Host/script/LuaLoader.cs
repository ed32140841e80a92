using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script;

/// <summary>
/// The host's script reader: loose files on the search paths, or the scrambled scripts of the
/// script bundle "textureimage".
/// </summary>
public class LuaLoader : LuaFileReader
{
    /// <summary>The name the script bundle is registered under.</summary>
    public const string ScriptBundleName = "textureimage";

    private readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _looseFilesRead = new(StringComparer.Ordinal);
    private ResourceManager? _resMgr;

    public LuaLoader()
    {
        BundleMode = AppConst.LuaBundleMode;
    }

    /// <summary>The resource manager, looked up on first use.</summary>
    protected ResourceManager? ResManager => _resMgr ??= AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>Registers the script bundle file DataPath + name (lower case) when it exists and loads.</summary>
    public void AddBundle(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var path = Util.DataPath + name.ToLowerInvariant();
        if (!File.Exists(path))
        {
            return;
        }

        var bundle = LoadBundle(path);
        if (bundle is null)
        {
            return;
        }

        AddBundle(name, bundle);
    }

    /// <summary>Registers an already loaded bundle under its short name ("lua/" and ".resb" removed, lower case).</summary>
    public void AddBundle(string name, IScriptBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bundle);
        var key = name.Replace("lua/", "", StringComparison.Ordinal).Replace(AppConst.ExtName, "", StringComparison.Ordinal).ToLowerInvariant();
        _bundles[key] = bundle;
    }

    /// <summary>
    /// The loose script files read so far (full path → SHA-256 of what was read): what a hot reload
    /// may run again, and the content it then ran.
    /// </summary>
    public IReadOnlyDictionary<string, string> LooseFilesRead
    {
        get
        {
            lock (_looseFilesRead)
            {
                return new Dictionary<string, string>(_looseFilesRead, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>Notes that <paramref name="fullPath"/> now runs with <paramref name="bytes"/> (a reload ran it).</summary>
    public void NoteLooseFile(string fullPath, ReadOnlySpan<byte> bytes)
    {
        lock (_looseFilesRead)
        {
            _looseFilesRead[fullPath] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        }
    }

    public override byte[]? ReadFile(string name)
    {
        if (!BundleMode && FindFile(name) is string path)
        {
            var bytes = File.ReadAllBytes(path);
            NoteLooseFile(Path.GetFullPath(path), bytes);
            return bytes;
        }

        return string.IsNullOrEmpty(name) ? null : ReadFromBundle(name);
    }

    public override string DescribeLocations(string name)
    {
        var loose = BundleMode ? string.Empty : base.DescribeLocations(name);
        if (string.IsNullOrEmpty(name) || !_bundles.ContainsKey(ScriptBundleName))
        {
            return loose;
        }

        return loose + "\n\tno asset '" + ScriptScrambler.AssetNameFor(name) + "' in bundle '" + ScriptBundleName + "'";
    }

    /// <summary>Opens a bundle file as a resource bundle (null: not a bundle, logged).</summary>
    protected virtual IScriptBundle? LoadBundle(string path) => ScriptBundle.Open(path);

    private byte[]? ReadFromBundle(string name)
    {
        var assetName = ScriptScrambler.AssetNameFor(name);
        if (!_bundles.TryGetValue(ScriptBundleName, out var bundle))
        {
            return null;
        }

        var bytes = bundle.LoadTextAsset(assetName);
        if (bytes is null)
        {
            return null;
        }

        ScriptScrambler.Apply(bytes, assetName);
        return bytes;
    }
}
