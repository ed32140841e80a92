/*
 * Binds the script manager; two raw handlers read their own arguments so that all results can be
 * returned.
 */
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LuaManager for scripts.</summary>
[LuaClass(typeof(LuaManager), "LuaManager", "InitStart", "StopAllCo", "LuaGC", "Close", "lua", Module = HostBindings.Module, Order = 270)]
internal static partial class LuaManagerBinding
{
    // Both pass every result of the script through.
    static partial void Define(LuaClassBuilder<LuaManager> c) => c
        .Raw("DoFile", DoFile, 2)
        .Raw("CallFunction", CallFunction);

    /// <summary>
    /// A wrong receiver or a non-string name gives NoMatch instead of running anything.
    /// </summary>
    private static int DoFile(LuaCall call) =>
        Self(call) is { } m && call.Is<string>(2) ? call.PushAll(m.DoFile(call.Get<string>(2))) : LuaCall.NoMatch;

    /// <summary>
    /// For m:CallFunction("f", 7), slot 1 is m, slot 2 is "f" and the passed arguments start at
    /// slot 3.
    /// </summary>
    private static int CallFunction(LuaCall call) =>
        Self(call) is { } m && call.Is<string>(2) ? call.PushAll(m.CallFunction(call.Get<string>(2), call.Rest(3))) : LuaCall.NoMatch;

    private static LuaManager? Self(LuaCall call) => call.Is<LuaManager>(1) ? call.Get<LuaManager>(1) : null;
}
