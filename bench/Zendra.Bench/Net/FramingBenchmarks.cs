using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Zendra.Host.Net;

namespace Zendra.Bench.Net;

/// <summary>
/// The receive path over 1 MiB of small frames (24-byte bodies) arriving in 2048-byte reads:
/// framing plus queueing every message (the messages of each read together, as the read path
/// does), against copying each body into its own array at offsets
/// known in advance (the one copy per message that any receive path makes). A plain copy of the
/// reads into one buffer is shown for scale.
/// </summary>
public class FramingBenchmarks
{
    private const int BodySize = 24;
    private const int StreamSize = 1 << 20;
    private const int Frames = StreamSize / (4 + BodySize);

    private readonly byte[] _read = new byte[SocketClient.MAX_READ];
    private readonly byte[][] _copies = new byte[Frames][];
    private readonly byte[] _flat = new byte[Frames * (4 + BodySize)];
    private readonly List<ByteBuffer> _received = [];
    private byte[] _stream = [];
    private MessageFramer _framer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _stream = new byte[Frames * (4 + BodySize)];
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int CopyEachBody()
    {
        for (var i = 0; i < Frames; i++)
        {
            _copies[i] = _stream.AsSpan((i * (4 + BodySize)) + 4, BodySize).ToArray();
        }

        return _copies.Length;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int FrameAndQueue()
    {
        for (var offset = 0; offset < _stream.Length; offset += SocketClient.MAX_READ)
        {
            var n = Math.Min(SocketClient.MAX_READ, _stream.Length - offset);
            Buffer.BlockCopy(_stream, offset, _read, 0, n);
            _framer.OnReceive(_read, n);

            // As the socket read path does: the messages of one read go into the queue together.
            NetworkManager.AddMessages(_received);
            _received.Clear();
        }

        var queued = NetworkManager.sEvents.Count;
        NetworkManager.ClearEvents();
        return queued;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int CopyReadsOnly()
    {
        for (var offset = 0; offset < _stream.Length; offset += SocketClient.MAX_READ)
        {
            var n = Math.Min(SocketClient.MAX_READ, _stream.Length - offset);
            Buffer.BlockCopy(_stream, offset, _flat, offset, n);
        }

        return _flat.Length;
    }
}
