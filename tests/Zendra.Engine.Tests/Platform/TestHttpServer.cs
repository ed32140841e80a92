/*
 * Serves canned HTTP answers to the tests. The constructor binds the listener and starts an accept
 * loop, which hands each connection to a task of its own. That task reads one request, records it
 * in Requests, runs the route registered for its path or answers 404, and then closes the
 * connection. Routes are delegates that write to the raw stream, which is how a test can stall or
 * cut an answer. One cancellation source ends the loop and all running routes on Dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zendra.Engine.Tests.Platform;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (ephemeral port) written on a raw socket, so tests
/// can make it misbehave: answer slowly, or close the connection in the middle of a body.
/// Every connection serves one request and is closed.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so test classes can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Register a route before requesting its path: serving tasks read this dictionary without a
    /// lock. Registering a path twice replaces the earlier route, and matching is case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Func<Request, NetworkStream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);

    public TestHttpServer()
    {
        _listener.Start();
        // The endpoint holds the real port only after Start has bound the socket; before that it
        // would still be 0.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>
    /// Serving tasks add to this while the test reads it, hence the concurrent queue. Requests that
    /// end in a 404 are recorded too.
    /// </summary>
    public ConcurrentQueue<Request> Requests { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Answers <paramref name="path"/> with a status line, headers and a body.</summary>
    public TestHttpServer Reply(string path, int status, string reason, byte[] body, string contentType = "text/plain")
    {
        _routes[path] = async (_, stream, token) => await WriteResponseAsync(stream, status, reason, body, contentType, token);
        return this;
    }

    public TestHttpServer Reply(string path, int status, string reason, string body) => Reply(path, status, reason, Encoding.UTF8.GetBytes(body));

    /// <summary>Answers with the request's content type and body as its own body ("type\n\nbody").</summary>
    public TestHttpServer Echo(string path)
    {
        _routes[path] = async (request, stream, token) =>
        {
            // A request without a content type gives an empty first line, so the reply then starts
            // with the two newlines.
            var body = Encoding.UTF8.GetBytes((request.Header("content-type") ?? string.Empty) + "\n\n").Concat(request.Body).ToArray();
            await WriteResponseAsync(stream, 200, "OK", body, "text/plain", token);
        };
        return this;
    }

    /// <summary>Reads the request and then says nothing until the client gives up.</summary>
    public TestHttpServer Stall(string path)
    {
        // The delay ends only when the server's token is cancelled, and ServeAsync swallows the
        // resulting exception.
        _routes[path] = async (_, _, token) => await Task.Delay(Timeout.Infinite, token);
        return this;
    }

    /// <summary>Promises a longer body than it sends, then closes the connection.</summary>
    public TestHttpServer CutShort(string path, int promised, int sent)
    {
        _routes[path] = async (_, stream, token) =>
        {
            // For a test that promises 1000 bytes and sends 10, the client still expects 990 when
            // ServeAsync closes the connection. That works only while sent is smaller than
            // promised.
            var head = $"HTTP/1.1 200 OK\r\nContent-Length: {promised}\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            await stream.WriteAsync(new byte[sent], token);
            await stream.FlushAsync(token);
        };
        return this;
    }

    public void Dispose()
    {
        // Makes a second Dispose harmless, which a test needs when it stops the server itself
        // before its teardown does so again.
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        // Cancelling ends the pending accept and any stalled route; stopping the listener then
        // frees the port, so later connections are refused.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so one stalled request does not keep others from being accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var token = _stop.Token;
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, token);
                // Null means that the client closed before sending a whole request, so there is
                // nothing to record or answer.
                if (request is null)
                {
                    return;
                }

                // Recorded before the answer is written, so a test that has received its reply
                // will find the request here.
                Requests.Enqueue(request);
                if (_routes.TryGetValue(request.Path, out var route))
                {
                    await route(request, stream, token);
                }
                else
                {
                    await WriteResponseAsync(stream, 404, "Not Found", Encoding.UTF8.GetBytes("no route"), "text/plain", token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private static async Task WriteResponseAsync(NetworkStream stream, int status, string reason, byte[] body, string contentType, CancellationToken token)
    {
        // Content-Length counts bytes and not characters: "héllo" is five characters but six
        // bytes.
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nContent-Type: {contentType}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(body, token);
        await stream.FlushAsync(token);
    }

    private static async Task<Request?> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new List<byte>();
        // Reading one byte at a time stops exactly after the blank line, so no byte of the body is
        // swallowed with the headers.
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, token) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
        }

        // Dropping empty entries removes what the closing blank line leaves, so the request line
        // comes first and only headers follow.
        var lines = Encoding.ASCII.GetString([.. buffer]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(l => l.Split(':', 2))
            .Where(p => p.Length == 2)
            .GroupBy(p => p[0].Trim().ToLowerInvariant())
            .ToDictionary(g => g.Key, g => g.First()[1].Trim());
        // A request without Content-Length gets an empty body and skips the read loop.
        var length = headers.TryGetValue("content-length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        var read = 0;
        // One read may return only part of the body, so reading goes on until the announced length
        // is reached; a close before that discards the request.
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), token);
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        var target = first[1];
        var query = target.IndexOf('?', StringComparison.Ordinal);
        // The query is cut off before routing, so "/echo?a=1" reaches the route for "/echo".
        return new Request(first[0], query < 0 ? target : target[..query], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> buffer) =>
        buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n';

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var value) ? value : null;

        public string BodyText => Encoding.UTF8.GetString(Body);
    }
}
