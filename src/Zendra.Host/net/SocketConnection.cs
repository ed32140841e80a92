using System.Net.Sockets;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Host.Net;

/// <summary>
/// One connection attempt with everything that belongs to it: the socket, its stream and the
/// framer, whose receive block each read fills directly. Its completions run on socket threads and report
/// through the owning <see cref="SocketClient"/>, which ignores a connection it no longer holds.
/// </summary>
internal sealed class SocketConnection
{
    private readonly SocketClient _owner;
    private readonly Socket _client;
    private readonly MessageFramer _framer;
    private readonly object _sendGate = new();
    private readonly List<ByteBuffer> _received = [];
    private volatile NetworkStream? _outStream;
    private ArraySegment<byte> _readArea;
    private Task _sendTail = Task.CompletedTask;

    public SocketConnection(SocketClient owner)
    {
        _owner = owner;
        _framer = new MessageFramer(_received.Add);
        _client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    }

    public bool Connected => _outStream is not null && _client.Connected;

    public long RemainingBytes() => _framer.RemainingBytes();

    /// <summary>Starts the connect; a host name is resolved as part of it. Throws when it cannot even start.</summary>
    public void BeginConnect(string host, int port)
    {
        var connecting = _client.ConnectAsync(host, port);
        connecting.ContinueWith(OnConnect, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Queues bytes behind any write still in flight, so sends never interleave on the wire.</summary>
    public Task Write(byte[] bytes)
    {
        var stream = _outStream ?? throw new InvalidOperationException("not connected");
        lock (_sendGate)
        {
            var write = _sendTail.IsCompleted
                ? stream.WriteAsync(bytes).AsTask()
                : _sendTail.ContinueWith(_ => stream.WriteAsync(bytes).AsTask(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _sendTail = write;
            return write;
        }
    }

    public void Dispose()
    {
        _outStream?.Dispose();
        _client.Dispose();
    }

    private void OnConnect(Task connecting)
    {
        if (!_owner.IsCurrent(this))
        {
            _ = connecting.Exception;
            Dispose();
            return;
        }

        if (!connecting.IsCompletedSuccessfully || !_client.Connected)
        {
            _ = connecting.Exception;
            Dispose();
            Log.Info("socketclient------------ connect fail ");
            _owner.Report(this, Protocal.ConnectFail, new ByteBuffer());
            return;
        }

        try
        {
            // Under the client's lock, so that no message of the first read is queued before 101,
            // and the first read is already outstanding when the scripts hear of the connection.
            lock (_owner.Gate)
            {
                if (!_owner.IsCurrent(this))
                {
                    Dispose();
                    return;
                }

                var stream = new NetworkStream(_client, ownsSocket: true);
                _outStream = stream;
                StartRead(stream);
                NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
            }
        }
        catch (Exception e)
        {
            // The socket went away between connecting and the first read.
            Log.Info(e.Message);
            if (!NetworkManager.isClose)
            {
                OnDisconnected(DisType.Exception, e.Message + " " + e.StackTrace);
            }

            return;
        }

        Log.Info("socketclient------------ connect success");
    }

    private void StartRead(NetworkStream stream)
    {
        Task<int> reading;
        lock (stream)
        {
            // Straight into the framer's block: the bytes are framed where they land.
            _readArea = _framer.ReceiveArea();
            reading = stream.ReadAsync(_readArea.Array!, _readArea.Offset, _readArea.Count);
        }

        reading.ContinueWith(OnRead, stream, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void OnRead(Task<int> reading, object? state)
    {
        var stream = (NetworkStream)state!;
        try
        {
            // A connection the host closed or replaced ends here. A read that failed still goes on:
            // the socket already counts itself disconnected then, and the scripts must hear why.
            if (!_owner.IsCurrent(this))
            {
                _ = reading.Exception;
                return;
            }

            int n;
            lock (stream)
            {
                n = reading.GetAwaiter().GetResult();
            }

            if (n < 1)
            {
                OnDisconnected(DisType.Disconnect, "bytesRead < 1");
                return;
            }

            try
            {
                _framer.OnReceived(n);
            }
            catch (Exception e)
            {
                _framer.Clear();
                ByteDump.Print(_readArea.AsSpan(0, n));
                Log.Info(e.ToString());
            }
            finally
            {
                // The messages of one read are queued together, those framed before a failure included.
                if (_received.Count > 0)
                {
                    _owner.ReportMessages(this, _received);
                    _received.Clear();
                }
            }

            if (_framer.ProtocolError is { } error)
            {
                OnProtocolError(error);
                return;
            }

            if (!NetworkManager.isClose)
            {
                ReadWhenRoom(stream);
            }
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            if (!NetworkManager.isClose)
            {
                OnDisconnected(DisType.Exception, e.Message + " " + e.StackTrace);
            }
        }
    }

    /// <summary>
    /// Back-pressure: while the event queue is full the socket is not read, so the peer's sends
    /// wait in the kernel's buffers (and then in the peer) instead of in this process.
    /// </summary>
    private void ReadWhenRoom(NetworkStream stream)
    {
        var room = NetworkManager.WhenRoom();
        if (room.IsCompleted)
        {
            StartRead(stream);
            return;
        }

        room.ContinueWith(
            _ =>
            {
                if (!_owner.IsCurrent(this) || NetworkManager.isClose)
                {
                    return;
                }

                try
                {
                    StartRead(stream);
                }
                catch (Exception e)
                {
                    Log.Info(e.Message);
                    OnDisconnected(DisType.Exception, e.Message + " " + e.StackTrace);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>A frame the host will not buffer: said once, the connection ends, the scripts hear an exception event.</summary>
    private void OnProtocolError(string error)
    {
        var payload = new ByteBuffer();
        payload.WriteShort((ushort)Protocal.Exception);
        if (_owner.CloseAndReport(this, Protocal.Exception, payload))
        {
            Log.Error(error + "; connection closed");
        }
    }

    private void OnDisconnected(DisType dis, string msg)
    {
        var code = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var payload = new ByteBuffer();
        payload.WriteShort((ushort)code);
        if (_owner.CloseAndReport(this, code, payload))
        {
            Log.Info("----------Connection was closed by the server:>" + msg + " Distype:>" + dis + "  OnDisconnected ");
        }
    }
}
