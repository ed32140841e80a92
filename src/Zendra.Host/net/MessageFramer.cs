using System.Buffers.Binary;
using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Net;

/// <summary>
/// Cuts the game server's byte stream into messages: each frame is a 4-byte big-endian body
/// length followed by the body. Bytes of an unfinished frame are kept for the next read.
/// One framer belongs to one connection and is used only by that connection's read path.
/// </summary>
public sealed class MessageFramer
{
    private const int LengthSize = 4;

    private readonly Action<ByteBuffer> _onMessage;
    private byte[] _memStream = new byte[SocketClient.MAX_READ * 2];
    private int _length;
    private int _position;

    /// <param name="onMessage">Receives each message whose type byte is not 0, positioned at that byte.</param>
    public MessageFramer(Action<ByteBuffer> onMessage)
    {
        ArgumentNullException.ThrowIfNull(onMessage);
        _onMessage = onMessage;
    }

    /// <summary>Bytes held after the current position.</summary>
    public long RemainingBytes() => _length - _position;

    /// <summary>Drops everything held, such as the rest of a stream that could not be framed.</summary>
    public void Clear()
    {
        _length = 0;
        _position = 0;
    }

    /// <summary>Adds <paramref name="length"/> received bytes and hands on every frame they complete, in order.</summary>
    public void OnReceive(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Append(bytes, length);
        _position = 0;

        while (RemainingBytes() > LengthSize)
        {
            var messageLen = BinaryPrimitives.ReadInt32BigEndian(_memStream.AsSpan(_position, LengthSize));
            _position += LengthSize;

            if (messageLen == 0)
            {
                // No message is empty: this is noise, so drop one byte and look for a frame at the next one.
                Log.Error("messaageLen is 0  length= " + length + "  RemainingBytes()" + RemainingBytes());
                ByteDump.Print(_memStream.AsSpan(_position - LengthSize, LengthSize).ToArray(), LengthSize);
                ByteDump.Print(bytes, length);
                _position -= LengthSize - 1;
                continue;
            }

            if (messageLen > 0 && RemainingBytes() < messageLen)
            {
                _position -= LengthSize;
                break;
            }

            try
            {
                if (messageLen < 0)
                {
                    throw new InvalidDataException("frame length " + messageLen + " is negative");
                }

                var body = _memStream.AsSpan(_position, messageLen);
                _position += messageLen;

                // Type 0 is dropped before anything is made for it.
                if (body[0] != 0)
                {
                    _onMessage(new ByteBuffer(body.ToArray()));
                }
            }
            catch (Exception e)
            {
                // The stream has lost its frame boundaries; what is held cannot be trusted.
                Clear();
                Log.Error("----------------SocketClient error-----------------" + e.Message + "-----------" + e.StackTrace);
                return;
            }
        }

        Compact();
    }

    /// <summary>Hands one message body on, unless its type byte is 0.</summary>
    public void OnReceivedMessage(byte[] body)
    {
        var buffer = new ByteBuffer(body);
        if (buffer.ReadByte() == 0)
        {
            return;
        }

        buffer.resetReadPos();
        _onMessage(buffer);
    }

    private void Append(byte[] bytes, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, bytes.Length);
        var needed = _length + length;
        if (needed > _memStream.Length)
        {
            Array.Resize(ref _memStream, Math.Max(needed, _memStream.Length * 2));
        }

        Buffer.BlockCopy(bytes, 0, _memStream, _length, length);
        _length = needed;
    }

    private void Compact()
    {
        var remaining = _length - _position;
        if (remaining > 0 && _position > 0)
        {
            Buffer.BlockCopy(_memStream, _position, _memStream, 0, remaining);
        }

        _length = remaining;
        _position = 0;
    }
}
