using System.Text;

namespace Zendra.DevServer.UpdateServer;

/// <summary>
/// Reads request heads from one connection. Bytes read past a head (a pipelined next request)
/// stay buffered for the next call.
/// </summary>
public sealed class RequestReader(Stream stream)
{
    private readonly Stream _stream = stream ?? throw new ArgumentNullException(nameof(stream));
    private readonly byte[] _buffer = new byte[HttpRequestHead.MaxHeadBytes];
    private int _start;
    private int _end;

    /// <summary>
    /// The next request head. Null when the peer closed the connection before a new request
    /// began; <see cref="InvalidDataException"/> for a malformed or oversized head.
    /// </summary>
    public async Task<HttpRequestHead?> ReadAsync(CancellationToken cancel)
    {
        var scanned = _start;
        while (true)
        {
            var at = Find(scanned);
            if (at >= 0)
            {
                var text = Encoding.Latin1.GetString(_buffer, _start, at - _start);
                _start = at + 4;
                return HttpRequestHead.Parse(text);
            }

            scanned = Math.Max(_start, _end - 3);
            if (_start > 0)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                scanned -= _start;
                _end -= _start;
                _start = 0;
            }

            if (_end == _buffer.Length)
            {
                throw new InvalidDataException("request head longer than " + HttpRequestHead.MaxHeadBytes + " bytes");
            }

            var read = await _stream.ReadAsync(_buffer.AsMemory(_end), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return _end == _start ? null : throw new InvalidDataException("connection closed inside a request head");
            }

            _end += read;
        }
    }

    private int Find(int from)
    {
        for (var i = from; i + 3 < _end; i++)
        {
            if (_buffer[i] == '\r' && _buffer[i + 1] == '\n' && _buffer[i + 2] == '\r' && _buffer[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
