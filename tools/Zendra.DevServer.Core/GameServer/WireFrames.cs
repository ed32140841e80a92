using System.Buffers.Binary;

namespace Zendra.DevServer.GameServer;

/// <summary>The two frame forms of the game connection: 4-byte big-endian lengths towards the host, 2-byte little-endian ones from it.</summary>
public static class WireFrames
{
    /// <summary>A frame as the server sends it: the body length, 4 bytes big-endian, then the body.</summary>
    public static byte[] ToHost(ReadOnlySpan<byte> body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame.AsSpan(4));
        return frame;
    }

    /// <summary>A frame as the host sends it: the body length, 2 bytes little-endian, then the body.</summary>
    public static byte[] FromHost(ReadOnlySpan<byte> body)
    {
        if (body.Length > ushort.MaxValue)
        {
            throw new ArgumentException("a host frame carries at most 65535 bytes", nameof(body));
        }

        var frame = new byte[2 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
        body.CopyTo(frame.AsSpan(2));
        return frame;
    }
}
