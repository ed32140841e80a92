/*
 * Checks that a script's addLog calls reach the log file only while a LogFileManager component is
 * running: a line added before it starts is lost, and later ones are written on the next step.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Diag;

/// <summary>The log file's own line queue, fed by a script.</summary>
[Collection(HostCollection.Name)]
public sealed class LogFileManagerLuaTests
{
    [Fact]
    public void Lines_a_script_adds_reach_the_file_once_the_capture_runs()
    {
        using var host = new HostFixture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.DoString("Zendra.LogFileManager.addLog('too early')");
        var capture = host.World.CreateObject("Log").AddComponent<LogFileManager>();
        host.Step();

        lua.DoString("Zendra.LogFileManager.addLog('from the script') Zendra.LogFileManager.addLog('')");
        host.Step();

        var lines = File.ReadAllText(capture.outpath!).TrimStart('\uFEFF').Split('\n');
        // The file text is "from the script\n\n". The first empty item is the empty line the
        // script added, the second is what Split leaves after the last line feed.
        Assert.Equal(["from the script", "", ""], lines);
    }
}
