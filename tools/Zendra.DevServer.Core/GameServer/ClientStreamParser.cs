using System.Text;

namespace Zendra.DevServer.GameServer;

/// <summary>
/// Splits what the host sends into framed messages (2-byte little-endian length, then the body)
/// and raw texts (ended by "_gcgks_", no length). A text starts with a printable character, so
/// its second byte is at least 0x20; a frame of under 8192 bytes has a smaller high length byte.
/// That is how the two are told apart.
/// </summary>
public sealed class ClientStreamParser
{
    private const byte FirstTextByte = 0x20;
    private static readonly byte[] s_suffix = "_gcgks_"u8.ToArray();

    private byte[] _pending = new byte[1024];
    private int _length;

    public IReadOnlyList<ClientMessage> Feed(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _pending.Length)
        {
            Array.Resize(ref _pending, Math.Max(_length + bytes.Length, _pending.Length * 2));
        }

        bytes.CopyTo(_pending.AsSpan(_length));
        _length += bytes.Length;

        var messages = new List<ClientMessage>();
        var start = 0;
        while (_length - start >= 2)
        {
            var rest = _pending.AsSpan(start, _length - start);
            if (rest[1] < FirstTextByte)
            {
                var bodyLength = rest[0] | (rest[1] << 8);
                if (rest.Length < 2 + bodyLength)
                {
                    break;
                }

                messages.Add(ClientMessage.Frame(rest.Slice(2, bodyLength).ToArray()));
                start += 2 + bodyLength;
                continue;
            }

            var end = rest.IndexOf(s_suffix);
            if (end < 0)
            {
                break;
            }

            messages.Add(ClientMessage.RawText(Encoding.UTF8.GetString(rest[..end])));
            start += end + s_suffix.Length;
        }

        _pending.AsSpan(start, _length - start).CopyTo(_pending);
        _length -= start;
        return messages;
    }
}
