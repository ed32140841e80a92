/*
 * Joins the pack and new commands under one root command, giving both the console's output and
 * error writers, then parses the arguments and runs the result.
 */
using System.CommandLine;

namespace Zendra.Pack;

internal static class Program
{
    private static int Main(string[] args)
    {
        var root = new RootCommand("Zendra packing tool: turns a game folder into an application package and an update-server tree. Run \"pack --help\" or \"new --help\" for the details.")
        {
            PackCommand.Create(Console.Out, Console.Error, ConsoleProgress.ForConsole),
            NewCommand.Create(Console.Out, Console.Error),
        };
        // The returned number becomes the process exit code, which calling scripts see.
        return Tools.CommandLineErrors.Invoke(root.Parse(args), "Zendra.Pack");
    }
}
