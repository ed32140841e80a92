/*
 * Serves a packed update tree over loopback HTTP, and can stall, cut off or refuse replies when a
 * caller asks for it. Start binds the port and launches the accept loop; each accepted client gets
 * its own task, which reads request heads one after another and hands them to AnswerAsync. That
 * method records the request, asks Intercept for a plan, then finds the file and sends it, and its
 * result decides whether the connection lives on. The accept loop, the connections and the
 * deliberate waits share one cancellation token, through which StopAsync ends them. An instance
 * can be started once: Start throws after a stop too.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zendra.Engine.Diagnostics;

namespace Zendra.DevServer.UpdateServer;

/// <summary>
/// A small HTTP/1.1 update server on 127.0.0.1 serving a tree written by the packing tool:
/// "update/getMd5List?gameId=…&amp;time=…" answers ROOT/GAMEID/md5list.json and
/// "update/downFile/-_-" + id + "-_-" + path + "-_-" + md5 + ".png" answers ROOT/GAMEID/files/PATH.
/// Only GET and HEAD are served. Runs in-process (tests, the desktop app) or from the command line.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    /// <summary>
    /// Size of the buffer each body copy allocates, and so the most that one read or write of a
    /// file moves.
    /// </summary>
    private const int CopyBufferSize = 128 * 1024;

    /// <summary>How many of the latest requests <see cref="Requests"/> keeps (a long-running server forgets older ones).</summary>
    public const int MaxRecordedRequests = 100_000;

    private readonly UpdateTree _tree;
    /// <summary>
    /// 0 lets the system pick a free port; Port then tells which one it was.
    /// </summary>
    private readonly int _requestedPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<UpdateRequest> _requests = new();
    /// <summary>
    /// Used as a set of the running connection tasks (the bool means nothing), so that StopAsync
    /// can wait for them.
    /// </summary>
    private readonly ConcurrentDictionary<Task, bool> _connections = new();
    private TcpListener? _listener;
    private Task? _accepting;

    public UpdateServer(string rootFolder, int port = 0)
    {
        _tree = new UpdateTree(rootFolder);
        _requestedPort = port;
    }

    /// <summary>The port it listens on, known once started.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/", the base that update URLs are made from.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public UpdateTree Tree => _tree;

    /// <summary>Chooses a different answer for a request (fault injection); null or <see cref="ReplyPlan.Normal"/> serves it.</summary>
    public Func<UpdateRequest, ReplyPlan?>? Intercept { get; set; }

    /// <summary>The requests so far (the latest <see cref="MaxRecordedRequests"/>), oldest first.</summary>
    public IReadOnlyList<UpdateRequest> Requests => [.. _requests];

    /// <summary>Binds the port and starts accepting; returns once connections can be made.</summary>
    public void Start()
    {
        if (_listener is not null)
        {
            throw new InvalidOperationException("the update server is already started");
        }

        _listener = new TcpListener(IPAddress.Loopback, _requestedPort);
        _listener.Start(512);
        // Read back from the bound socket, because with a requested port of 0 the number does not
        // exist before the listener has started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Not awaited here: the task runs until the stop and is kept so that StopAsync can wait
        // for it.
        _accepting = AcceptLoopAsync(_listener, _stop.Token);
        Log.Info("update server: serving " + _tree.Root + " on " + BaseUrl);
    }

    /// <summary>
    /// Does nothing before Start. The order matters: cancelling ends the waits and the accept loop,
    /// and awaiting that loop guarantees that no connection is added after the keys are collected
    /// below.
    /// </summary>
    public async Task StopAsync()
    {
        if (_listener is null)
        {
            return;
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        if (_accepting is not null)
        {
            await _accepting.ConfigureAwait(false);
        }

        await Task.WhenAll(_connections.Keys).ConfigureAwait(false);
    }

    /// <summary>
    /// The token source is disposed last, because the accept loop and the connections use its token
    /// until StopAsync has seen them end.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Not awaited, so that a slow or silent connection does not hold up the next accept.
            var task = ServeConnectionAsync(client, cancel);
            // Added before the continuation is attached; the other way round, a task that had
            // already finished could be removed first and then stay in the set for good.
            _connections.TryAdd(task, true);
            _ = task.ContinueWith(t => _connections.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Runs one connection from accept to close, answering its requests in turn. A null head, a
    /// reply that must end the connection, a client that wants no keep-alive, or an exception
    /// leaves the loop, and the using block then closes the socket.
    /// </summary>
    private async Task ServeConnectionAsync(TcpClient client, CancellationToken cancel)
    {
        using (client)
        {
            // Head and body go out in separate writes; without this, a small second write could
            // wait for the peer's acknowledgement of the first.
            client.NoDelay = true;
            var stream = client.GetStream();
            var reader = new RequestReader(stream);
            try
            {
                while (!cancel.IsCancellationRequested)
                {
                    var head = await reader.ReadAsync(cancel).ConfigureAwait(false);
                    if (head is null)
                    {
                        return;
                    }

                    // AnswerAsync stands first so that the request is answered even when the
                    // client asked to close; KeepAlive is looked at afterwards.
                    if (!await AnswerAsync(stream, head, cancel).ConfigureAwait(false) || !head.KeepAlive)
                    {
                        return;
                    }
                }
            }
            catch (InvalidDataException e)
            {
                // This handler lies outside the loop, so a malformed request gets its 400 with
                // "Connection: close" and nothing further is read from that client.
                await TryWriteAsync(stream, 400, "bad request: " + e.Message, keepAlive: false, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The peer went away or the server stops: nothing left to answer.
            }
        }
    }

    /// <summary>Answers one request; false when the connection must end afterwards.</summary>
    private async Task<bool> AnswerAsync(Stream stream, HttpRequestHead head, CancellationToken cancel)
    {
        // Recorded before any check, so requests that end in 404, 405 or an injected fault show up
        // in Requests as well.
        var request = UpdateRequest.Parse(head.Target);
        _requests.Enqueue(request);
        while (_requests.Count > MaxRecordedRequests)
        {
            _requests.TryDequeue(out _);
        }

        var plan = Intercept?.Invoke(request) ?? ReplyPlan.Normal;
        switch (plan.Kind)
        {
            case ReplyKind.Silent:
                // Sends nothing and ends through cancellation: the delay throws,
                // ServeConnectionAsync catches it and the socket closes.
                await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
                return false;
            case ReplyKind.Status:
                // An injected status comes before the method check and the file lookup, so it
                // replaces the reply for existing and missing files alike.
                await WriteTextAsync(stream, plan.StatusCode, "status " + plan.StatusCode, head.KeepAlive, cancel).ConfigureAwait(false);
                return true;
        }

        var isHead = head.Method == "HEAD";
        if (head.Method != "GET" && !isHead)
        {
            await WriteTextAsync(stream, 405, "only GET and HEAD are served", head.KeepAlive, cancel).ConfigureAwait(false);
            return true;
        }

        // A request of any other kind yields a null file and so shares the 404 below with files
        // the tree does not find.
        var (file, contentType) = request.Kind switch
        {
            UpdateRequestKind.FileList => (_tree.FindList(request.GameId), "application/json"),
            UpdateRequestKind.File => (_tree.FindFile(request.GameId, request.FilePath), "application/octet-stream"),
            _ => (null, ""),
        };
        if (file is null)
        {
            await WriteTextAsync(stream, 404, "not found: " + request.Target, head.KeepAlive, cancel).ConfigureAwait(false);
            return true;
        }

        FileStream body;
        try
        {
            // The sharing flags let another process rewrite or delete the file while it is being
            // sent. A buffer size of 1 turns off FileStream's own buffering, since CopyAsync
            // brings a large buffer.
            body = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file can vanish or be locked between the lookup and the open, so a failure here
            // is answered like a missing file.
            await WriteTextAsync(stream, 404, "not found: " + request.Target, head.KeepAlive, cancel).ConfigureAwait(false);
            return true;
        }

        await using (body.ConfigureAwait(false))
        {
            var length = body.Length;
            // The full length is announced even when the plan sends less. With a 1000-byte file
            // and BodyBytes 300, the client is told 1000 and gets 300; Stall then keeps the socket
            // open, while Drop closes it.
            await WriteHeadAsync(stream, 200, contentType, length, head.KeepAlive, cancel).ConfigureAwait(false);
            if (isHead)
            {
                return true;
            }

            var limit = plan.Kind is ReplyKind.Stall or ReplyKind.Drop ? Math.Min(plan.BodyBytes, length) : length;
            await CopyAsync(body, stream, limit, cancel).ConfigureAwait(false);
            await stream.FlushAsync(cancel).ConfigureAwait(false);
            if (plan.Kind == ReplyKind.Stall)
            {
                await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
            }

            // False for Drop makes ServeConnectionAsync close the socket in the middle of the
            // announced body.
            return plan.Kind != ReplyKind.Drop;
        }
    }

    /// <summary>
    /// Sends exactly count bytes, reading no further if the file has grown. For 300000 bytes the
    /// reads ask for at most 131072, 131072 and 37856.
    /// </summary>
    private static async Task CopyAsync(Stream from, Stream to, long count, CancellationToken cancel)
    {
        var buffer = new byte[CopyBufferSize];
        while (count > 0)
        {
            var read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                // The announced Content-Length can no longer be met, so the exception ends the
                // connection; going on would make the client take the next reply for the rest of
                // this body.
                throw new IOException("the file became shorter while it was sent");
            }

            await to.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            count -= read;
        }
    }

    private static async Task TryWriteAsync(Stream stream, int status, string text, bool keepAlive, CancellationToken cancel)
    {
        try
        {
            await WriteTextAsync(stream, status, text, keepAlive, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // Best effort: the peer may already be gone.
        }
    }

    private static async Task WriteTextAsync(Stream stream, int status, string text, bool keepAlive, CancellationToken cancel)
    {
        // Encoded first because Content-Length counts bytes, not characters: "é" is one character
        // but two bytes.
        var body = Encoding.UTF8.GetBytes(text + "\n");
        await WriteHeadAsync(stream, status, "text/plain; charset=utf-8", body.Length, keepAlive, cancel).ConfigureAwait(false);
        await stream.WriteAsync(body, cancel).ConfigureAwait(false);
        await stream.FlushAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Writes the status line and headers up to the blank line; the caller must follow with exactly
    /// length bytes, unless it answers HEAD or cuts the body on purpose.
    /// </summary>
    private static async Task WriteHeadAsync(Stream stream, int status, string contentType, long length, bool keepAlive, CancellationToken cancel)
    {
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Reason(status)).Append("\r\n")
            .Append("Content-Type: ").Append(contentType).Append("\r\n")
            .Append("Content-Length: ").Append(length.ToString(CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Cache-Control: no-cache\r\n")
            .Append("Connection: ").Append(keepAlive ? "keep-alive" : "close").Append("\r\n\r\n")
            .ToString();
        await stream.WriteAsync(Encoding.Latin1.GetBytes(head), cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Plans may carry any status code, so unlisted ones get a neutral phrase: 418 becomes
    /// "HTTP/1.1 418 Status".
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
