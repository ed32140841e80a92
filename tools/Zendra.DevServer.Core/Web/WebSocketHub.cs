using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace Zendra.DevServer.Web;

/// <summary>
/// The WebSocket sessions of <see cref="WebEchoServer"/>. The echo room answers each message to its
/// sender, or runs it as a test command (see <see cref="EchoCommand"/>); the chat room sends each
/// text to every member. "?dropAfter=N" cuts a session after its N-th message; "?closeAfter=N" closes it
/// cleanly (the demo's reconnect, without an error every few seconds).
/// </summary>
public sealed class WebSocketHub
{
    /// <summary>The largest message a session reassembles.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    private readonly ConcurrentDictionary<WebSocketSession, bool> _sessions = new();

    public enum Room
    {
        Echo,
        Chat,
    }

    public int Count => _sessions.Count;

    public void AbortAll()
    {
        foreach (var session in _sessions.Keys)
        {
            session.Abort();
        }
    }

    public async Task RunAsync(HttpContext context, Room room, CancellationToken stopping)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 426;
            await context.Response.WriteAsync("WebSocket requests only\n", stopping).ConfigureAwait(false);
            return;
        }

        var dropAfter = PositiveQuery(context, "dropAfter");
        var closeAfter = PositiveQuery(context, "closeAfter");
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        var session = new WebSocketSession(socket, context, room, linked.Token);
        _sessions.TryAdd(session, true);
        try
        {
            var received = 0;
            while (await session.ReceiveAsync().ConfigureAwait(false) is { } message)
            {
                if (room == Room.Chat)
                {
                    foreach (var member in _sessions.Keys.Where(s => s.Room == Room.Chat))
                    {
                        await member.TrySendAsync(message.Bytes, message.Type, endOfMessage: true).ConfigureAwait(false);
                    }
                }
                else
                {
                    await EchoCommand.RunAsync(session, message).ConfigureAwait(false);
                }

                if (++received >= dropAfter)
                {
                    session.Abort();
                    break;
                }

                if (received >= closeAfter)
                {
                    await session.CloseAsync(WebSocketCloseStatus.NormalClosure, "closeAfter " + closeAfter).ConfigureAwait(false);
                    break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or Microsoft.AspNetCore.Connections.ConnectionAbortedException)
        {
            // The peer went away, the session was cut or the server stops.
        }
        finally
        {
            _sessions.TryRemove(session, out _);
        }
    }

    /// <summary>A positive whole number from the query ("dropAfter", "closeAfter"), else no limit.</summary>
    private static int PositiveQuery(HttpContext context, string name) =>
        int.TryParse(context.Request.Query[name], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : int.MaxValue;
}
