/*
 * Runs a script against the registered Debugger class and checks the level and text that reach the
 * static logger, including that useLog = false silences a call.
 */
namespace Zendra.Lua.Tests;

public class DebuggerTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Scripts_log_through_the_Debugger_class(LuaRuntimeKind kind)
    {
        var lines = new List<string>();
        Debugger.logger = (level, text) => lines.Add($"{level} {text}");
        try
        {
            using var lua = Runtimes.Create(kind);
            using (var r = lua.BeginRegistration())
            {
                r.RegisterDebugger();
            }

            lua.DoString("""
                Debugger.Log("plain")
                Debugger.LogWarning("hp {0} of {1}", 5, 10)
                Debugger.LogError("bad {x}", 1)
                Debugger.useLog = false
                Debugger.Log("hidden")
                Debugger.useLog = true
                Debugger.LogException("oops")
                """);
            // Numbered placeholders are filled, while {x} stays as it is and its argument is
            // appended; "hidden" is absent because useLog was false.
            Assert.Equal(["Info plain", "Warning hp 5 of 10", "Error bad {x} 1", "Exception oops"], lines);
        }
        finally
        {
            // Both members are static, so they are restored even when an assertion fails, or later
            // tests would see them.
            Debugger.logger = null;
            Debugger.useLog = true;
        }
    }
}
