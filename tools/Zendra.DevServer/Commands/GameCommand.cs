/*
 * Defines the "game" subcommand and runs its server. Create declares the options and an action
 * that turns the parsed values into GameServerOptions, then passes them to RunAsync. RunAsync
 * starts the server, prints its address, waits for an interruption and stops it. Its result is the
 * process exit code: 0 after an orderly stop, 1 when the port could not be taken.
 */
using System.CommandLine;
using Zendra.DevServer.GameServer;

namespace Zendra.DevServer.Commands;

/// <summary>The "game" subcommand: runs the sample game server until Ctrl-C.</summary>
public static class GameCommand
{
    /// <summary>
    /// Differs from the defaults of the update and web commands, so all three servers can run side
    /// by side without --port.
    /// </summary>
    public const int DefaultPort = 9500;

    public static Command Create()
    {
        var port = new Option<int>("--port", "-p")
        {
            Description = "TCP port on 127.0.0.1 to listen on; 0 picks a free port (the port in use is printed).",
            DefaultValueFactory = _ => DefaultPort,
        };
        // Nullable because leaving the option out is meaningful: the action then passes a null
        // Script.
        var script = new Option<FileInfo?>("--script", "-s")
        {
            Description = "JSON replay script played to every new connection instead of the welcome message: "
                + "steps of {\"send\": \"<hex bytes>\"}, {\"message\": \"<name>\", \"values\": {...}}, {\"delayMs\": n}, "
                + "{\"waitForClient\": n}, {\"close\": \"graceful\"|\"abort\"}. Requests that arrive while it plays are recorded, not answered.",
        };
        var protocol = new Option<FileInfo?>("--protocol")
        {
            Description = "Protocol file with the message types and descriptors (default: the demo game's samples/demo-game/protocol/game-protocol.json, built in).",
        };
        var noWelcome = new Option<bool>("--no-welcome") { Description = "Do not send the welcome message to new connections." };
        var silent = new Option<bool>("--silent") { Description = "Do not answer login, profile, ranking or text messages; only record them." };

        var command = new Command(
            "game",
            "Sample game server over TCP. Frames to the host: 4-byte big-endian length + body (type byte, big-endian fields). "
            + "Frames from the host: 2-byte little-endian length + body; raw texts end with _gcgks_. "
            + "Answers login (type 1) with loginReply (2), profileRequest (2) with profile (3), rankingRequest (3) with ranking (5), and each text with chat (4).")
        {
            port,
            script,
            protocol,
            noWelcome,
            silent,
        };

        command.SetAction(async (parse, cancel) =>
        {
            // Script and protocol files are loaded here, before a server exists, so one that fails
            // to load ends the command without opening a port. The two flags are negative and the
            // options positive, so both are inverted: --silent gives Respond = false.
            var options = new GameServerOptions
            {
                Port = parse.GetValue(port),
                Script = parse.GetValue(script) is { } scriptFile ? ReplayScript.Load(scriptFile.FullName) : null,
                Protocol = parse.GetValue(protocol) is { } protocolFile ? GameProtocol.Load(protocolFile.FullName) : null,
                Welcome = !parse.GetValue(noWelcome),
                Respond = !parse.GetValue(silent),
            };
            return await RunAsync(options, parse.InvocationConfiguration.Output, cancel, parse.InvocationConfiguration.Error).ConfigureAwait(false);
        });
        return command;
    }

    /// <summary>Runs a server until cancelled; prints where it listens.</summary>
    public static async Task<int> RunAsync(GameServerOptions options, TextWriter output, CancellationToken cancel, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        // Disposed on every way out, including a failed start.
        await using var server = new SampleGameServer(options);
        // The port passed here serves only the error message. TryStart handles a port that is in
        // use or not allowed; other exceptions pass through to the caller.
        if (!ServerStart.TryStart(server.Start, options.Port, error ?? Console.Error))
        {
            return 1;
        }

        // Prints server.Port and not options.Port, since with --port 0 the real number is known
        // only after the start.
        await output.WriteLineAsync("game server listening on 127.0.0.1:" + server.Port + " (Ctrl-C to stop)").ConfigureAwait(false);
        // Flushed at once so that a script reading the output through a pipe learns the port while
        // the server runs.
        await output.FlushAsync(cancel).ConfigureAwait(false);
        // Returns normally on Ctrl-C, SIGTERM or cancellation instead of throwing, so the stop and
        // the final line below still run.
        await Interruption.WaitAsync(cancel).ConfigureAwait(false);
        await server.StopAsync().ConfigureAwait(false);
        await output.WriteLineAsync("game server stopped").ConfigureAwait(false);
        return 0;
    }
}
