namespace Zendra.Lua;

/// <summary>The Lua 5.1 runtime a VM runs on. Both expose the same C API.</summary>
public enum LuaRuntimeKind
{
    /// <summary>PUC Lua 5.1 (Debian liblua5.1-0), the default.</summary>
    Puc,

    /// <summary>LuaJIT 2.1 (Debian libluajit-5.1-2).</summary>
    LuaJit,
}
