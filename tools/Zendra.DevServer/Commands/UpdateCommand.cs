/*
 * Defines the "update" subcommand, which serves a folder over HTTP. The action made by Create
 * checks that the folder exists and then calls RunAsync, which starts the server, reports its
 * address, waits for an interruption and stops it. Both return the exit code, with 1 for a missing
 * folder or a port that cannot be taken.
 */
using System.CommandLine;

namespace Zendra.DevServer.Commands;

/// <summary>The "update" subcommand: serves an update-server tree until Ctrl-C.</summary>
public static class UpdateCommand
{
    public const int DefaultPort = 8080;

    public static Command Create()
    {
        var root = new Argument<DirectoryInfo>("server-tree")
        {
            Description = "The update-server tree written by the packing tool (GAMEID/md5list.json and GAMEID/files/... for each game id).",
        };
        var port = new Option<int>("--port", "-p")
        {
            Description = "TCP port on 127.0.0.1 to listen on; 0 picks a free port (the port in use is printed).",
            DefaultValueFactory = _ => DefaultPort,
        };

        var command = new Command(
            "update",
            "Update server over HTTP: \"update/getMd5List?gameId=ID&time=T\" answers ID/md5list.json, "
            + "\"update/downFile/-_-ID-_-PATH-_-MD5.png\" answers ID/files/PATH.")
        {
            root,
            port,
        };

        command.SetAction(async (parse, cancel) =>
        {
            // The argument has no default and is required, so the action does not run without a
            // value.
            var tree = parse.GetValue(root)!;
            // RunAsync does not repeat this check, so a caller that uses it directly has to pass
            // an existing folder.
            if (!tree.Exists)
            {
                await parse.InvocationConfiguration.Error.WriteLineAsync("error: " + tree.FullName + ": no such folder (pack a game first: Zendra.Pack pack GAME --out OUT)").ConfigureAwait(false);
                return 1;
            }

            return await RunAsync(tree.FullName, parse.GetValue(port), parse.InvocationConfiguration.Output, cancel, parse.InvocationConfiguration.Error).ConfigureAwait(false);
        });
        return command;
    }

    /// <summary>Runs a server until cancelled; prints where it listens.</summary>
    public static async Task<int> RunAsync(string tree, int port, TextWriter output, CancellationToken cancel, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The class has the same name as its namespace, so the qualified name is needed here.
        await using var server = new UpdateServer.UpdateServer(tree, port);
        if (!ServerStart.TryStart(server.Start, port, error ?? Console.Error))
        {
            return 1;
        }

        // BaseUrl is read only after a successful start, when the port is settled even if 0 was
        // asked for.
        await output.WriteLineAsync("update server serving " + tree + " on " + server.BaseUrl + " (Ctrl-C to stop)").ConfigureAwait(false);
        await output.FlushAsync(cancel).ConfigureAwait(false);
        await Interruption.WaitAsync(cancel).ConfigureAwait(false);
        // Stops the server before the last line is printed, so "stopped" is true when a reader
        // sees it.
        await server.StopAsync().ConfigureAwait(false);
        await output.WriteLineAsync("update server stopped").ConfigureAwait(false);
        return 0;
    }
}
