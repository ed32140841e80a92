using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.AppConst for scripts: run-time settings (read and write), text constants and FrameworkRoot.</summary>
internal static class AppConstBinding
{
    public static void Register(LuaRegistration r) => r.Class<AppConst>(HostBindings.Module, "AppConst", c => c
        .New(() => new AppConst())
        .StaticProperty("showFPS", () => AppConst.showFPS, v => AppConst.showFPS = v)
        .StaticProperty("UpdateMode", () => AppConst.UpdateMode, v => AppConst.UpdateMode = v)
        .StaticProperty("LuaByteMode", () => AppConst.LuaByteMode, v => AppConst.LuaByteMode = v)
        .StaticProperty("LuaBundleMode", () => AppConst.LuaBundleMode, v => AppConst.LuaBundleMode = v)
        .StaticProperty("MustBundleMode", () => AppConst.MustBundleMode, v => AppConst.MustBundleMode = v)
        .StaticProperty("AppName", () => AppConst.AppName)
        .StaticProperty("LuaTempDir", () => AppConst.LuaTempDir)
        .StaticProperty("AppPrefix", () => AppConst.AppPrefix)
        .StaticProperty("ExtName", () => AppConst.ExtName)
        .StaticProperty("AssetDir", () => AppConst.AssetDir)
        .StaticProperty("ServerHost", () => AppConst.ServerHost, v => AppConst.ServerHost = v)
        .StaticProperty("gameId", () => AppConst.gameId, v => AppConst.gameId = v)
        .StaticProperty("FileListUrl", () => AppConst.FileListUrl, v => AppConst.FileListUrl = v)
        .StaticProperty("DownFileUrl", () => AppConst.DownFileUrl, v => AppConst.DownFileUrl = v)
        .StaticProperty("UserId", () => AppConst.UserId, v => AppConst.UserId = v)
        .StaticProperty("SocketPort", () => AppConst.SocketPort, v => AppConst.SocketPort = v)
        .StaticProperty("SocketAddress", () => AppConst.SocketAddress, v => AppConst.SocketAddress = v)
        .StaticProperty("FrameworkRoot", () => AppConst.FrameworkRoot));
}
