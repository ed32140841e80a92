/*
 * Parses the text of an HTTP/1.x request head, which RequestReader cuts off before the closing
 * blank line, into its request line and whether the connection stays open.
 */
namespace Zendra.DevServer.UpdateServer;

/// <summary>The request line and the headers the update server cares about.</summary>
public sealed record HttpRequestHead(string Method, string Target, string Version, bool KeepAlive)
{
    /// <summary>Longest request head accepted; the update URLs are short.</summary>
    public const int MaxHeadBytes = 16 * 1024;

    public static HttpRequestHead Parse(string head)
    {
        ArgumentNullException.ThrowIfNull(head);
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        // "GET /a HTTP/1.1" passes; an extra space, an absolute URL as target or "HTTP/2" is
        // refused.
        if (parts.Length != 3 || parts[0].Length == 0 || !parts[1].StartsWith('/') || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            throw new InvalidDataException("malformed request line: " + lines[0]);
        }

        // HTTP/1.1 keeps the connection open by default and HTTP/1.0 closes it, unless a
        // Connection header says otherwise.
        var keepAlive = parts[2] == "HTTP/1.1";
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || !line[..colon].Trim().Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var value = line[(colon + 1)..].Trim();
            // "close" is tested first, so "keep-alive, close" closes. With several Connection
            // headers, the last one that names either word decides.
            if (value.Contains("close", StringComparison.OrdinalIgnoreCase))
            {
                keepAlive = false;
            }
            else if (value.Contains("keep-alive", StringComparison.OrdinalIgnoreCase))
            {
                keepAlive = true;
            }
        }

        return new HttpRequestHead(parts[0], parts[1], parts[2], keepAlive);
    }
}
