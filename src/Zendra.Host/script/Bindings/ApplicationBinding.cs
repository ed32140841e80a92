/*
 * Publishes a script global whose members are lambdas, so registering it reads nothing from the
 * host; the values are fetched each time a script asks. Most reads go through the App property,
 * while the frame rate and Quit go to the running world instead. Both routes use a Require call on
 * HostRuntime, but isPlaying only tests HostRuntime.Current for null, so it can answer false when
 * nothing runs.
 */
using Zendra.Engine.Platform;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The global Application: platform, editor flag, folders, frame rate, reachability, Quit.</summary>
internal static class ApplicationBinding
{
    [LuaRegistrationStep(57)]
    internal static void Register(LuaRegistration r) => r.StaticClass(null, "Application", c => c
        .StaticProperty("platform", () => App.Platform)
        .StaticProperty("isEditor", () => App.IsEditor)
        .StaticProperty("isMobilePlatform", () => App.IsMobilePlatform)
        .StaticProperty("isConsolePlatform", () => App.IsConsolePlatform)
        .StaticProperty("productName", () => App.ProductName)
        .StaticProperty("dataPath", () => App.DataPath)
        .StaticProperty("persistentDataPath", () => App.PersistentDataPath)
        .StaticProperty("streamingAssetsPath", () => App.StreamingAssetsPath)
        .StaticProperty("temporaryCachePath", () => Path.GetTempPath().TrimEnd('/'))
        .StaticProperty("internetReachability", () => App.InternetReachability)
        .StaticProperty("targetFrameRate", () => HostRuntime.RequireWorld().Time.TargetFrameRate, v => HostRuntime.RequireWorld().Time.TargetFrameRate = v)
        .StaticProperty("isPlaying", () => HostRuntime.Current is not null)
        .Static("Quit", () => HostRuntime.RequireWorld().RequestQuit()));

    /// <summary>
    /// Looked up on each read and never cached, so a getter registered early still sees the
    /// application current at the time of the call.
    /// </summary>
    private static ApplicationInfo App => HostRuntime.RequireApplication();
}
