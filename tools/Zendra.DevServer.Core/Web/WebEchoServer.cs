/*
 * Runs a loopback web server whose answers are chosen by the request, so that client code can be
 * tried against it. Start hands Map to LoopbackWebHost, and Map installs the delay step first and
 * the routes after it. The echo, bytes, raw and redirect handlers are static and work from the
 * request alone. The leaderboard routes share one Leaderboard, and both WebSocket routes pass
 * their request to one WebSocketHub along with the host's stopping token. BaseUrl and WebSocketUrl
 * throw until Start has succeeded.
 */
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zendra.DevServer.Hosting;
using Zendra.Engine.Diagnostics;

namespace Zendra.DevServer.Web;

/// <summary>
/// HTTP and WebSocket endpoints on Kestrel for demos and tests (see WEB.md beside the host's web
/// code for what each answers): "/echo" describes the request it got, "/bytes" and "/raw" send
/// chosen bodies, "/redirect" redirects inside the server, "/leaderboard" keeps scores, and
/// "/ws/echo" and "/ws/chat" are WebSocket endpoints. Every HTTP endpoint waits "delayMs" first.
/// </summary>
public sealed class WebEchoServer : IAsyncDisposable
{
    /// <summary>The longest wait "delayMs" may ask for.</summary>
    public const int MaxDelayMs = 120_000;

    /// <summary>The largest body "/bytes" sends.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    /// <summary>
    /// 62 ASCII characters, so each takes one byte and BytesAsync can count characters as bytes.
    /// </summary>
    private const string Pattern = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private readonly int _requestedPort;
    private readonly X509Certificate2? _certificate;
    private readonly WebSocketHub _sockets = new();
    private readonly Leaderboard _leaderboard = new();
    /// <summary>
    /// Null until Start succeeds. StopAsync leaves it set, so an instance can be started only once.
    /// </summary>
    private LoopbackWebHost? _host;

    public WebEchoServer(int port = 0, X509Certificate2? certificate = null)
    {
        _requestedPort = port;
        _certificate = certificate;
    }

    /// <summary>
    /// 0 before Start, where BaseUrl throws instead. Afterwards it is the host's port, which
    /// matters when the requested port was 0.
    /// </summary>
    public int Port => _host?.Port ?? 0;

    /// <summary>"http://127.0.0.1:PORT/" ("https" with a certificate).</summary>
    public string BaseUrl => _host?.BaseUrl ?? throw new InvalidOperationException("the web server is not started");

    /// <summary>"ws://127.0.0.1:PORT/" ("wss" with a certificate).</summary>
    public string WebSocketUrl => "ws" + BaseUrl["http".Length..];

    public Leaderboard Leaderboard => _leaderboard;

    /// <summary>WebSocket sessions open now.</summary>
    public int OpenSockets => _sockets.Count;

    /// <summary>Cuts every open WebSocket connection without a closing handshake.</summary>
    public void DropSockets() => _sockets.AbortAll();

    public void Start()
    {
        if (_host is not null)
        {
            throw new InvalidOperationException("the web server is already started");
        }

        // The field is set only when the host's Start returns, so after an exception it stays null
        // and Start may be called again. The log line below reads BaseUrl and therefore has to
        // come after this.
        _host = LoopbackWebHost.Start(_requestedPort, Map, _certificate);
        Log.Info("web server: HTTP echo and WebSocket endpoints on " + BaseUrl);
    }

    /// <summary>
    /// Does nothing when the server was never started, so cleanup code can call it without a check.
    /// </summary>
    public Task StopAsync() => _host?.StopAsync() ?? Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync().ConfigureAwait(false);
        }
    }

    private void Map(WebApplication app, CancellationToken stopping)
    {
        // Has to come before the delay step and the routes, because it provides the WebSocket
        // support that IsWebSocketRequest and the hub rely on.
        app.UseWebSockets();
        app.Use(async (context, next) =>
        {
            // A missing, non-numeric, zero or negative value means no wait. A repeated one does
            // too: "delayMs=5&delayMs=6" reads as "5,6", which does not parse. WebSocket requests
            // skip the wait altogether.
            if (!context.WebSockets.IsWebSocketRequest && int.TryParse(context.Request.Query["delayMs"], CultureInfo.InvariantCulture, out var delay) && delay > 0)
            {
                // The wait ends early when the server stops or the client goes away, so a long
                // delay does not hold up a shutdown.
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
                try
                {
                    // Larger values are cut to the limit rather than refused: 500000 waits 120000
                    // ms.
                    await Task.Delay(Math.Min(delay, MaxDelayMs), linked.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // The connection is dropped and next is not called, so no endpoint runs for a
                    // request whose wait was cut short.
                    context.Abort();
                    return;
                }
            }

            await next(context).ConfigureAwait(false);
        });
        // Map takes any HTTP method, which lets the echo report the method; the routes below it
        // accept only GET or POST.
        app.Map("/echo", EchoAsync);
        app.MapGet("/bytes", BytesAsync);
        app.MapGet("/raw", RawAsync);
        app.MapGet("/redirect", Redirect);
        app.MapGet("/leaderboard", (HttpContext context) => WriteBoardAsync(context.Response));
        app.MapPost("/leaderboard", PostScoreAsync);
        // The hub itself answers 426 to a plain HTTP request on these two paths.
        app.Map("/ws/echo", context => _sockets.RunAsync(context, WebSocketHub.Room.Echo, stopping));
        app.Map("/ws/chat", context => _sockets.RunAsync(context, WebSocketHub.Room.Chat, stopping));
    }

    /// <summary>Answers a JSON description of the request: method, query, form fields and file parts.</summary>
    private static async Task EchoAsync(HttpContext context)
    {
        var request = context.Request;
        // The JSON is built in memory first, so its length is known for Content-Length and a
        // failed body read happens before any of the answer is sent.
        var output = new MemoryStream();
        // Disposing the writer flushes its last bytes into output, so output.Length may be read
        // only after this block.
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteString("method", request.Method);
            json.WriteString("contentType", request.ContentType ?? "");
            json.WriteStartObject("query");
            foreach (var (key, value) in request.Query)
            {
                // Repeated keys become one property with the values joined by commas: "a=1&a=2"
                // gives "a":"1,2".
                json.WriteString(key, value.ToString());
            }

            json.WriteEndObject();
            json.WriteStartObject("form");
            if (request.HasFormContentType)
            {
                var form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
                foreach (var (key, value) in form)
                {
                    json.WriteString(key, value.ToString());
                }

                // Both branches close "form" and write "files", so those two are present in either
                // case; only a request without a form gets "body".
                json.WriteEndObject();
                json.WriteStartArray("files");
                foreach (var file in form.Files)
                {
                    using var content = new MemoryStream();
                    await file.CopyToAsync(content, context.RequestAborted).ConfigureAwait(false);
                    json.WriteStartObject();
                    json.WriteString("name", file.Name);
                    json.WriteString("fileName", file.FileName);
                    json.WriteString("contentType", file.ContentType);
                    json.WriteNumber("length", content.Length);
                    // The length and hash let a client check that an upload arrived intact without
                    // getting the content back.
                    json.WriteString("md5", Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(content.ToArray())));
                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }
            else
            {
                json.WriteEndObject();
                json.WriteStartArray("files");
                json.WriteEndArray();
                using var body = new MemoryStream();
                await request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
                // Bytes that are not valid UTF-8 turn into replacement characters, so "body" shows
                // text faithfully but not binary data.
                json.WriteString("body", Encoding.UTF8.GetString(body.ToArray()));
            }

            json.WriteEndObject();
        }

        var response = context.Response;
        // "status=404" answers 404, while "status=700", "status=100" or no status answers 200.
        response.StatusCode = int.TryParse(request.Query["status"], CultureInfo.InvariantCulture, out var status) && status is >= 200 and <= 599 ? status : 200;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = output.Length;
        // GetBuffer returns the whole internal array, which can be longer than what was written,
        // hence the slice to Length.
        await response.Body.WriteAsync(output.GetBuffer().AsMemory(0, (int)output.Length), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>"size" bytes of ASCII letters and digits, repeating.</summary>
    private static async Task BytesAsync(HttpContext context)
    {
        // A missing size fails to parse and gets the 400 too. Size 0 is valid: the loop below does
        // not run and the body is empty.
        if (!int.TryParse(context.Request.Query["size"], CultureInfo.InvariantCulture, out var size) || size < 0 || size > MaxBodyBytes)
        {
            await WriteTextAsync(context.Response, 400, "size must be 0 to " + MaxBodyBytes).ConfigureAwait(false);
            return;
        }

        var response = context.Response;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = size;
        var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(Pattern, 1024)));
        // A chunk is 62 * 1024 = 63488 bytes. For size 100000 the loop sends 63488 and then the
        // remaining 36512, so the total matches the Content-Length set above.
        for (var sent = 0; sent < size; sent += chunk.Length)
        {
            await response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, size - sent)), context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>The bytes given as "hex", with the content type given as "type" (default octet-stream).</summary>
    private static async Task RawAsync(HttpContext context)
    {
        byte[] bytes;
        try
        {
            // "4869" gives the two bytes of "Hi"; an odd number of digits or any other character
            // throws and becomes the 400.
            bytes = Convert.FromHexString(context.Request.Query["hex"].ToString());
        }
        catch (FormatException)
        {
            await WriteTextAsync(context.Response, 400, "hex must be pairs of hex digits").ConfigureAwait(false);
            return;
        }

        var type = context.Request.Query["type"].ToString();
        context.Response.ContentType = type.Length > 0 ? type : "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>302 to "to", which must be a path on this server (no open redirect).</summary>
    private static IResult Redirect(HttpContext context)
    {
        var to = context.Request.Query["to"].ToString();
        // Browsers read "//host/x" as an address on another host and treat a backslash like a
        // slash, so both forms are refused; "/echo?a=1" passes.
        return to.StartsWith('/') && !to.StartsWith("//", StringComparison.Ordinal) && !to.Contains('\\', StringComparison.Ordinal)
            ? Results.Redirect(to)
            : Results.Text("to must be a path on this server", statusCode: 400);
    }

    private async Task PostScoreAsync(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        // TryAdd decides what is valid; keep the error text below in step with it.
        if (!_leaderboard.TryAdd(form["name"].ToString(), form["score"].ToString()))
        {
            await WriteTextAsync(context.Response, 400, "name (1 to 32 characters) and score (an integer) are needed").ConfigureAwait(false);
            return;
        }

        // A successful post answers with the board as it stands after the new score, in the same
        // form as GET.
        await WriteBoardAsync(context.Response).ConfigureAwait(false);
    }

    private async Task WriteBoardAsync(HttpResponse response)
    {
        var body = _leaderboard.ToJson();
        response.ContentType = "application/json; charset=utf-8";
        await response.WriteAsync(body).ConfigureAwait(false);
    }

    private static Task WriteTextAsync(HttpResponse response, int status, string text)
    {
        // Status and content type must be set before the write, since the headers go out with the
        // first body bytes.
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(text + "\n");
    }
}
