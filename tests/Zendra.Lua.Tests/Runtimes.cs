/*
 * Supplies the theory data and creates the VM for a test, which has to dispose it.
 */
namespace Zendra.Lua.Tests;

/// <summary>Every VM test runs once per runtime.</summary>
public static class Runtimes
{
    public static TheoryData<LuaRuntimeKind> All => new(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit);

    /// <summary>
    /// Log entries take the form "Warning: text", which tests compare literally.
    /// </summary>
    public static LuaState Create(LuaRuntimeKind kind, List<string>? log = null) =>
        new(new LuaOptions { Runtime = kind, Log = log is null ? null : (level, text) => { lock (log) { log.Add($"{level}: {text}"); } } });
}
