using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Zendra.Tools.Tests.DevServer;

/// <summary>A bare TCP client speaking the host's side of the framing, with time-outs on every read.</summary>
internal sealed class RawGameClient : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;

    public RawGameClient(int port)
    {
        _client = new TcpClient("127.0.0.1", port) { NoDelay = true, ReceiveTimeout = 10_000 };
        _stream = _client.GetStream();
    }

    /// <summary>One frame body from the server (4-byte big-endian length first).</summary>
    public byte[] ReadFrame()
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(ReadExactly(4));
        return ReadExactly(length);
    }

    public byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        _stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Reads until the server ends the connection; true for an orderly end, false for a reset.</summary>
    public bool ReadToEnd()
    {
        try
        {
            var buffer = new byte[256];
            while (_stream.Read(buffer) > 0)
            {
            }

            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return false;
        }
    }

    public void SendFrame(params byte[] body)
    {
        var frame = new byte[2 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
        body.CopyTo(frame, 2);
        _stream.Write(frame);
    }

    public void SendText(string text) => _stream.Write(Encoding.UTF8.GetBytes(text + "_gcgks_"));

    public void Dispose() => _client.Dispose();
}
