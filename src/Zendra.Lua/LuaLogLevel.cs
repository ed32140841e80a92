/*
 * Grades the lines that reach the host's LuaOptions.Log callback.
 */
namespace Zendra.Lua;

public enum LuaLogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
