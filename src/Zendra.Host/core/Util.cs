using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zendra.Engine.Platform;
using Zendra.Engine.Scene;
using Zendra.Host.Script;

namespace Zendra.Host.Core;

/// <summary>
/// Static helpers shared by the host and the scripts: data paths, hashing, calling scripts by
/// name, and small conversions. Instances carry nothing; scripts may still create one.
/// </summary>
public sealed class Util
{
    /// <summary>Name of the binding sources folder under the framework root that the development self-check looks for.</summary>
    public const string BindingSourceFolder = "Bindings";

    /// <summary>The writable folder with the game's files, ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            var app = HostRuntime.RequireApplication();
            var game = AppConst.AppName.ToLowerInvariant();
            return app.IsMobilePlatform ? app.PersistentDataPath + "/" + game + "/" : app.DataPath + "/" + AppConst.AssetDir + "/";
        }
    }

    /// <summary>True unless the platform reports that no network is reachable.</summary>
    public static bool NetAvailable => HostRuntime.RequireApplication().InternetReachability != NetworkReachability.NotReachable;

    /// <summary>True only when the platform reports reachability through a local-area network.</summary>
    public static bool IsWifi => HostRuntime.RequireApplication().InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The read-only package content, ending in "/"; on Android a URL only the web fetcher reads.</summary>
    public static string AppContentPath()
    {
        var app = HostRuntime.RequireApplication();
        return app.Platform switch
        {
            PlatformKind.Ios => app.DataPath + "/Raw/",
            PlatformKind.Android => "jar:file://" + app.DataPath + "!/assets/",
            _ => app.DataPath + "/" + AppConst.AssetDir + "/",
        };
    }

    /// <summary>A "file://" URL of the folder that files are fetched from.</summary>
    public static string GetRelativePath()
    {
        var app = HostRuntime.RequireApplication();
        if (app.IsEditor)
        {
            return "file://" + app.WorkingDirectory.Replace('\\', '/') + "/Assets/" + AppConst.AssetDir + "/";
        }

        if (app.IsMobilePlatform || app.IsConsolePlatform)
        {
            return "file:///" + DataPath;
        }

        return "file://" + app.StreamingAssetsPath + "/";
    }

    /// <summary>Development-host self-check: 0 when in place, -1 without packaged files, -2 without binding sources.</summary>
    public static int CheckRuntimeFile()
    {
        var app = HostRuntime.RequireApplication();
        if (!app.IsEditor)
        {
            return 0;
        }

        var assets = app.DataPath + "/" + AppConst.AssetDir + "/";
        if (!Directory.Exists(assets) || !Directory.EnumerateFiles(assets).Any() || !File.Exists(assets + "files.txt"))
        {
            return -1;
        }

        var bindings = AppConst.FrameworkRoot + "/" + BindingSourceFolder;
        if (!Directory.Exists(bindings) || !Directory.EnumerateFiles(bindings, "*", SearchOption.AllDirectories).Any())
        {
            return -2;
        }

        return 0;
    }

    public static bool CheckEnvironment() => true;

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>MD5 of a file's bytes, 32 lower-case hex digits; any failure raises "md5file() fail, error:" + the reason.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static int Int(object value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public static long Long(object value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to 2 decimals (midpoint to even).</summary>
    public static float Float(object value) =>
        MathF.Round(Convert.ToSingle(value, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A random integer, min inclusive, max exclusive.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>A random float, both ends inclusive.</summary>
    public static float Random(float min, float max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }

        // Draw from 0..2^24 inclusive so that max itself can come out.
        var t = System.Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return Math.Min(max, min + ((max - min) * t));
    }

    /// <summary>The part of the text after its last "_", or the whole text.</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The object under the given one at a slash-separated child path, or null.</summary>
    public static GameObject? Child(object? go, string subnode)
    {
        var transform = TransformOf(go);
        return transform?.Find(subnode)?.GameObject;
    }

    /// <summary>The sibling with that name (a child of the object's parent), or null.</summary>
    public static GameObject? Peer(object? go, string subnode)
    {
        var parent = TransformOf(go)?.Parent;
        return parent?.Find(subnode)?.GameObject;
    }

    /// <summary>Destroys every child of the object, last to first.</summary>
    public static void ClearChild(object? go)
    {
        var transform = TransformOf(go);
        if (transform is null)
        {
            return;
        }

        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            transform.GetChild(i).GameObject.Destroy();
        }
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    public static void Log(string str) => Engine.Diagnostics.Log.Script(Engine.Diagnostics.LogType.Log, str);

    public static void LogWarning(string str) => Engine.Diagnostics.Log.Warning(str);

    public static void LogError(string str) => Engine.Diagnostics.Log.Error(str);

    /// <summary>
    /// Calls the function func of the global script table module. Without a script manager (or
    /// once its VM is closed), or when the function is missing, nothing is called and the result is null.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => CallMethod(module, func, (ReadOnlySpan<object?>)args);

    /// <summary>
    /// The same with in-line arguments: no argument array, no joined name (the function is cached
    /// by module and name), and a function that returns nothing gives the shared empty array.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params ReadOnlySpan<object?> args)
    {
        var luaManager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (luaManager?.lua is not { } lua)
        {
            // No script manager, or its VM has been closed: there is nothing to call.
            return null;
        }

        return lua.CallFunction(module, func, args);
    }

    /// <summary>Host garbage collection, unused assets, then the script VM's collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        HostRuntime.Current?.UnloadUnusedAssets();
        var luaManager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        luaManager?.LuaGC();
    }

    private static Transform? TransformOf(object? go) => go switch
    {
        GameObject g when EngineObject.IsAlive(g) => g.Transform,
        Transform t when EngineObject.IsAlive(t) => t,
        _ => null,
    };
}
