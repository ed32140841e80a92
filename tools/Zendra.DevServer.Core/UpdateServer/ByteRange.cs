using Microsoft.Net.Http.Headers;

namespace Zendra.DevServer.UpdateServer;

/// <summary>The part of a file one answer carries: all of it (200), one range (206) or none (416).</summary>
/// <param name="Status">200, 206 or 416.</param>
/// <param name="Start">The first byte sent.</param>
/// <param name="Count">How many bytes are sent.</param>
public readonly record struct ByteRange(int Status, long Start, long Count)
{
    /// <summary>
    /// Picks the answer for a "Range" header that ASP.NET Core parsed. One "bytes" range is served
    /// as asked; several ranges or another unit get the whole file, as a server may answer them.
    /// </summary>
    public static ByteRange Select(RangeHeaderValue? range, long length)
    {
        var whole = new ByteRange(200, 0, length);
        if (range is null || !string.Equals(range.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase) || range.Ranges.Count != 1)
        {
            return whole;
        }

        var item = range.Ranges.First();
        long start;
        long end;
        if (item.From is null)
        {
            // "bytes=-N": the last N bytes.
            var suffix = item.To ?? 0;
            if (suffix <= 0 || length == 0)
            {
                return new ByteRange(416, 0, 0);
            }

            start = Math.Max(0, length - suffix);
            end = length - 1;
        }
        else
        {
            start = item.From.Value;
            if (start >= length)
            {
                return new ByteRange(416, 0, 0);
            }

            end = Math.Min(item.To ?? length - 1, length - 1);
        }

        return new ByteRange(206, start, end - start + 1);
    }
}
