using System.Buffers;
using System.Net.Security;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Zendra.Host.Web;

/// <summary>
/// One WebSocket connection on .NET's <see cref="ClientWebSocket"/>, reporting what happens through
/// events raised on its own threads: opened, closed (once), error (with message and stack), a
/// whole text message, a whole data message. Messages split over several frames are reassembled.
/// Sends are queued and written one at a time in order.
/// </summary>
public sealed class WebSocketConnection : IDisposable
{
    /// <summary>The largest message accepted; a longer one is an error that ends the connection.</summary>
    public const int MaxMessageBytes = 64 * 1024 * 1024;

    private const int ReceiveChunk = 16 * 1024;

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TimeSpan _handshakeTimeout;
    private int _started;
    private int _closedRaised;
    private int _closing;
    private int _disposed;

    public WebSocketConnection(Uri url, TimeSpan handshakeTimeout, RemoteCertificateValidationCallback? certificateCheck = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _handshakeTimeout = handshakeTimeout;
        if (certificateCheck is not null)
        {
            _socket.Options.RemoteCertificateValidationCallback = certificateCheck;
        }
    }

    public event Action? Opened;

    public event Action? Closed;

    public event Action<string, string>? Error;

    public event Action<string>? TextReceived;

    public event Action<byte[]>? DataReceived;

    public Uri Url { get; }

    public bool IsOpen => Volatile.Read(ref _disposed) == 0 && _socket.State == WebSocketState.Open && Volatile.Read(ref _closing) == 0;

    /// <summary>The close code the peer sent, once closed by it.</summary>
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    /// <summary>Starts the handshake; the outcome arrives through the events.</summary>
    public void Open()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            throw new InvalidOperationException("a connection opens once");
        }

        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues one text frame; false (nothing sent) when the connection is not open.</summary>
    public bool Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return IsOpen && _outgoing.Writer.TryWrite(text);
    }

    /// <summary>Starts the closing handshake (bounded by the handshake time-out), then lets go of the socket.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0)
        {
            return;
        }

        _outgoing.Writer.TryComplete();
        _ = Task.Run(async () =>
        {
            try
            {
                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var limit = new CancellationTokenSource(_handshakeTimeout);
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token).ConfigureAwait(false);

                    // A peer that never answers the close must not keep the receive loop waiting.
                    _stop.CancelAfter(_handshakeTimeout);
                    return;
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                // The peer is gone already: the receive loop reports the close.
            }

            Cancel();
        });
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        Interlocked.Exchange(ref _closing, 1);
        _outgoing.Writer.TryComplete();
        Cancel();
        if (Volatile.Read(ref _started) == 0)
        {
            _socket.Dispose();
            _stop.Dispose();
        }
    }

    private void Cancel()
    {
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync()
    {
        try
        {
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                limit.CancelAfter(_handshakeTimeout);
                try
                {
                    await _socket.ConnectAsync(Url, limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                {
                    throw new TimeoutException("the WebSocket handshake with " + Url + " did not complete in " + _handshakeTimeout.TotalSeconds + " s");
                }
            }

            Opened?.Invoke();
            var sending = SendLoopAsync();
            await ReceiveLoopAsync().ConfigureAwait(false);
            _outgoing.Writer.TryComplete();
            await sending.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            // Closed or released by the host: only the closed event follows.
        }
        catch (Exception e)
        {
            if (Volatile.Read(ref _closing) == 0)
            {
                Error?.Invoke(Describe(e), e.StackTrace ?? "");
            }
        }
        finally
        {
            RaiseClosed();
            _socket.Dispose();
            _stop.Dispose();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new ArrayBufferWriter<byte>(ReceiveChunk);
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer.GetMemory(ReceiveChunk), _stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (_socket.State == WebSocketState.CloseReceived)
                {
                    using var limit = new CancellationTokenSource(_handshakeTimeout);
                    await _socket.CloseOutputAsync(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, _socket.CloseStatusDescription, limit.Token).ConfigureAwait(false);
                }

                return;
            }

            buffer.Advance(result.Count);
            if (buffer.WrittenCount > MaxMessageBytes)
            {
                throw new InvalidDataException("a WebSocket message longer than " + MaxMessageBytes + " bytes");
            }

            if (!result.EndOfMessage)
            {
                continue;
            }

            if (result.MessageType == WebSocketMessageType.Text)
            {
                TextReceived?.Invoke(Encoding.UTF8.GetString(buffer.WrittenSpan));
            }
            else
            {
                DataReceived?.Invoke(buffer.WrittenSpan.ToArray());
            }

            buffer.ResetWrittenCount();
            if (buffer.Capacity > 4 * 1024 * 1024)
            {
                // Let a large message's buffer go rather than keep it for the whole session.
                buffer = new ArrayBufferWriter<byte>(ReceiveChunk);
            }
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var text in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                if (_socket.State != WebSocketState.Open)
                {
                    continue;
                }

                await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // A send that fails ends with the connection; the receive loop reports why.
        }
    }

    private void RaiseClosed()
    {
        if (Interlocked.Exchange(ref _closedRaised, 1) == 0)
        {
            Closed?.Invoke();
        }
    }

    private static string Describe(Exception e) =>
        e.InnerException is { } inner && e is WebSocketException ? e.Message + " (" + inner.Message + ")" : e.Message;
}
