using System.Buffers.Binary;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Host.Net;

/// <summary>
/// Cuts the game server's byte stream into messages: each frame is a 4-byte big-endian body
/// length followed by the body. Bytes of an unfinished frame are kept for the next read.
/// One framer belongs to one connection and is used only by that connection's read path.
/// </summary>
public sealed class MessageFramer
{
    private const int LengthSize = 4;
    private const int InitialCapacity = SocketClient.MAX_READ * 2;

    /// <summary>An accumulator larger than this is given back once it holds little again.</summary>
    private const int ShrinkAbove = 64 * 1024;

    private readonly Action<ByteBuffer> _onMessage;
    private readonly Func<int> _maxFrameLength;
    private byte[] _memStream = new byte[InitialCapacity];
    private int _length;
    private int _position;

    /// <param name="onMessage">Receives each message whose type byte is not 0, positioned at that byte.</param>
    /// <param name="maxFrameLength">The longest body accepted (read at each frame); <see cref="AppConst.MaxFrameLength"/> when omitted.</param>
    public MessageFramer(Action<ByteBuffer> onMessage, Func<int>? maxFrameLength = null)
    {
        ArgumentNullException.ThrowIfNull(onMessage);
        _onMessage = onMessage;
        _maxFrameLength = maxFrameLength ?? (() => AppConst.MaxFrameLength);
    }

    /// <summary>Bytes held after the current position.</summary>
    public long RemainingBytes() => _length - _position;

    /// <summary>The accumulator's size in bytes (what it holds in memory, used or not).</summary>
    public int Capacity => _memStream.Length;

    /// <summary>
    /// Set when a frame announced a body longer than the maximum: the stream cannot be trusted any
    /// more, nothing further is framed, and the connection must end. Null otherwise.
    /// </summary>
    public string? ProtocolError { get; private set; }

    /// <summary>Drops everything held, such as the rest of a stream that could not be framed, and gives back a grown accumulator.</summary>
    public void Clear()
    {
        _length = 0;
        _position = 0;
        if (_memStream.Length > InitialCapacity)
        {
            _memStream = new byte[InitialCapacity];
        }
    }

    /// <summary>Adds <paramref name="length"/> received bytes and hands on every frame they complete, in order.</summary>
    public void OnReceive(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (ProtocolError is not null)
        {
            return;
        }

        Append(bytes, length);
        _position = 0;
        var readDumped = false;
        var maxLength = _maxFrameLength();

        while (RemainingBytes() > LengthSize)
        {
            var messageLen = BinaryPrimitives.ReadInt32BigEndian(_memStream.AsSpan(_position, LengthSize));
            _position += LengthSize;

            if (messageLen == 0)
            {
                // No message is empty: this is noise, so drop one byte and look for a frame at the next one.
                // Written without the writer's stack: a read of noise holds thousands of these windows.
                Log.Write(LogType.Error, "messaageLen is 0  length= " + length + "  RemainingBytes()" + RemainingBytes(), string.Empty);
                ByteDump.Print(_memStream.AsSpan(_position - LengthSize, LengthSize).ToArray(), LengthSize);

                // The read itself once, however many zero windows it holds.
                if (!readDumped)
                {
                    ByteDump.Print(bytes, length);
                    readDumped = true;
                }

                _position -= LengthSize - 1;
                continue;
            }

            if (messageLen > maxLength)
            {
                // Buffering it would let the peer hold any amount of memory; the stream is not ours to trust.
                ProtocolError = "frame length " + messageLen + " exceeds the maximum of " + maxLength + " bytes: protocol error";
                _length = 0;
                _position = 0;
                _memStream = [];
                return;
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
        // In 64 bits: doubling past 1 GiB must not wrap into a size smaller than needed.
        var needed = (long)_length + length;
        if (needed > Array.MaxLength)
        {
            throw new InvalidDataException("receive accumulator would exceed " + Array.MaxLength + " bytes");
        }

        if (needed > _memStream.Length)
        {
            Array.Resize(ref _memStream, (int)Math.Min(Math.Max(needed, _memStream.Length * 2L), Array.MaxLength));
        }

        Buffer.BlockCopy(bytes, 0, _memStream, _length, length);
        _length = (int)needed;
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

        // After a large frame the accumulator gives its memory back.
        if (_memStream.Length > ShrinkAbove && remaining <= _memStream.Length / 4)
        {
            var smaller = new byte[Math.Max(InitialCapacity, remaining * 2)];
            Buffer.BlockCopy(_memStream, 0, smaller, 0, remaining);
            _memStream = smaller;
        }
    }
}
