using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LuaManager for scripts.</summary>
internal static class LuaManagerBinding
{
    public static void Register(LuaRegistration r) => r.Class<LuaManager>(HostBindings.Module, "LuaManager", c => c
        .Instance("InitStart", m => m.InitStart())
        .Instance("StopAllCo", m => m.StopAllCo())
        .Raw("DoFile", DoFile, 2)
        .Raw("CallFunction", CallFunction)
        .Instance("LuaGC", m => m.LuaGC())
        .Instance("Close", m => m.Close())
        .Property("lua", m => m.lua, (m, v) => m.lua = v));

    private static int DoFile(LuaCall call) => call.PushAll(call.Get<LuaManager>(1).DoFile(call.Get<string>(2)));

    private static int CallFunction(LuaCall call) =>
        call.PushAll(call.Get<LuaManager>(1).CallFunction(call.Get<string>(2), call.Rest(3)));
}
