/*
 * Builds the SettingsStore table for Lua, where each function passes its arguments to the current
 * host runtime's settings store. The store is fetched through the Store getter on every call, so
 * registration itself touches no settings.
 */
using Zendra.Engine.Platform;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The global SettingsStore: the host's persistent key-value settings, as SoundManager and the launcher use them.</summary>
internal static class SettingsStoreBinding
{
    /// <summary>
    /// Each getter is registered twice under one name, and the argument count picks the overload:
    /// GetInt("level", 3) passes 3 as the fallback, while GetInt("level") leaves the fallback to
    /// the store.
    /// </summary>
    [LuaRegistrationStep(58)]
    internal static void Register(LuaRegistration r) => r.StaticClass(null, "SettingsStore", c => c
        .Static("GetInt", (string key) => Store.GetInt(key))
        .Static("GetInt", (string key, int defaultValue) => Store.GetInt(key, defaultValue))
        .Static("SetInt", (string key, int value) => Store.SetInt(key, value))
        .Static("GetFloat", (string key) => Store.GetFloat(key))
        .Static("GetFloat", (string key, float defaultValue) => Store.GetFloat(key, defaultValue))
        .Static("SetFloat", (string key, float value) => Store.SetFloat(key, value))
        .Static("GetString", (string key) => Store.GetString(key))
        .Static("GetString", (string key, string defaultValue) => Store.GetString(key, defaultValue))
        .Static("SetString", (string key, string value) => Store.SetString(key, value))
        .Static("HasKey", (string key) => Store.HasKey(key))
        .Static("DeleteKey", (string key) => Store.DeleteKey(key))
        .Static("DeleteAll", () => Store.DeleteAll())
        .Static("Save", () => Store.Save()));

    /// <summary>
    /// Needs a current runtime but, unlike the screen and render settings, no running world.
    /// </summary>
    private static SettingsStore Store => HostRuntime.RequireCurrent().Settings;
}
