using System.Buffers.Binary;
using System.Text;
using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>
/// A byte stream in one of two fixed modes: writing (appends at the end) or reading (consumes
/// from the position on). Integers and the length prefixes of strings and byte runs are
/// little-endian; floats, doubles and the readers ending in "BE" are big-endian, which is how
/// the game server lays out its message bodies.
/// </summary>
public sealed class ByteBuffer : ILuaSweptObject
{
    private const int InitialCapacity = 32;

    private byte[] _stream;

    // Where the stream starts in _stream: a received message views its slice of a receive block.
    private int _offset;
    private int _length;

    // The pooled receive block _stream belongs to, while this buffer views it.
    private ReceiveBlock? _block;
    private int _position;
    private Mode _mode;

    /// <summary>A writing buffer over an empty stream.</summary>
    public ByteBuffer()
    {
        _stream = new byte[InitialCapacity];
        _mode = Mode.Writing;
    }

    /// <summary>
    /// A reading buffer over exactly <paramref name="data"/>, positioned at its first byte; a writing
    /// buffer when <paramref name="data"/> is null. The array becomes the buffer's storage and must not
    /// be changed by the caller afterwards.
    /// </summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _stream = new byte[InitialCapacity];
            _mode = Mode.Writing;
        }
        else
        {
            _stream = data;
            _length = data.Length;
            _mode = Mode.Reading;
        }
    }

    /// <summary>
    /// A reading buffer over <paramref name="count"/> bytes of a receive block from
    /// <paramref name="offset"/>, without copying them; the buffer counts as one of the block's users
    /// until it is closed, let go (<see cref="Retire"/>) or copied out (<see cref="Detach"/>).
    /// </summary>
    internal static ByteBuffer View(ReceiveBlock block, int offset, int count) => new(block, offset, count);

    // Private: the binding's "New" offers scripts the public constructors only.
    private ByteBuffer(ReceiveBlock block, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, block.Bytes.Length - offset);
        block.AddUser();
        _block = block;
        _stream = block.Bytes;
        _offset = offset;
        _length = count;
        _mode = Mode.Reading;
    }

    private enum Mode
    {
        Writing,
        Reading,
        Closed,
    }

    /// <summary>Where the script VM keeps this buffer: received messages come in floods, so their userdata go without a finalizer.</summary>
    LuaSweptSlot ILuaSweptObject.LuaSlot { get; set; }

    /// <summary>Whether this buffer was made for reading.</summary>
    public bool IsReading => _mode == Mode.Reading;

    /// <summary>Number of bytes in the stream.</summary>
    public int Length => _length;

    /// <summary>Number of bytes left after the read position.</summary>
    public int Remaining => _length - _position;

    /// <summary>Whether this buffer still views a pooled receive block rather than owning its bytes.</summary>
    internal bool IsView => _block is not null;

    /// <summary>
    /// Copies the viewed bytes into an array of the buffer's own and lets go of the receive block,
    /// so the buffer stays valid for whoever keeps it; the read position is kept.
    /// </summary>
    internal void Detach()
    {
        if (_block is not { } block)
        {
            return;
        }

        _stream = _stream.AsSpan(_offset, _length).ToArray();
        _offset = 0;
        _block = null;
        block.Release();
    }

    /// <summary>Closes a viewing buffer nobody else can hold any more, giving its bytes back to the block's pool.</summary>
    internal void Retire()
    {
        if (_block is not null)
        {
            Close();
        }
    }

    public void Close()
    {
        var block = _block;
        _block = null;
        block?.Release();
        _mode = Mode.Closed;
        _stream = [];
        _offset = 0;
        _length = 0;
        _position = 0;
    }

    public void WriteByte(byte v) => Append(1)[0] = v;

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), v);

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Append(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Append(8), v);

    /// <summary>Writes a 2-byte little-endian byte count, then the UTF-8 bytes of the text.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        EnsureWriting();
        var count = Encoding.UTF8.GetByteCount(v);
        if (count > ushort.MaxValue)
        {
            // A longer text would need a count the 16-bit prefix cannot carry; writing a truncated
            // count would make the reader lose its place in every field that follows.
            throw new ArgumentException("text is " + count + " bytes in UTF-8, more than the 65535 a string can carry", nameof(v));
        }

        var span = Append(2 + count);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)count);
        Encoding.UTF8.GetBytes(v, span[2..]);
    }

    /// <summary>Writes a 4-byte little-endian count, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var span = Append(4 + v.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span, v.Length);
        v.CopyTo(span[4..]);
    }

    /// <summary>Same as <see cref="WriteBytes"/>; scripts hand their byte strings here.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Take(1)[0];

    public int readUInt8() => Take(1)[0];

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public int readInt16BE() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    public int readInt32BE() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public float readFloatBE() => ReadFloat();

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>Reads a 2-byte little-endian byte count, then that many bytes as UTF-8 (fewer when the data ends first).</summary>
    public string ReadString() => ReadString(ReadShort());

    /// <summary>Reads <paramref name="len"/> bytes as UTF-8, or the bytes that remain when there are fewer.</summary>
    public string ReadString(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        return Encoding.UTF8.GetString(TakeUpTo(len));
    }

    /// <summary>The next <paramref name="len"/> bytes (or what remains) without copying; valid until the buffer is closed.</summary>
    internal ReadOnlySpan<byte> ReadRaw(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        return TakeUpTo(len);
    }

    /// <summary>Reads a 4-byte little-endian count, then that many bytes (fewer when the data ends first).</summary>
    public byte[] ReadBytes()
    {
        var count = ReadInt();
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return TakeUpTo(count).ToArray();
    }

    /// <summary>Same as <see cref="ReadBytes"/>; the bytes reach scripts as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    public void resetReadPos()
    {
        EnsureReading();
        _position = 0;
    }

    /// <summary>A copy of the whole stream, independent of the read position.</summary>
    public byte[] getAllBytes()
    {
        EnsureOpen();
        return _stream.AsSpan(_offset, _length).ToArray();
    }

    /// <summary>Nothing is held back by the writer, so there is nothing to push; kept for callers that flush.</summary>
    public void Flush() => EnsureWriting();

    /// <summary>The message as it will be sent: a copy of everything written.</summary>
    public byte[] ToBytes()
    {
        Flush();
        return _stream.AsSpan(0, _length).ToArray();
    }

    private Span<byte> Append(int count)
    {
        EnsureWriting();
        var needed = _length + count;
        if (needed > _stream.Length)
        {
            Array.Resize(ref _stream, Math.Max(needed, _stream.Length * 2));
        }

        var span = _stream.AsSpan(_length, count);
        _length = needed;
        return span;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        EnsureReading();
        if (_length - _position < count)
        {
            var had = _length - _position;
            _position = _length;
            throw new EndOfStreamException("needed " + count + " bytes to read, only " + had + " left");
        }

        var span = _stream.AsSpan(_offset + _position, count);
        _position += count;
        return span;
    }

    private ReadOnlySpan<byte> TakeUpTo(int count)
    {
        EnsureReading();
        var n = Math.Min(count, _length - _position);
        var span = _stream.AsSpan(_offset + _position, n);
        _position += n;
        return span;
    }

    private void EnsureWriting()
    {
        EnsureOpen();
        if (_mode != Mode.Writing)
        {
            throw new InvalidOperationException("this ByteBuffer is for reading: it has no writer");
        }
    }

    private void EnsureReading()
    {
        EnsureOpen();
        if (_mode != Mode.Reading)
        {
            throw new InvalidOperationException("this ByteBuffer is for writing: it has no reader");
        }
    }

    private void EnsureOpen() => ObjectDisposedException.ThrowIf(_mode == Mode.Closed, this);
}
