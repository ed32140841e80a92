using Zendra.Engine.Assets;

namespace Zendra.Engine.Platform;

/// <summary>
/// One request started by a <see cref="WebFetcher"/>. The transfer runs on the thread
/// pool; the frame loop polls <see cref="IsDone"/> and then reads the outcome. Until the
/// request is done every result is null. Failures never throw: they show as
/// <see cref="Error"/>.
/// </summary>
public sealed class WebFetch : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _textureGate = new();
    private Outcome? _outcome;
    private long _bytesReceived;
    private Texture2D? _texture;
    private string? _text;
    private int _disposed;

    internal WebFetch(string url, TimeSpan timeout, bool decodeTexture = false)
    {
        Url = url;
        Timeout = timeout;
        DecodesTexture = decodeTexture;
    }

    /// <summary>Whether the body is decoded as an image on the transfer's thread, before the fetch is done.</summary>
    public bool DecodesTexture { get; }

    public string Url { get; }

    /// <summary>The longest the whole transfer may take.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>True once the transfer has finished, successfully or not.</summary>
    public bool IsDone => Volatile.Read(ref _outcome) is not null;

    /// <summary>Null when the request succeeded; otherwise a text that says what went wrong.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The HTTP status code (0 for files, archives and requests that got no response).</summary>
    public int StatusCode => Volatile.Read(ref _outcome)?.StatusCode ?? 0;

    /// <summary>The body as received, also for an HTTP error status; null when nothing was received.</summary>
    public byte[]? Bytes => Volatile.Read(ref _outcome)?.Bytes;

    /// <summary>The body decoded as UTF-8 (empty when there is no body); null until done.</summary>
    public string? Text
    {
        get
        {
            var outcome = Volatile.Read(ref _outcome);
            if (outcome is null)
            {
                return null;
            }

            return _text ??= outcome.Bytes is { } bytes ? new TextAsset(string.Empty, bytes).Text : string.Empty;
        }
    }

    /// <summary>The body decoded as a PNG or JPEG image (decoded once, on first use); null when it is not one.</summary>
    public Texture2D? Texture
    {
        get
        {
            var bytes = Bytes;
            if (bytes is null)
            {
                return null;
            }

            lock (_textureGate)
            {
                return _texture ??= Texture2D.Decode(bytes, Path.GetFileNameWithoutExtension(Url));
            }
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Finishes when the request is done; for code that may await instead of polling.</summary>
    public Task Completion => _completion.Task;

    internal CancellationToken DisposeToken => _cancel.Token;

    /// <summary>Stops the transfer if it is still running; an unfinished request then reports "Request aborted".</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        Complete(new Outcome(null, "Request aborted", 0));
        _cancel.Cancel();
        _cancel.Dispose();
    }

    internal void AddReceived(int count) => Interlocked.Add(ref _bytesReceived, count);

    /// <summary>Publishes the outcome; the first one wins (a dispose before the transfer ends, for instance).</summary>
    internal void Complete(byte[]? bytes, string? error, int statusCode)
    {
        if (DecodesTexture && bytes is not null && error is null && !IsDone)
        {
            // Decoding here keeps the cost off the frame loop that will only read the result.
            var decoded = Texture2D.Decode(bytes, Path.GetFileNameWithoutExtension(Url));
            lock (_textureGate)
            {
                _texture ??= decoded;
            }
        }

        Complete(new Outcome(bytes, error, statusCode));
    }

    private void Complete(Outcome outcome)
    {
        if (Interlocked.CompareExchange(ref _outcome, outcome, null) is null)
        {
            _completion.TrySetResult();
        }
    }

    private sealed record Outcome(byte[]? Bytes, string? Error, int StatusCode);
}
