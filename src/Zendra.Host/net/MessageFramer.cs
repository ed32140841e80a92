using System.Buffers.Binary;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Host.Net;

/// <summary>
/// Cuts the game server's byte stream into messages: each frame is a 4-byte big-endian body
/// length followed by the body. The socket reads straight into the framer's receive block
/// (<see cref="ReceiveArea"/>, then <see cref="OnReceived"/>), and each message is a reading
/// <see cref="ByteBuffer"/> over its slice of that block, so no body is copied. A block that
/// messages view is never written again while they do: the next read goes into another block
/// (<see cref="ReceiveBlock"/>), and the old one goes back to the pool once its last message is
/// let go. Bytes of an unfinished frame are kept for the next read.
/// One framer belongs to one connection and is used only by that connection's read path.
/// </summary>
public sealed class MessageFramer
{
    /// <summary>Size of a receive block, and so the most one read asks for.</summary>
    public const int BlockSize = 64 * 1024;

    private const int LengthSize = 4;

    /// <summary>With less room than this left at the end of a block, the next read goes to the front of a block.</summary>
    private const int MinReadRoom = SocketClient.MAX_READ;

    private readonly Action<ByteBuffer> _onMessage;
    private readonly Func<int> _maxFrameLength;
    // The block reads land in (the framer is one of its users), and its bytes.
    private ReceiveBlock? _block;
    private byte[] _bytes = [];
    private int _start;
    private int _length;

    /// <param name="onMessage">Receives each message whose type byte is not 0, positioned at that byte.</param>
    /// <param name="maxFrameLength">The longest body accepted (read at each frame); <see cref="AppConst.MaxFrameLength"/> when omitted.</param>
    public MessageFramer(Action<ByteBuffer> onMessage, Func<int>? maxFrameLength = null)
    {
        ArgumentNullException.ThrowIfNull(onMessage);
        _onMessage = onMessage;
        _maxFrameLength = maxFrameLength ?? (() => AppConst.MaxFrameLength);
    }

    /// <summary>Bytes held that do not form a whole frame yet.</summary>
    public long RemainingBytes() => _length - _start;

    /// <summary>The receive block's size in bytes (what it holds in memory, used or not).</summary>
    public int Capacity => _bytes.Length;

    /// <summary>
    /// Set when a frame announced a body longer than the maximum: the stream cannot be trusted any
    /// more, nothing further is framed, and the connection must end. Null otherwise.
    /// </summary>
    public string? ProtocolError { get; private set; }

    /// <summary>Drops everything held, such as the rest of a stream that could not be framed, and gives back a grown block.</summary>
    public void Clear()
    {
        _start = 0;
        _length = 0;
        if (_block is { } block && (block.IsShared || _bytes.Length > BlockSize))
        {
            DropBlock();
        }
    }

    /// <summary>
    /// Where the next read should put its bytes: free room at the end of the receive block, large
    /// enough for an announced frame that is not complete yet. Empty after a protocol error.
    /// </summary>
    public ArraySegment<byte> ReceiveArea()
    {
        if (ProtocolError is not null)
        {
            return ArraySegment<byte>.Empty;
        }

        var frame = PendingFrameSize();
        if (frame > 0 ? _start + frame > _bytes.Length : _bytes.Length - _length < MinReadRoom)
        {
            MoveHeldBytes(Math.Max(BlockSize, frame));
        }

        return new ArraySegment<byte>(_bytes, _length, _bytes.Length - _length);
    }

    /// <summary>Frames the <paramref name="count"/> bytes a read has just put at the start of <see cref="ReceiveArea"/>.</summary>
    public void OnReceived(int count)
    {
        if (ProtocolError is not null)
        {
            return;
        }

        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _bytes.Length - _length);
        var readStart = _length;
        _length += count;
        Frame(readStart, count);
    }

    /// <summary>Adds <paramref name="length"/> received bytes and hands on every frame they complete, in order.</summary>
    public void OnReceive(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, bytes.Length);
        var done = 0;
        do
        {
            var area = ReceiveArea();
            if (area.Count == 0)
            {
                return;
            }

            var piece = Math.Min(area.Count, length - done);
            bytes.AsSpan(done, piece).CopyTo(area);
            done += piece;
            OnReceived(piece);
        }
        while (done < length);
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

    private void Frame(int readStart, int count)
    {
        var readDumped = false;
        var maxLength = _maxFrameLength();
        while (_length - _start > LengthSize)
        {
            var messageLen = BinaryPrimitives.ReadInt32BigEndian(_bytes.AsSpan(_start, LengthSize));
            if (messageLen == 0)
            {
                // No message is empty: this is noise, so drop one byte and look for a frame at the next one.
                // Written without the writer's stack: a read of noise holds thousands of these windows.
                Log.Write(LogType.Error, "messaageLen is 0  length= " + count + "  RemainingBytes()" + (_length - _start - LengthSize), string.Empty);
                ByteDump.Print(_bytes.AsSpan(_start, LengthSize));

                // The read itself once, however many zero windows it holds.
                if (!readDumped)
                {
                    ByteDump.Print(_bytes.AsSpan(readStart, count));
                    readDumped = true;
                }

                _start++;
                continue;
            }

            if (messageLen > maxLength)
            {
                // Buffering it would let the peer hold any amount of memory; the stream is not ours to trust.
                ProtocolError = "frame length " + messageLen + " exceeds the maximum of " + maxLength + " bytes: protocol error";
                _start = 0;
                _length = 0;
                DropBlock();
                return;
            }

            if (messageLen > 0 && _length - _start - LengthSize < messageLen)
            {
                break;
            }

            try
            {
                if (messageLen < 0)
                {
                    throw new InvalidDataException("frame length " + messageLen + " is negative");
                }

                var body = _start + LengthSize;
                _start = body + messageLen;

                // Type 0 is dropped before anything is made for it.
                if (_bytes[body] != 0)
                {
                    _onMessage(ByteBuffer.View(_block!, body, messageLen));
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

        if (_start == _length && _block is { IsShared: false })
        {
            _start = 0;
            _length = 0;
        }
    }

    /// <summary>4 + the announced body length of the frame held, once its length field is complete and acceptable; 0 otherwise.</summary>
    private int PendingFrameSize()
    {
        if (_length - _start < LengthSize)
        {
            return 0;
        }

        var messageLen = BinaryPrimitives.ReadInt32BigEndian(_bytes.AsSpan(_start, LengthSize));
        return messageLen > 0 && messageLen <= _maxFrameLength() ? LengthSize + messageLen : 0;
    }

    /// <summary>
    /// Puts the held bytes at the front of a block of <paramref name="capacity"/> bytes: the same
    /// one when no message views it and it has that size, another one otherwise (so a block grown
    /// for a large frame is let go once that frame is done).
    /// </summary>
    private void MoveHeldBytes(int capacity)
    {
        var held = _length - _start;
        if (_block is { IsShared: false } && _bytes.Length == capacity)
        {
            _bytes.AsSpan(_start, held).CopyTo(_bytes);
        }
        else
        {
            var block = ReceiveBlock.Rent(capacity);
            _bytes.AsSpan(_start, held).CopyTo(block.Bytes);
            _block?.Release();
            _block = block;
            _bytes = block.Bytes;
        }

        _start = 0;
        _length = held;
    }

    /// <summary>The framer stops using its block; the block's messages keep it as long as they need it.</summary>
    private void DropBlock()
    {
        _block?.Release();
        _block = null;
        _bytes = [];
    }
}
