using Zendra.Engine.Diagnostics;
using Zendra.Lua;

namespace Zendra.Host.Script;

/// <summary>Connects the binding layer's log lines to the engine's log stream.</summary>
public static class LuaLog
{
    /// <summary>A script error the binding layer caught: the Lua traceback is its stack.</summary>
    public static void ScriptError(string message, string traceback) => Log.ScriptError(message, traceback);

    public static void Write(LuaLogLevel level, string message)
    {
        switch (level)
        {
            case LuaLogLevel.Error:
                Log.Error(message);
                break;
            case LuaLogLevel.Exception:
                Log.Write(LogType.Exception, message, string.Empty);
                break;
            case LuaLogLevel.Warning:
                Log.Warning(message);
                break;
            default:
                Log.Info(message);
                break;
        }
    }
}
