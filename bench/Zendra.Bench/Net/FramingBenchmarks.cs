using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Zendra.Host.Net;

namespace Zendra.Bench.Net;

/// <summary>
/// The receive path over 1 MiB of frames: the bytes land in the framer's receive block the way a
/// socket read puts them there, are framed, and the messages of each read are queued together
/// through the network manager's queue (as the read path does); the queue is emptied at the end.
/// Baseline: a plain memcpy of the same bytes in the same pieces. Copying each body into its own
/// new array (what the framing did before) is shown for scale.
/// </summary>
public class FramingBenchmarks
{
    private const int StreamSize = 1 << 20;

    private readonly List<ByteBuffer> _received = [];
    private byte[] _stream = [];
    private byte[] _flat = [];
    private byte[][] _copies = [];
    private MessageFramer _framer = null!;

    [Params(24, 256, 1024, 8192)]
    public int BodySize { get; set; }

    private int Frames => StreamSize / (4 + BodySize);

    [GlobalSetup]
    public void Setup()
    {
        _stream = new byte[Frames * (4 + BodySize)];
        _flat = new byte[_stream.Length];
        _copies = new byte[Frames][];
        var random = new Random(7);
        for (var i = 0; i < Frames; i++)
        {
            var frame = _stream.AsSpan(i * (4 + BodySize), 4 + BodySize);
            BinaryPrimitives.WriteInt32BigEndian(frame, BodySize);
            random.NextBytes(frame[4..]);
            frame[4] = (byte)(1 + (i % 255));
        }

        _framer = new MessageFramer(_received.Add);
    }

    /// <summary>The same bytes copied in receive-block pieces, as the socket's own copy into the block.</summary>
    [Benchmark(Baseline = true)]
    public int Memcpy()
    {
        for (var offset = 0; offset < _stream.Length; offset += MessageFramer.BlockSize)
        {
            var n = Math.Min(MessageFramer.BlockSize, _stream.Length - offset);
            Buffer.BlockCopy(_stream, offset, _flat, offset, n);
        }

        return _flat.Length;
    }

    [Benchmark]
    public int FrameAndQueue()
    {
        for (var offset = 0; offset < _stream.Length;)
        {
            var area = _framer.ReceiveArea();
            var n = Math.Min(area.Count, _stream.Length - offset);
            _stream.AsSpan(offset, n).CopyTo(area);
            offset += n;
            _framer.OnReceived(n);

            // As the socket read path does: the messages of one read go into the queue together.
            NetworkManager.AddMessages(_received);
            _received.Clear();
        }

        var queued = NetworkManager.EventCount;
        NetworkManager.ClearEvents();
        return queued;
    }

    /// <summary>For scale: one new array per body, at offsets known in advance (no framing, no queue).</summary>
    [Benchmark]
    public int CopyEachBody()
    {
        for (var i = 0; i < Frames; i++)
        {
            _copies[i] = _stream.AsSpan((i * (4 + BodySize)) + 4, BodySize).ToArray();
        }

        return _copies.Length;
    }
}
