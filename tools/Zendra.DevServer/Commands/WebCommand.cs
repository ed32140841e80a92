/*
 * Defines the "web" subcommand around WebEchoServer. Create declares the port option and binds the
 * action straight to RunAsync, whose result becomes the exit code. RunAsync starts the server,
 * prints its address, waits for an interruption and then stops it.
 */
using System.CommandLine;
using Zendra.DevServer.Web;

namespace Zendra.DevServer.Commands;

/// <summary>The "web" subcommand: the HTTP echo and WebSocket endpoints until Ctrl-C.</summary>
public static class WebCommand
{
    public const int DefaultPort = 8090;

    public static Command Create()
    {
        var port = new Option<int>("--port", "-p")
        {
            Description = "TCP port on 127.0.0.1 to listen on; 0 picks a free port (the port in use is printed).",
            DefaultValueFactory = _ => DefaultPort,
        };
        var command = new Command(
            "web",
            "HTTP echo and WebSocket endpoints: /echo (describes the request; ?status=N answers with status N), /bytes?size=N, "
            + "/raw?hex=..&type=.., /redirect?to=/PATH, /leaderboard (GET; POST name, score), /ws/echo (echo and \"!\" test commands), "
            + "/ws/chat (broadcast; ?dropAfter=N cuts a session after N messages). Every HTTP endpoint waits ?delayMs=N first.")
        {
            port,
        };
        // The error writer comes from the invocation, so a caller that redirects the command's
        // output also captures the port message.
        command.SetAction((parse, cancel) => RunAsync(parse.GetValue(port), parse.InvocationConfiguration.Output, cancel, parse.InvocationConfiguration.Error));
        return command;
    }

    public static async Task<int> RunAsync(int port, TextWriter output, CancellationToken cancel, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        // No certificate is passed, so the command serves plain http and ws.
        await using var server = new WebEchoServer(port);
        // On failure the server has no host yet, and disposing it on return does nothing.
        if (!ServerStart.TryStart(server.Start, port, error ?? Console.Error))
        {
            return 1;
        }

        // BaseUrl throws before a successful start, so this line must stay below the check above.
        await output.WriteLineAsync("web server on " + server.BaseUrl + " (Ctrl-C to stop)").ConfigureAwait(false);
        await output.FlushAsync(cancel).ConfigureAwait(false);
        await Interruption.WaitAsync(cancel).ConfigureAwait(false);
        await server.StopAsync().ConfigureAwait(false);
        await output.WriteLineAsync("web server stopped").ConfigureAwait(false);
        return 0;
    }
}
