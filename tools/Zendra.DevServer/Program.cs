/*
 * Builds the root command from the game, update and web subcommands and hands the parsed arguments
 * to CommandLineErrors, whose result becomes the exit code.
 */
using System.CommandLine;
using Zendra.DevServer.Commands;

namespace Zendra.DevServer;

internal static class Program
{
    private static Task<int> Main(string[] args)
    {
        var root = new RootCommand("Zendra development servers for demos and tests. Pick one with its subcommand; add --help after it for its options.")
        {
            GameCommand.Create(),
            UpdateCommand.Create(),
            WebCommand.Create(),
        };
        return Tools.CommandLineErrors.InvokeAsync(root.Parse(args), "Zendra.DevServer");
    }
}
