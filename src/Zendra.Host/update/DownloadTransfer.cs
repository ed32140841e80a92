using System.Buffers;
using System.Security.Cryptography;

namespace Zendra.Host.Update;

/// <summary>
/// One HTTP download into a temporary file beside the destination. The file replaces the
/// destination only when the transfer completed and matches its check, so a failed transfer
/// leaves the previous copy untouched. Progress and the outcome go to the callbacks, on the
/// transfer's own threads.
/// </summary>
public sealed class DownloadTransfer
{
    private const int BufferSize = 128 * 1024;

    private readonly HttpClient _http;
    private readonly DownloadCheck _check;
    private readonly TimeSpan _idleTimeout;

    public DownloadTransfer(HttpClient http, string url, string destination, DownloadCheck check, TimeSpan idleTimeout)
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Destination = destination ?? throw new ArgumentNullException(nameof(destination));
        _check = check ?? DownloadCheck.None;
        _idleTimeout = idleTimeout;
    }

    public string Url { get; }

    public string Destination { get; }

    /// <summary>Bytes received at the last progress report (0 before the first).</summary>
    public long LastReported { get; set; }

    /// <summary>Called with (bytes received so far, bytes announced or null) after each block written.</summary>
    public Action<DownloadTransfer, long, long?>? Progress { get; set; }

    /// <summary>Called once at the end with null on success, or the error's text.</summary>
    public Action<DownloadTransfer, string?>? Completed { get; set; }

    /// <summary>Runs the transfer; the task never fails (the outcome goes to <see cref="Completed"/>).</summary>
    public async Task RunAsync()
    {
        string? error;
        var temporary = PartialFile.NewPath(Destination);
        try
        {
            error = await DownloadAsync(temporary).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = e is OperationCanceledException ? "no data for " + _idleTimeout.TotalSeconds + " s" : e.Message;
        }

        if (error is not null)
        {
            TryDelete(temporary);
        }

        Completed?.Invoke(this, error);
    }

    private async Task<string?> DownloadAsync(string temporary)
    {
        using var idle = new CancellationTokenSource(_idleTimeout);
        using var response = await _http.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            return "HTTP/" + response.Version + " " + (int)response.StatusCode + " " + response.ReasonPhrase;
        }

        var announced = response.Content.Headers.ContentLength;
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long received = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
                await using (file.ConfigureAwait(false))
                {
                    while (true)
                    {
                        idle.CancelAfter(_idleTimeout);
                        var read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), idle.Token).ConfigureAwait(false);
                        if (read == 0)
                        {
                            break;
                        }

                        await file.WriteAsync(buffer.AsMemory(0, read), idle.Token).ConfigureAwait(false);
                        md5.AppendData(buffer, 0, read);
                        received += read;
                        Progress?.Invoke(this, received, announced);
                    }

                    // No fsync: a file torn by a power cut no longer matches its MD5, and the next
                    // check downloads it again. A killed process loses nothing that was renamed.
                    file.Flush(flushToDisk: false);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        var mismatch = _check.Verify(received, announced, Convert.ToHexStringLower(md5.GetHashAndReset()));
        if (mismatch is not null)
        {
            return mismatch;
        }

        File.Move(temporary, Destination, overwrite: true);
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover is swept before the next check.
        }
    }
}
