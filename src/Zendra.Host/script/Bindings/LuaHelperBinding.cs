using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LuaHelper for scripts.</summary>
[LuaClass(typeof(LuaHelper), "LuaHelper", "GetType", "GetPanelManager", "GetResManager", "GetNetManager", "GetSoundManager", "GetGameManager",
    "GetThreadManager", "GetHttpManager", "GetLuaManager", "GetLuaCallManager", "OnCallLuaFunc", "OnJsonCallFunc", Module = HostBindings.Module, Order = 230)]
internal static partial class LuaHelperBinding
{
    // The callback may be left out.
    static partial void Define(LuaStaticClassBuilder c) => c
        .Static("OnCallLuaFunc", (byte[] data) => LuaHelper.OnCallLuaFunc(data, null))
        .Static("OnJsonCallFunc", (string data) => LuaHelper.OnJsonCallFunc(data, null));
}
