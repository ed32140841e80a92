using System.Net;
using System.Net.Http.Headers;

namespace Zendra.Engine.Platform;

/// <summary>
/// Starts web fetches: HTTP and HTTPS GET and form POST, local files ("file://") and
/// entries of zip archives ("jar:file://ARCHIVE!/ENTRY"). All transfers share one
/// <see cref="HttpClient"/>; server certificates are validated the standard way.
/// Starting never blocks: the work runs on the thread pool and the caller polls
/// <see cref="WebFetch.IsDone"/>.
/// </summary>
/// <remarks>
/// A URL that cannot be served at all (malformed, an unknown scheme, a missing local file
/// or archive) is reported at once: the returned fetch is already done with its error.
/// </remarks>
public sealed class WebFetcher : IDisposable
{
    private const int CopyBufferSize = 81920;
    private const double MaxTimerMilliseconds = uint.MaxValue - 1.0;

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly ArchiveReader _archives = new();

    /// <param name="certificateCheck">
    /// How https certificates are checked; null is the system's validation. A caller that trusts
    /// extra roots passes a check that still runs the system's first.
    /// </param>
    public WebFetcher(System.Net.Security.RemoteCertificateValidationCallback? certificateCheck = null)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        if (certificateCheck is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = certificateCheck;
        }

        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Time-out of requests started without one of their own.</summary>
    public TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The largest body accepted; a longer one fails the request rather than filling memory.</summary>
    public long MaxResponseBytes { get; set; } = 512L * 1024 * 1024;

    public WebFetch Get(string url, TimeSpan? timeout = null) => Start(url, null, timeout, decodeTexture: false);

    /// <summary>A GET whose body is also decoded as an image on the pool, so <see cref="WebFetch.Texture"/> costs nothing on the frame loop.</summary>
    public WebFetch GetTexture(string url, TimeSpan? timeout = null) => Start(url, null, timeout, decodeTexture: true);

    public WebFetch Post(string url, WebForm form, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Start(url, form, timeout, decodeTexture: false);
    }

    /// <summary>Cancels every running request and closes the shared connection pool.</summary>
    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
        _archives.Dispose();
        _shutdown.Dispose();
    }

    private WebFetch Start(string url, WebForm? form, TimeSpan? timeout, bool decodeTexture)
    {
        ArgumentNullException.ThrowIfNull(url);
        ObjectDisposedException.ThrowIf(_shutdown.IsCancellationRequested, this);
        var limit = timeout ?? DefaultTimeout;
        var fetch = new WebFetch(url, limit, decodeTexture);
        var address = WebAddress.Parse(url, out var error);
        if (address is null)
        {
            fetch.Complete(null, error, 0);
            return fetch;
        }

        if (address.Kind != WebAddressKind.Http && form is not null)
        {
            fetch.Complete(null, "POST is only possible over http or https: " + url, 0);
            return fetch;
        }

        if (address.Kind == WebAddressKind.File && !File.Exists(address.FilePath))
        {
            fetch.Complete(null, "file not found: " + address.FilePath, 0);
            return fetch;
        }

        if (address.Kind == WebAddressKind.ArchiveEntry && !File.Exists(address.FilePath))
        {
            fetch.Complete(null, "archive not found: " + address.FilePath, 0);
            return fetch;
        }

        var cancel = CancellationTokenSource.CreateLinkedTokenSource(fetch.DisposeToken, _shutdown.Token);
        _ = Task.Run(() => RunAsync(fetch, address, form, limit, cancel));
        return fetch;
    }

    private async Task RunAsync(WebFetch fetch, WebAddress address, WebForm? form, TimeSpan limit, CancellationTokenSource cancel)
    {
        try
        {
            if (limit == System.Threading.Timeout.InfiniteTimeSpan || limit.TotalMilliseconds >= MaxTimerMilliseconds)
            {
                // No time-out: only a dispose ends the wait.
            }
            else if (limit > TimeSpan.Zero)
            {
                cancel.CancelAfter(limit);
            }
            else
            {
                cancel.Cancel();
            }

            switch (address.Kind)
            {
                case WebAddressKind.Http:
                    await FetchHttpAsync(fetch, address.HttpUri!, form, cancel.Token).ConfigureAwait(false);
                    break;
                case WebAddressKind.File:
                    FetchFile(fetch, address.FilePath!, cancel.Token);
                    break;
                default:
                    FetchArchiveEntry(fetch, address.FilePath!, address.Entry!, cancel.Token);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            fetch.Complete(null, _shutdown.IsCancellationRequested ? "Request aborted" : "Request timeout", 0);
        }
        catch (HttpRequestException e)
        {
            fetch.Complete(null, DescribeHttpFailure(e), 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            fetch.Complete(null, DescribeIoFailure(e, address), 0);
        }
        catch (Exception e)
        {
            // Nothing may escape a pool thread; the frame loop sees the failure as the request's error.
            fetch.Complete(null, "request failed: " + e.Message, 0);
        }
        finally
        {
            cancel.Dispose();
        }
    }

    private async Task FetchHttpAsync(WebFetch fetch, Uri uri, WebForm? form, CancellationToken token)
    {
        using var request = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, uri);
        if (form is not null)
        {
            request.Content = Encode(form);
        }

        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var declared = response.Content.Headers.ContentLength;
        if (declared > MaxResponseBytes)
        {
            fetch.Complete(null, $"response of {declared} bytes exceeds the limit of {MaxResponseBytes} bytes", (int)response.StatusCode);
            return;
        }

        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var body = await ReadAllAsync(fetch, stream, declared, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            string? error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase ?? response.StatusCode.ToString()}";
            fetch.Complete(body, error, code);
        }
    }

    private void FetchArchiveEntry(WebFetch fetch, string archivePath, string entryName, CancellationToken token)
    {
        var body = _archives.Read(archivePath, entryName, MaxResponseBytes, fetch.AddReceived, token);
        fetch.Complete(body, body is null ? "entry " + entryName + " not found in archive " + archivePath : null, 0);
    }

    private static void FetchFile(WebFetch fetch, string path, CancellationToken token)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var length = stream.Length;
        if (length > Array.MaxLength)
        {
            throw new InvalidDataException($"file of {length} bytes is too large to fetch");
        }

        // The size is known, so read straight into an array of that size.
        var body = new byte[length];
        var read = 0;
        while (read < body.Length)
        {
            token.ThrowIfCancellationRequested();
            var n = stream.Read(body, read, Math.Min(CopyBufferSize * 4, body.Length - read));
            if (n == 0)
            {
                // The file shrank while being read: hand over what it holds now.
                Array.Resize(ref body, read);
                break;
            }

            read += n;
            fetch.AddReceived(n);
        }

        fetch.Complete(body, null, 0);
    }

    private async Task<byte[]> ReadAllAsync(WebFetch fetch, Stream stream, long? declared, CancellationToken token)
    {
        var sizeHint = declared ?? 0;
        var limit = MaxResponseBytes;
        using var body = new MemoryStream(sizeHint is > 0 and < int.MaxValue ? (int)sizeHint : 0);
        var buffer = new byte[CopyBufferSize];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0)
            {
                // With a right Content-Length the buffer is already the exact body.
                return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
            }

            if (body.Length + n > limit)
            {
                throw new InvalidDataException($"response exceeds the limit of {limit} bytes");
            }

            body.Write(buffer, 0, n);
            fetch.AddReceived(n);
        }
    }

    private static HttpContent Encode(WebForm form)
    {
        if (!form.IsMultipart)
        {
            return new FormUrlEncodedContent(form.Fields);
        }

        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in form.Fields)
        {
            multipart.Add(new StringContent(value), name);
        }

        foreach (var file in form.Files)
        {
            var part = new ByteArrayContent(file.Content);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
            multipart.Add(part, file.FieldName, file.FileName);
        }

        return multipart;
    }

    private static string DescribeHttpFailure(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host: " + e.Message,
        HttpRequestError.ConnectionError => "Cannot connect to destination host: " + e.Message,
        HttpRequestError.SecureConnectionError => "Secure connection failed: " + e.Message,
        HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
        HttpRequestError.InvalidResponse => "Invalid response from server: " + e.Message,
        _ => e.Message,
    };

    private static string DescribeIoFailure(Exception e, WebAddress address)
    {
        if (e is HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } || (address.Kind == WebAddressKind.Http && e is IOException))
        {
            return "Connection closed before the response was complete: " + e.Message;
        }

        return address.Kind switch
        {
            WebAddressKind.File => "cannot read file " + address.FilePath + ": " + e.Message,
            WebAddressKind.ArchiveEntry => "cannot read " + address.Entry + " in archive " + address.FilePath + ": " + e.Message,
            _ => e.Message,
        };
    }
}
