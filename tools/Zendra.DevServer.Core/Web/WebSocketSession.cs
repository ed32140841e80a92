/*
 * Wraps one WebSocket so that the hub can deal in whole messages. The hub calls ReceiveAsync in a
 * loop, which joins frames into a message and answers the peer's close. Sends may come from other
 * sessions' loops as well, as in the chat room, so everything that writes to the socket first
 * takes the _sending semaphore. Abort goes round that lock and ends the connection at once.
 */
using System.Buffers;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace Zendra.DevServer.Web;

/// <summary>One accepted WebSocket: whole-message receive and sends serialised by a lock.</summary>
public sealed class WebSocketSession
{
    private readonly WebSocket _socket;
    private readonly HttpContext _context;
    /// <summary>
    /// A WebSocket allows only one send at a time, and a close frame counts as one. Every path that
    /// takes this releases it in a finally block; otherwise later sends would wait until cancelled.
    /// </summary>
    private readonly SemaphoreSlim _sending = new(1, 1);

    internal WebSocketSession(WebSocket socket, HttpContext context, WebSocketHub.Room room, CancellationToken cancel)
    {
        _socket = socket;
        _context = context;
        Room = room;
        Cancel = cancel;
    }

    public WebSocketHub.Room Room { get; }

    /// <summary>
    /// Comes from the hub, which cancels it when the server stops or the request is aborted.
    /// </summary>
    public CancellationToken Cancel { get; }

    public WebSocket Socket => _socket;

    /// <summary>The next whole message, or null once the peer has closed.</summary>
    public async Task<WebSocketMessage?> ReceiveAsync()
    {
        // A new buffer for each message, because the returned message points into it and must not
        // be overwritten by the next receive.
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer.GetMemory(16 * 1024), Cancel).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await _sending.WaitAsync(Cancel).ConfigureAwait(false);
                try
                {
                    // If this side has already sent its close frame, the state is no longer
                    // CloseReceived and a second one must not go out.
                    if (_socket.State == WebSocketState.CloseReceived)
                    {
                        await _socket.CloseOutputAsync(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, _socket.CloseStatusDescription, Cancel).ConfigureAwait(false);
                    }
                }
                finally
                {
                    _sending.Release();
                }

                return null;
            }

            buffer.Advance(result.Count);
            // Checked before EndOfMessage, so an oversized last frame is refused too; exactly
            // MaxMessageBytes still passes.
            if (buffer.WrittenCount > WebSocketHub.MaxMessageBytes)
            {
                await CloseAsync(WebSocketCloseStatus.MessageTooBig, "message longer than " + WebSocketHub.MaxMessageBytes + " bytes").ConfigureAwait(false);
                return null;
            }

            if (result.EndOfMessage)
            {
                return new WebSocketMessage(result.MessageType, buffer.WrittenMemory);
            }
        }
    }

    /// <summary>Sends one frame; false when the socket is no longer open.</summary>
    public async Task<bool> TrySendAsync(ReadOnlyMemory<byte> bytes, WebSocketMessageType type, bool endOfMessage)
    {
        await _sending.WaitAsync(Cancel).ConfigureAwait(false);
        try
        {
            // Checked while holding the lock, so CloseAsync cannot send its close frame between
            // this check and the send.
            if (_socket.State != WebSocketState.Open)
            {
                return false;
            }

            await _socket.SendAsync(bytes, type, endOfMessage, Cancel).ConfigureAwait(false);
            return true;
        }
        catch (WebSocketException)
        {
            return false;
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Starts the closing handshake from the server's side.</summary>
    public async Task CloseAsync(WebSocketCloseStatus code, string reason)
    {
        await _sending.WaitAsync(Cancel).ConfigureAwait(false);
        try
        {
            // CloseOutputAsync sends the close frame without waiting for the peer's reply.
            await _socket.CloseOutputAsync(code, reason, Cancel).ConfigureAwait(false);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Cuts the TCP connection without a closing handshake.</summary>
    public void Abort() => _context.Abort();
}
