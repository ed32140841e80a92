/*
 * Writes one HTTP request by hand to a port on this machine and returns the status and the raw
 * body. "Connection: close" makes the server end the connection, so reading to the end yields the
 * whole answer.
 */
using System.Net.Sockets;
using System.Text;

namespace Zendra.EndToEnd.Tests.Update;

/// <summary>Sends a request target exactly as written (no client-side clean-up of "..") and reads the answer.</summary>
public static class RawHttp
{
    public static async Task<(int Status, byte[] Body)> GetAsync(int port, string target, string method = "GET")
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        var request = Encoding.Latin1.GetBytes(method + " " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var all = new MemoryStream();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await stream.CopyToAsync(all, cancel.Token);
        var bytes = all.ToArray();
        // Latin-1 turns each byte into one character, so headEnd is also a valid index into bytes.
        var text = Encoding.Latin1.GetString(bytes);
        var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // In "HTTP/1.1 200 OK" the status starts at index 9.
        var status = int.Parse(text.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture);
        return (status, bytes[(headEnd + 4)..]);
    }
}
