using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Zendra.DevServer.Hosting;
using Zendra.Engine.Diagnostics;

namespace Zendra.DevServer.UpdateServer;

/// <summary>
/// The update server on Kestrel, on 127.0.0.1, serving a tree written by the packing tool:
/// "update/getMd5List?gameId=…&amp;time=…" answers ROOT/GAMEID/md5list.json and
/// "update/downFile/-_-" + id + "-_-" + path + "-_-" + md5 + ".png" answers ROOT/GAMEID/files/PATH.
/// GET and HEAD are served, with single byte ranges ("Range: bytes=A-B"). Runs in-process (tests,
/// the desktop program) or from the command line. <see cref="Intercept"/> injects faults.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private const int CopyBufferSize = 128 * 1024;

    /// <summary>How many of the latest requests <see cref="Requests"/> keeps (a long-running server forgets older ones).</summary>
    public const int MaxRecordedRequests = 100_000;

    private readonly UpdateTree _tree;
    private readonly int _requestedPort;
    private readonly ConcurrentQueue<UpdateRequest> _requests = new();
    private LoopbackWebHost? _host;

    public UpdateServer(string rootFolder, int port = 0)
    {
        _tree = new UpdateTree(rootFolder);
        _requestedPort = port;
    }

    /// <summary>The port it listens on, known once started.</summary>
    public int Port => _host?.Port ?? 0;

    /// <summary>"http://127.0.0.1:PORT/", the base that update URLs are made from.</summary>
    public string BaseUrl => _host?.BaseUrl ?? throw new InvalidOperationException("the update server is not started");

    public UpdateTree Tree => _tree;

    /// <summary>Chooses a different answer for a request (fault injection); null or <see cref="ReplyPlan.Normal"/> serves it.</summary>
    public Func<UpdateRequest, ReplyPlan?>? Intercept { get; set; }

    /// <summary>The requests so far (the latest <see cref="MaxRecordedRequests"/>), oldest first.</summary>
    public IReadOnlyList<UpdateRequest> Requests => [.. _requests];

    /// <summary>Binds the port and starts; returns once connections can be made.</summary>
    public void Start()
    {
        if (_host is not null)
        {
            throw new InvalidOperationException("the update server is already started");
        }

        _host = LoopbackWebHost.Start(_requestedPort, (app, stopping) => app.Map("/{**any}", (HttpContext context) => AnswerAsync(context, stopping)));
        Log.Info("update server: serving " + _tree.Root + " on " + BaseUrl);
    }

    public Task StopAsync() => _host?.StopAsync() ?? Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task AnswerAsync(HttpContext context, CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        var cancel = linked.Token;
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        var rangeHeader = context.Request.Headers.Range;
        var request = UpdateRequest.Parse(target) with { Range = rangeHeader.Count == 0 ? null : rangeHeader.ToString() };
        _requests.Enqueue(request);
        while (_requests.Count > MaxRecordedRequests)
        {
            _requests.TryDequeue(out _);
        }

        var plan = Intercept?.Invoke(request) ?? ReplyPlan.Normal;
        var response = context.Response;
        response.Headers.CacheControl = "no-cache";
        switch (plan.Kind)
        {
            case ReplyKind.Silent:
                await WaitAsync(cancel).ConfigureAwait(false);
                context.Abort();
                return;
            case ReplyKind.Status:
                await WriteTextAsync(response, plan.StatusCode, "status " + plan.StatusCode, cancel).ConfigureAwait(false);
                return;
        }

        var isHead = HttpMethods.IsHead(context.Request.Method);
        if (!isHead && !HttpMethods.IsGet(context.Request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            await WriteTextAsync(response, 405, "only GET and HEAD are served", cancel).ConfigureAwait(false);
            return;
        }

        var (file, contentType) = request.Kind switch
        {
            UpdateRequestKind.FileList => (_tree.FindList(request.GameId), "application/json"),
            UpdateRequestKind.File => (_tree.FindFile(request.GameId, request.FilePath), "application/octet-stream"),
            _ => (null, ""),
        };
        FileStream? body = null;
        try
        {
            body = file is null ? null : new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            body = null;
        }

        if (body is null)
        {
            await WriteTextAsync(response, 404, "not found: " + request.Target, cancel).ConfigureAwait(false);
            return;
        }

        await using (body.ConfigureAwait(false))
        {
            var length = body.Length;
            var range = ByteRange.Select(context.Request.GetTypedHeaders().Range, length);
            response.Headers.AcceptRanges = "bytes";
            if (range.Status == 416)
            {
                response.Headers.ContentRange = "bytes */" + length;
                await WriteTextAsync(response, 416, "range not satisfiable", cancel).ConfigureAwait(false);
                return;
            }

            response.StatusCode = range.Status;
            response.ContentType = contentType;
            response.ContentLength = range.Count;
            if (range.Status == 206)
            {
                response.Headers.ContentRange = "bytes " + range.Start + "-" + (range.Start + range.Count - 1) + "/" + length;
            }

            if (isHead)
            {
                return;
            }

            // A stalled or dropped answer sends its first bytes and then fewer than it announced:
            // Kestrel closes the connection after such an answer, which is the fault the client sees.
            var limit = plan.Kind is ReplyKind.Stall or ReplyKind.Drop ? Math.Min(plan.BodyBytes, range.Count) : range.Count;
            body.Position = range.Start;
            try
            {
                await CopyAsync(body, response.Body, limit, cancel).ConfigureAwait(false);
                await response.Body.FlushAsync(cancel).ConfigureAwait(false);
                if (plan.Kind == ReplyKind.Stall)
                {
                    await WaitAsync(cancel).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // The client went away or the server stops: nothing left to answer.
                context.Abort();
            }
        }
    }

    private static async Task WaitAsync(CancellationToken cancel)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopped or the client left.
        }
    }

    private static async Task CopyAsync(Stream from, Stream to, long count, CancellationToken cancel)
    {
        var buffer = new byte[CopyBufferSize];
        while (count > 0)
        {
            var read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException("the file became shorter while it was sent");
            }

            await to.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            count -= read;
        }
    }

    private static async Task WriteTextAsync(HttpResponse response, int status, string text, CancellationToken cancel)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        try
        {
            await response.WriteAsync(text + "\n", cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // Best effort: the peer may already be gone.
        }
    }
}
