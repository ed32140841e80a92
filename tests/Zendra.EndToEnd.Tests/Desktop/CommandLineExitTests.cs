/*
 * Starts the real program once per row with a bad command line and checks the exit status and the
 * one line it prints. A row holds the arguments, a value for ZENDRA_LUA and a piece of the
 * expected message.
 */
using Xunit;

namespace Zendra.EndToEnd.Tests.Desktop;

/// <summary>A wrong command line, seen from outside: one line, a pointer to --help, exit status 2, no stack.</summary>
public sealed class CommandLineExitTests
{
    public static TheoryData<string[], string?, string> WrongCommandLines => new()
    {
        { ["--frames", "abc"], null, "--frames expects a whole number of frames, at least 1 (got \"abc\")" },
        { ["--frames"], null, "--frames" },
        { ["--bogus", "some/game"], null, "unknown option --bogus" },
        { ["--size", "big"], null, "--size expects WIDTHxHEIGHT" },
        { ["--lua", "5.4"], null, "--lua must be puc or luajit (got \"5.4\")" },
        { ["--headless", "--frames", "1"], "5.4", "ZENDRA_LUA must be puc or luajit (got \"5.4\")" },
    };

    [Theory]
    [MemberData(nameof(WrongCommandLines))]
    public void A_wrong_command_line_is_one_line_pointing_at_help_with_exit_status_2(string[] args, string? luaVariable, string expected)
    {
        // A null leaves ZENDRA_LUA unset for the child, so just the row with "5.4" puts the
        // variable to the test.
        var run = DesktopProgram.Run(args, new Dictionary<string, string?> { ["ZENDRA_LUA"] = luaVariable });

        Assert.Equal(2, run.Code);
        // Both streams are joined before the split, so a stack trace on either one would make a
        // second line and fail here.
        var line = Assert.Single(run.All.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("zendra: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.EndsWith("(see --help)", line, StringComparison.Ordinal);
    }
}
