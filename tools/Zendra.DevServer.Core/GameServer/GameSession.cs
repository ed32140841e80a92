/*
 * Runs one accepted connection: RunAsync starts a read loop, then plays the replay script or sends
 * the welcome, and finally waits for the reading to end. The read loop records the bytes, cuts
 * them into messages with the parser, wakes waiters and answers requests unless a script is
 * playing. Sends from the script, the answers and outside callers meet in SendRawAsync, which lets
 * one write through at a time. The Wait methods sleep on a signal that is renewed at each change
 * and then check their condition again.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Zendra.Engine.Diagnostics;

namespace Zendra.DevServer.GameServer;

/// <summary>
/// One host connection to the sample game server. Keeps every byte and message the host sent,
/// so tests can check what went over the wire, and answers the demo's requests.
/// </summary>
public sealed class GameSession
{
    /// <summary>
    /// Bounds a waitForClient step. The TimeoutException it leads to is not among those RunAsync
    /// swallows, so a host that stays silent fails the session.
    /// </summary>
    private static readonly TimeSpan s_scriptWaitLimit = TimeSpan.FromSeconds(30);

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly GameProtocol _protocol;
    private readonly GameServerOptions _options;
    /// <summary>
    /// The script or welcome, the answers from the read loop and outside callers can send at the
    /// same time; holding this for a whole write keeps their bytes from mixing.
    /// </summary>
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// Guards the received bytes, the messages, the parser, the current signal and both closed
    /// flags. Writes to the stream do not hold it.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<byte> _received = [];
    private readonly List<ClientMessage> _messages = [];
    private readonly ClientStreamParser _parser = new();
    private TaskCompletionSource _changed = NewSignal();
    private bool _hostClosed;
    private bool _closed;
    /// <summary>
    /// Volatile because RunAsync writes it and the read loop reads it without _gate.
    /// </summary>
    private volatile bool _playing;

    internal GameSession(int id, Socket socket, GameProtocol protocol, GameServerOptions options)
    {
        Id = id;
        _socket = socket;
        // Lets small writes go out at once instead of being held back and joined by Nagle's
        // algorithm, which matters for a script's split frames.
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _protocol = protocol;
        _options = options;
    }

    /// <summary>1 for the server's first connection, then 2, 3, ...</summary>
    public int Id { get; }

    /// <summary>Whether the host has closed its side.</summary>
    public bool HostClosed
    {
        get
        {
            lock (_gate)
            {
                return _hostClosed;
            }
        }
    }

    /// <summary>Every byte the host sent so far, in order.</summary>
    public byte[] ReceivedBytes()
    {
        lock (_gate)
        {
            return [.. _received];
        }
    }

    /// <summary>Every message the host sent so far, in order.</summary>
    public IReadOnlyList<ClientMessage> Messages()
    {
        lock (_gate)
        {
            return [.. _messages];
        }
    }

    /// <summary>
    /// The condition runs under _gate, so the lambda may read the field directly. The count is a
    /// total since the connection began, not since the call.
    /// </summary>
    public Task WaitForReceivedAsync(int byteCount, TimeSpan timeout) =>
        WaitUntilAsync(() => _received.Count >= byteCount, timeout, "the host to send " + byteCount + " bytes");

    public Task WaitForMessagesAsync(int count, TimeSpan timeout) =>
        WaitUntilAsync(() => _messages.Count >= count, timeout, "the host to send " + count + " messages");

    public Task WaitForHostCloseAsync(TimeSpan timeout) =>
        WaitUntilAsync(() => _hostClosed, timeout, "the host to close the connection");

    /// <summary>Writes bytes as they are, in one write.</summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(bytes).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Encodes a protocol message and sends it as one frame.</summary>
    public Task SendMessageAsync(string name, object values) =>
        SendRawAsync(WireFrames.ToHost(_protocol.EncodeBody(name, values)));

    /// <summary>Ends the connection: with a reset when <paramref name="abort"/>, else with an orderly shutdown.</summary>
    public void Close(bool abort)
    {
        // The first call decides how the connection ends: a Close(abort: true) after an orderly
        // one returns here.
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
        }

        try
        {
            if (abort)
            {
                // No orderly shutdown first: closing with a zero linger sends a reset.
                _socket.LingerState = new LingerOption(true, 0);
                _socket.Close();
            }
            else
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }

        _stream.Dispose();
    }

    internal async Task RunAsync(CancellationToken cancel)
    {
        // Set before the read loop starts: ReadLoopAsync may handle bytes that are already waiting
        // before it returns its task, and a request among them would otherwise be answered in the
        // middle of the script.
        _playing = _options.Script is not null;
        var reading = ReadLoopAsync(cancel);
        try
        {
            if (_options.Script is { } script)
            {
                _playing = true;
                try
                {
                    await PlayAsync(script, cancel).ConfigureAwait(false);
                }
                finally
                {
                    _playing = false;
                }
            }
            else if (_options.Welcome)
            {
                await SendMessageAsync("welcome", new { version = 1, motd = "Welcome to the Zendra demo game server" }).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The host went away while we were talking.
        }

        // A script that ends without a close step leaves the connection open; from then on
        // requests are answered if Respond is set, until reading ends.
        await reading.ConfigureAwait(false);
    }

    /// <summary>
    /// Without this option a waiter's continuation could run inside TrySetResult, on the read loop,
    /// and hold up reading.
    /// </summary>
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task PlayAsync(ReplayScript script, CancellationToken cancel)
    {
        foreach (var step in script.Steps)
        {
            switch (step)
            {
                case ReplayStep.Send send:
                    await SendRawAsync(send.Bytes).ConfigureAwait(false);
                    break;
                case ReplayStep.Message message:
                    await SendRawAsync(WireFrames.ToHost(_protocol.EncodeBody(message.Name, message.Values))).ConfigureAwait(false);
                    break;
                case ReplayStep.Delay delay:
                    await Task.Delay(delay.Milliseconds, cancel).ConfigureAwait(false);
                    break;
                case ReplayStep.WaitForClient wait:
                    // The count is a total: with 2 messages already in, a count of 2 passes at
                    // once. WaitAsync lets a server stop break off the wait.
                    await WaitForMessagesAsync(wait.Count, s_scriptWaitLimit).WaitAsync(cancel).ConfigureAwait(false);
                    break;
                case ReplayStep.Close close:
                    Close(close.Abort);
                    return;
                default:
                    throw new InvalidOperationException("unknown step " + step);
            }
        }
    }

    private async Task ReadLoopAsync(CancellationToken cancel)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var n = await _stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                IReadOnlyList<ClientMessage> messages;
                // Bytes and the messages they complete are recorded under one lock, so a caller
                // woken by a byte count also finds those messages.
                lock (_gate)
                {
                    _received.AddRange(buffer.AsSpan(0, n));
                    messages = _parser.Feed(buffer.AsSpan(0, n));
                    _messages.AddRange(messages);
                }

                Signal();
                foreach (var message in messages)
                {
                    await AnswerAsync(message).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Closed by either side.
        }

        // Reached when reading ends through a zero-byte read, a socket error, a local Close or
        // cancellation; the flag releases WaitForHostCloseAsync in each of these cases.
        lock (_gate)
        {
            _hostClosed = true;
        }

        Signal();
        Close(abort: false);
        Log.Info("game server: connection " + Id + " ended");
    }

    private async Task AnswerAsync(ClientMessage message)
    {
        // An answer written while a script plays could land inside one of its split frames.
        var answer = _options.Respond && !_playing;

        if (message.IsText)
        {
            Log.Info("game server: connection " + Id + " text \"" + message.Text + "\"");
            if (answer)
            {
                await SendMessageAsync("chat", new { text = message.Text }).ConfigureAwait(false);
            }

            return;
        }

        var name = _protocol.ClientMessages.GetValueOrDefault(message.Type, "unknown");
        Log.Info("game server: connection " + Id + " message type " + message.Type + " (" + name + "), " + message.Body.Length + " bytes");
        if (!answer)
        {
            return;
        }

        switch (name)
        {
            case "login":
                // Skips the type byte. A body of type, 03 00, 41 42 43 gives "ABC"; an empty name
                // is answered with ok = false.
                var user = ReadLittleEndianString(message.Body.AsSpan(1));
                await SendMessageAsync("loginReply", new
                {
                    ok = user.Length > 0,
                    userId = 100000 + Id,
                    nick = user,
                    gold = 12.5,
                    items = new object[] { new { id = 1, count = 3 }, new { id = 2, count = 300 } },
                }).ConfigureAwait(false);
                break;
            case "profileRequest":
                await SendMessageAsync("profile", new
                {
                    id = 42,
                    nick = "ABC",
                    items = new object[] { new { v = 100000, on = true }, new { v = 7, on = false } },
                }).ConfigureAwait(false);
                break;
            case "rankingRequest":
                // A bare list instead of an object: the encoder takes it as the elements of an
                // array field whose pname is empty.
                await SendRawAsync(WireFrames.ToHost(_protocol.EncodeBody("ranking", new object[] { new { n = 5 }, new { n = 6 } }))).ConfigureAwait(false);
                break;
            default:
                break;
        }
    }

    /// <summary>A string as the host's ByteBuffer writes it: 2-byte little-endian byte count, then UTF-8.</summary>
    private static string ReadLittleEndianString(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 2)
        {
            return "";
        }

        // A count larger than what follows is cut to the bytes present: 0A 00 with 4 bytes behind
        // it reads 4.
        var count = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(bytes), bytes.Length - 2);
        return Encoding.UTF8.GetString(bytes.Slice(2, count));
    }

    private void Signal()
    {
        TaskCompletionSource changed;
        // Swapping under the lock after the change was recorded means a waiter holds either the
        // old task, about to complete, or the new one, taken when the change was already visible.
        lock (_gate)
        {
            changed = _changed;
            _changed = NewSignal();
        }

        changed.TrySetResult();
    }

    private async Task WaitUntilAsync(Func<bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Task changed;
            // Checking and taking the task under the same lock closes the gap in which a change
            // could slip by unseen. The condition comes before the deadline, so a true one
            // succeeds even with a zero timeout.
            lock (_gate)
            {
                if (condition())
                {
                    return;
                }

                changed = _changed.Task;
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                throw new TimeoutException("timed out waiting for " + what + " on connection " + Id);
            }

            await Task.WhenAny(changed, Task.Delay(left)).ConfigureAwait(false);
        }
    }
}
