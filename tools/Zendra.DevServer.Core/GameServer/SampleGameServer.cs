/*
 * Accepts loopback connections and runs a GameSession for each. Start binds the port and launches
 * the accept loop, which starts each session's task without awaiting it, so connections are served
 * side by side. Sessions stay listed after they end, so callers can still look at what was
 * received. StopAsync cancels, closes the sessions and waits for their tasks; the listener field
 * stays set, so a server that has run cannot be started again.
 */
using System.Net;
using System.Net.Sockets;
using Zendra.Engine.Diagnostics;

namespace Zendra.DevServer.GameServer;

/// <summary>
/// A small game server on 127.0.0.1 that speaks the host's framing: it welcomes each new
/// connection, answers the demo's login, profile, ranking and text messages, or plays a
/// replay script. Runs in-process (tests, the desktop app) or from the command line.
/// </summary>
public sealed class SampleGameServer : IAsyncDisposable
{
    private readonly GameServerOptions _options;
    private readonly GameProtocol _protocol;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards the two lists and _sessionAdded. StopAsync takes a session's own lock while holding
    /// this one; sessions do not use this lock, so the order cannot reverse.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<GameSession> _sessions = [];
    private readonly List<Task> _running = [];
    private TaskCompletionSource _sessionAdded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TcpListener? _listener;
    private Task? _accepting;

    public SampleGameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
        _protocol = _options.Protocol ?? GameProtocol.LoadDefault();
    }

    /// <summary>The port it listens on, known once started.</summary>
    public int Port { get; private set; }

    public GameProtocol Protocol => _protocol;

    /// <summary>Connections so far, oldest first.</summary>
    public IReadOnlyList<GameSession> Sessions
    {
        get
        {
            lock (_gate)
            {
                return [.. _sessions];
            }
        }
    }

    /// <summary>Binds the port and starts accepting; returns once connections can be made.</summary>
    public void Start()
    {
        if (_listener is not null)
        {
            throw new InvalidOperationException("the game server is already started");
        }

        _listener = new TcpListener(IPAddress.Loopback, _options.Port);
        _listener.Start();
        // Read after Start because with port 0 the system picks the number while binding.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptLoopAsync(_listener, _stop.Token);
        Log.Phase("game server: listening on 127.0.0.1:" + Port);
    }

    /// <summary>Waits for the connection with this zero-based index to be accepted.</summary>
    public async Task<GameSession> WaitForSessionAsync(int index, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Task added;
            // The list check and the taking of the signal share one lock, so an addition between
            // them cannot be missed. Index 0 is the session with Id 1.
            lock (_gate)
            {
                if (_sessions.Count > index)
                {
                    return _sessions[index];
                }

                added = _sessionAdded.Task;
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                throw new TimeoutException("timed out waiting for connection " + (index + 1) + " to the game server");
            }

            await Task.WhenAny(added, Task.Delay(left)).ConfigureAwait(false);
        }
    }

    /// <summary>Stops listening and ends every connection.</summary>
    public async Task StopAsync()
    {
        // A second call returns at once, without waiting for the first to finish; this lets
        // DisposeAsync follow an explicit StopAsync.
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        _listener?.Stop();
        Task[] running;
        // Cancellation is not enough by itself: SendRawAsync takes no token, so a write held up by
        // a host that does not read ends through the close.
        lock (_gate)
        {
            foreach (var session in _sessions)
            {
                session.Close(abort: false);
            }

            running = [.. _running];
        }

        if (_accepting is not null)
        {
            running = [.. running, _accepting];
        }

        await Task.WhenAll(running).ConfigureAwait(false);
        Log.Phase("game server: stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            var endpoint = socket.RemoteEndPoint;
            GameSession session;
            lock (_gate)
            {
                // The count cannot move before the Add below, because this loop is the one place
                // that adds sessions.
                session = new GameSession(_sessions.Count + 1, socket, _protocol, _options);
            }

            Log.Info("game server: connection " + session.Id + " from " + endpoint);
            var running = RunSessionAsync(session, cancel);
            TaskCompletionSource added;
            // The session is in the list before the old signal completes, so a woken waiter finds
            // it; the fresh signal serves the next connection.
            lock (_gate)
            {
                _sessions.Add(session);
                _running.Add(running);
                added = _sessionAdded;
                _sessionAdded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            added.TrySetResult();
        }
    }

    /// <summary>
    /// Failures that RunAsync lets through, such as an unknown message name in a script or a
    /// timed-out wait, end here: this connection is reset and the others go on. StopAsync can thus
    /// await the task without seeing them.
    /// </summary>
    private static async Task RunSessionAsync(GameSession session, CancellationToken cancel)
    {
        try
        {
            await session.RunAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("game server: connection " + session.Id + " failed: " + e.Message);
            session.Close(abort: true);
        }
    }
}
