/*
 * Serves pictures and failing answers over HTTP and counts requests per path, so a test can tell a
 * fetch from a cache hit. Each route passes through Count, and "/slow.png" then waits on a gate
 * that stays open once Release has been called.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zendra.DevServer.Hosting;

namespace Zendra.Host.Tests.UI.Toolkit;

/// <summary>
/// Pictures over HTTP on loopback: "/img/N.png" (a 24×24 noise PNG, over 1 KB), "/missing" (404),
/// "/text.png" (a page that is no image), "/slow.png" (held until <see cref="Release"/>). Counts requests per path.
/// </summary>
internal sealed class ImageServer : IDisposable
{
    private readonly LoopbackWebHost _host;
    /// <summary>
    /// Continuations run asynchronously so that Release does not execute the held request's handler
    /// on the test's own thread.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);

    public ImageServer()
    {
        _host = LoopbackWebHost.Start(0, (app, stopping) =>
        {
            app.MapGet("/img/{n:int}.png", (int n) => Count("/img/" + n + ".png", Results.Bytes(Picture(n), "image/png")));
            app.MapGet("/missing", () => Count("/missing", Results.NotFound()));
            app.MapGet("/text.png", () => Count("/text.png", Results.Text(new string('x', 4096), "text/html")));
            app.MapGet("/slow.png", async () =>
            {
                // Counted before the wait, so a test can see that the request has arrived while
                // its answer is still held. The result passed in is discarded.
                Count("/slow.png", Results.Ok());
                await _gate.Task.WaitAsync(stopping).ConfigureAwait(false);
                return Results.Bytes(Picture(99), "image/png");
            });
        });
    }

    public string Url(string path) => _host.BaseUrl + path.TrimStart('/');

    public int Requests(string path) => _requests.TryGetValue(path, out var n) ? n : 0;

    public int AllRequests => _requests.Values.Sum();

    /// <summary>
    /// Tests compare a cached file with this output, so the same number has to give the same bytes
    /// on each call.
    /// </summary>
    public static byte[] Picture(int n) => PngFile.Noise(24, 24, n);

    public void Release() => _gate.TrySetResult();

    public void Dispose()
    {
        // Opens the gate first so that a held request can finish before the host is shut down.
        Release();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Keys keep their leading slash and are case-sensitive; Requests must be asked with the same
    /// spelling.
    /// </summary>
    private IResult Count(string path, IResult result)
    {
        _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        return result;
    }
}
