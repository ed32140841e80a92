/*
 * Tests the console log: which entries it shows, how it folds repeated errors and how it expands
 * tabs. Output goes to a StringWriter, so the printed text can be compared line by line. Repeats
 * are counted inside the ConsoleLog object, and FlushRepeats has to be called at the end to print
 * counts not yet shown.
 */
using Xunit;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Tests.Diagnostics;

public sealed class ConsoleLogTests
{
    [Theory]
    [InlineData(LogType.Log, LogChannel.Host, false, false)]
    [InlineData(LogType.Log, LogChannel.Host, true, true)]
    [InlineData(LogType.Log, LogChannel.Phase, false, true)]
    [InlineData(LogType.Log, LogChannel.Script, false, true)]
    [InlineData(LogType.Warning, LogChannel.Host, false, true)]
    [InlineData(LogType.Warning, LogChannel.Detail, false, false)]
    [InlineData(LogType.Warning, LogChannel.Detail, true, true)]
    [InlineData(LogType.Error, LogChannel.Host, false, true)]
    public void The_quiet_console_shows_phases_scripts_warnings_and_errors(LogType type, LogChannel channel, bool verbose, bool shown)
    {
        var console = new ConsoleLog { Writer = new StringWriter(), Verbose = verbose };

        // Log type and channel decide together. A warning is shown on the Host channel but hidden
        // on Detail unless Verbose is on, and a plain Host message needs Verbose as well.
        Assert.Equal(shown, console.Shows(new LogEntry("x", "", type) { Channel = channel }));
    }

    [Fact]
    public void A_repeated_error_is_printed_once_then_counted_and_the_end_gives_the_exact_count()
    {
        var output = new StringWriter();
        var console = new ConsoleLog { Writer = output };
        var error = new LogEntry("Game.lua:3: broke", "stack traceback:\n\tGame.lua:3: in function 'f'", LogType.Error) { IsScriptError = true };

        // The two errors alternate, so repeats must be counted per message and not just against
        // the previous line. The count of 119 lies past the 100 mark, which leaves a remainder for
        // the flush to report.
        for (var i = 0; i < 119; i++)
        {
            console.Write(error);
            console.Write(new LogEntry("other", "", LogType.Error));
        }

        console.FlushRepeats();

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The first occurrence prints in full with its stack trace. After that one short line
        // appears at 10 and at 100, and the flush adds the exact 119.
        Assert.Equal(
            [
                "[Error] Game.lua:3: broke", "stack traceback:", "Game.lua:3: in function 'f'", "[Error] other",
                "[Error] Game.lua:3: broke ×10", "[Error] other ×10",
                "[Error] Game.lua:3: broke ×100", "[Error] other ×100",
                "[Error] Game.lua:3: broke ×119", "[Error] other ×119",
            ],
            lines);
        // Checked on the raw output, because splitting with TrimEntries has already removed any
        // leading tabs from the lines.
        Assert.DoesNotContain("\t", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\tx", "    x")]
    [InlineData("ab\tc", "ab  c")]
    [InlineData("a\n\tb", "a\n    b")]
    [InlineData("none", "none")]
    public void Tabs_are_expanded_to_the_next_multiple_of_four(string text, string expected)
    {
        // Padding depends on the column: after "ab" two spaces reach column 4, while a tab at the
        // start of a line needs four. A line break starts the column again at 0.
        Assert.Equal(expected, ConsoleLog.ExpandTabs(text));
    }
}
