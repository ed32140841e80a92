/*
 * Runs the pack command through System.CommandLine as a user would, with its output and errors
 * caught in two writers. Run builds the command, parses the arguments and returns the exit code;
 * the tests then check that code, the captured text and the files in the TestGame folders. The
 * last test leaves the command out and compares the two styles of ConsoleProgress directly.
 */
using System.CommandLine;
using Xunit;
using Zendra.Pack;

namespace Zendra.Tools.Tests.Pack;

public sealed class PackCommandTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _error = new();

    public PackCommandTests() => Zendra.Engine.Diagnostics.Log.ConsoleSink = false;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The same writers go to the command and to the invocation, so text the parser prints itself,
    /// such as help, lands beside the command's own output. Progress is not interactive, which
    /// gives plain lines that are easy to compare.
    /// </summary>
    private int Run(params string[] args)
    {
        var root = new RootCommand("test") { PackCommand.Create(_out, _error, () => new ConsoleProgress(_out, interactive: false)) };
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = _out, Error = _error });
    }

    [Fact]
    public void Pack_writes_the_package_and_the_server_tree_beside_it_by_default()
    {
        Assert.Equal(0, Run("pack", _game.Game, "--out", _game.Out));

        Assert.True(File.Exists(Path.Combine(_game.Streaming, "files.txt")));
        // Without --server-out the server tree goes to the output path with "-server" added, a
        // sibling folder and not one inside the package.
        Assert.True(File.Exists(Path.Combine(_game.Out + "-server", "7", "md5list.json")));
        Assert.Contains("[1/", _out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failure_prints_one_error_line_naming_the_file_and_exits_with_1()
    {
        _game.Write("assets/Resources/icons/broken.png", "garbage");

        Assert.Equal(1, Run("pack", _game.Game, "--out", _game.Out, "--server-out", _game.Server));

        Assert.StartsWith("error: ", _error.ToString(), StringComparison.Ordinal);
        Assert.Contains("broken.png", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_update_server_option_goes_into_the_settings_file()
    {
        Assert.Equal(0, Run("pack", _game.Game, "--out", _game.Out, "--server-out", _game.Server, "--update-server", "http://10.0.0.5:8080"));

        // The option's value takes the first field, where the layout's own server would otherwise
        // stand; the game id still follows it.
        Assert.StartsWith("http://10.0.0.5:8080-7-", File.ReadAllText(Path.Combine(_game.Streaming, "ini")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The bare option means true, and an explicit "false" is accepted as its value. With no option
    /// the test layout decides, and it ships no loose scripts.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--loose-lua" }, true)]
    [InlineData(new[] { "--loose-lua", "false" }, false)]
    public void Loose_scripts_follow_the_option_over_the_layout(string[] extra, bool expected)
    {
        Assert.Equal(0, Run(["pack", _game.Game, "--out", _game.Out, "--server-out", _game.Server, .. extra]));

        Assert.Equal(expected, File.Exists(Path.Combine(_game.Streaming, "lua", "Main.lua")));
    }

    [Fact]
    public void Help_explains_the_layout_and_gives_an_example()
    {
        // The exit code is ignored here, as just the help text is of interest.
        Run("pack", "--help");

        var help = _out.ToString();
        Assert.Contains("bundles.json", help, StringComparison.Ordinal);
        Assert.Contains("Example:", help, StringComparison.Ordinal);
        Assert.Contains("--out", help, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_out_is_refused()
    {
        Assert.NotEqual(0, Run("pack", _game.Game));
    }

    [Fact]
    public void A_terminal_gets_one_redrawn_line_and_a_pipe_gets_plain_lines()
    {
        var terminal = new StringWriter();
        var live = new ConsoleProgress(terminal, interactive: true);
        live.Step(1, 2, "bundle a.resb");
        live.Step(2, 2, "bundle b.resb");
        live.Done("done");

        var pipe = new StringWriter();
        var plain = new ConsoleProgress(pipe, interactive: false);
        plain.Step(1, 2, "bundle a.resb");

        Assert.Contains('\r', terminal.ToString());
        // The bar has 24 cells, so step 1 of 2 fills 12 of them. The carriage return moves the
        // cursor back to the line's start, so the next step draws over it.
        Assert.Contains("[############............] 1/2", terminal.ToString(), StringComparison.Ordinal);
        // The full comparison shows that a pipe gets neither a bar nor a carriage return for
        // redrawing, just one ended line per step.
        Assert.Equal("[1/2] bundle a.resb" + Environment.NewLine, pipe.ToString());
    }
}
