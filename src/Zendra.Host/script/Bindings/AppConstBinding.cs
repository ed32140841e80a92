using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.AppConst for scripts: run-time settings (read and write), the constants (read-only) and FrameworkRoot.</summary>
[LuaClass(typeof(AppConst), "AppConst", "New", "DebugMode", "showFPS", "ExampleMode", "UpdateMode", "LuaByteMode", "LuaBundleMode", "MustBundleMode", "TimerInterval", "GameFrameRate", "AppName", "LuaTempDir",
    "AppPrefix", "ExtName", "AssetDir", "ServerHost", "gameId", "FileListUrl", "DownFileUrl", "UserId", "SocketPort", "SocketAddress", "FrameworkRoot",
    Module = HostBindings.Module, Order = 220)]
internal static partial class AppConstBinding
{
}
