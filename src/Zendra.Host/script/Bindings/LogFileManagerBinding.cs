using Zendra.Host.Diag;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LogFileManager for scripts.</summary>
internal static class LogFileManagerBinding
{
    public static void Register(LuaRegistration r) => r.Class<LogFileManager>(HostBindings.Module, "LogFileManager", c => c
        .Static("addLog", (string line) => LogFileManager.addLog(line))
        .Raw("Log", Log));

    private static int Log(LuaCall call)
    {
        var values = new object[call.Count];
        for (var i = 1; i <= call.Count; i++)
        {
            values[i - 1] = call.Get(i) ?? throw new ArgumentException("LogFileManager.Log: argument " + i + " is nil");
        }

        LogFileManager.Log(values);
        return 0;
    }
}
