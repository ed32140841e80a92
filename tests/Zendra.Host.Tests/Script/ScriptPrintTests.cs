/*
 * Starts a small game whose Game.OnInitOK calls print, then looks for the results among the
 * recorded log entries.
 */
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script;

/// <summary>A script's print: one script line in the log stream, as the standard print lays it out.</summary>
[Collection(HostCollection.Name)]
public sealed class ScriptPrintTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Print_writes_its_values_as_one_script_line_of_the_log(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        using var log = new LogRecorder();
        // The table's __tostring shows that print converts values the way tostring does, and the
        // nil in the middle shows that the argument list is not cut short there.
        host.WriteGame(game: """
            local shown = setmetatable({}, { __tostring = function() return "a table" end })
            function Game.OnInitOK() print("score", 12, nil, true, 2.5, shown) print() end
            """);
        host.GameManagerObject!.AddComponent<Main>();
        host.Step();

        // Six values must give one entry, joined by tabs.
        var line = Assert.Single(log.Entries, e => e.Message.StartsWith("score", StringComparison.Ordinal));
        Assert.Equal("score\t12\tnil\ttrue\t2.5\ta table", line.Message);
        Assert.Equal(LogChannel.Script, line.Channel);
        // A print without arguments still writes an entry, with an empty message.
        Assert.Contains(log.Entries, e => e.Message.Length == 0 && e.Channel == LogChannel.Script);
    }
}
