using System.Buffers.Binary;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Host.Net;

/// <summary>
/// The host's single TCP connection to the game server. Connects and reads asynchronously on
/// socket threads, cuts the stream into messages and reports everything through the network
/// manager's event queue; it never calls scripts. Incoming frames carry a 4-byte big-endian
/// length, outgoing ones a 2-byte little-endian length.
/// </summary>
public sealed class SocketClient
{
    /// <summary>
    /// The room a read is given at least (unless the frame it completes needs less); a read asks
    /// for what is free in the framer's receive block, up to <see cref="MessageFramer.BlockSize"/>.
    /// </summary>
    public const int MAX_READ = 2048;

    private readonly object _gate = new();
    private SocketConnection? _client;

    /// <summary>Called once when the network manager starts; there is nothing to prepare.</summary>
    public void OnRegister()
    {
    }

    /// <summary>Connects to the address and port the scripts set in <see cref="AppConst"/>.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Drops the current connection, if any, without an event, and starts a new one.</summary>
    public void ConnectServer(string host, int port)
    {
        OnRemove();
        var connection = new SocketConnection(this);
        lock (_gate)
        {
            _client = connection;
        }

        try
        {
            connection.BeginConnect(host, port);
        }
        catch (Exception e)
        {
            Close();
            Log.Error(e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Frames and sends what the buffer holds, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        WriteMessage(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>Sends one message behind a 2-byte little-endian length. Completes on a socket thread.</summary>
    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length > ushort.MaxValue)
        {
            // The length field would wrap and the server would lose its place in the stream.
            Log.Error("SocketClient WriteMessage: a message of " + message.Length + " bytes does not fit a frame (at most 65535); dropped");
            return;
        }

        var frame = new byte[2 + message.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, 2);

        var connection = Volatile.Read(ref _client);
        if (connection is { Connected: true })
        {
            Task write;
            try
            {
                write = connection.Write(frame);
            }
            catch (Exception e)
            {
                write = Task.FromException(e);
            }

            write.ContinueWith(OnWrite, CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
        }
        else
        {
            Log.Error("client.connected----->>false   SocketClient WriteMessage");
        }
    }

    /// <summary>Sends the bytes as they are, without a frame, and waits until the socket has taken them.</summary>
    public void WriteMessageNew(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var connection = Volatile.Read(ref _client);
        if (connection is not { Connected: true })
        {
            return;
        }

        try
        {
            connection.Write(message).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // A broken connection is noticed and reported by the read path.
            Log.Info("OnWrite--->>>" + e.Message);
        }
    }

    /// <summary>Closes the connection if there is one and forgets it. No event follows.</summary>
    public void Close()
    {
        SocketConnection? connection;
        lock (_gate)
        {
            connection = _client;
            _client = null;
        }

        connection?.Dispose();
    }

    /// <summary>Closes and lets go of the receive accumulator, which belongs to the connection.</summary>
    public void OnRemove() => Close();

    /// <summary>Bytes of an unfinished frame held for the current connection.</summary>
    public long RemainingBytes() => Volatile.Read(ref _client)?.RemainingBytes() ?? 0;

    public static void PrintBytes(byte[] data, int length) => ByteDump.Print(data, length);

    /// <summary>Guards which connection is the current one; held while a connection reports.</summary>
    internal object Gate => _gate;

    internal bool IsCurrent(SocketConnection connection) => Volatile.Read(ref _client) == connection;

    /// <summary>Queues an event for a connection that is still the current one; a closed or replaced one reports nothing.</summary>
    internal void Report(SocketConnection connection, int code, ByteBuffer payload)
    {
        lock (_gate)
        {
            if (_client == connection)
            {
                NetworkManager.AddEvent(code, payload);
            }
        }
    }

    /// <summary>Queues the messages of one read for a connection that is still the current one.</summary>
    internal void ReportMessages(SocketConnection connection, List<ByteBuffer> messages)
    {
        lock (_gate)
        {
            if (_client == connection)
            {
                NetworkManager.AddMessages(messages);
            }
        }
    }

    /// <summary>Ends a connection that is still the current one and queues its closing event.</summary>
    internal bool CloseAndReport(SocketConnection connection, int code, ByteBuffer payload)
    {
        lock (_gate)
        {
            if (_client != connection)
            {
                return false;
            }

            _client = null;
            connection.Dispose();
            NetworkManager.AddEvent(code, payload);
            return true;
        }
    }

    private static void OnWrite(Task write) =>
        Log.Info("OnWrite--->>>" + (write.Exception?.GetBaseException().Message ?? "the write was cancelled"));
}
