/*
 * Lets scripts log a variable number of values by reading the raw call.
 */
using Zendra.Host.Diag;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LogFileManager for scripts.</summary>
[LuaClass(typeof(LogFileManager), "LogFileManager", "addLog", Module = HostBindings.Module, Order = 320)]
internal static partial class LogFileManagerBinding
{
    // Log takes any number of values.
    static partial void Define(LuaClassBuilder<LogFileManager> c) => c.Raw("Log", Log);

    private static int Log(LuaCall call)
    {
        // Sized from the call, so no arguments give an empty array.
        var values = new object[call.Count];
        for (var i = 1; i <= call.Count; i++)
        {
            // Script arguments count from 1 and the array from 0; a nil throws before anything is
            // logged.
            values[i - 1] = call.Get(i) ?? throw new ArgumentException("LogFileManager.Log: argument " + i + " is nil");
        }

        LogFileManager.Log(values);
        return 0;
    }
}
