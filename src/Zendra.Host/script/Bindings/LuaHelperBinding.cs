using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LuaHelper for scripts.</summary>
internal static class LuaHelperBinding
{
    public static void Register(LuaRegistration r) => r.StaticClass(HostBindings.Module, "LuaHelper", c => c
        .Static("GetType", (string name) => LuaHelper.GetType(name))
        .Static("GetPanelManager", () => LuaHelper.GetPanelManager())
        .Static("GetResManager", () => LuaHelper.GetResManager())
        .Static("GetNetManager", () => LuaHelper.GetNetManager())
        .Static("GetSoundManager", () => LuaHelper.GetSoundManager())
        .Static("GetGameManager", () => LuaHelper.GetGameManager())
        .Static("GetThreadManager", () => LuaHelper.GetThreadManager())
        .Static("GetHttpManager", () => LuaHelper.GetHttpManager())
        .Static("GetLuaManager", () => LuaHelper.GetLuaManager())
        .Static("GetLuaCallManager", () => LuaHelper.GetLuaCallManager())
        .Static("OnCallLuaFunc", (byte[] data, LuaFunction func) => LuaHelper.OnCallLuaFunc(data, func))
        .Static("OnCallLuaFunc", (byte[] data) => LuaHelper.OnCallLuaFunc(data, null))
        .Static("OnJsonCallFunc", (string data, LuaFunction func) => LuaHelper.OnJsonCallFunc(data, func))
        .Static("OnJsonCallFunc", (string data) => LuaHelper.OnJsonCallFunc(data, null)));
}
