using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Update;

/// <summary>
/// One HTTP download into a temporary file beside the destination. The file replaces the
/// destination only when the transfer completed and matches its check, so a failed transfer
/// leaves the previous copy untouched. With a listed MD5 the temporary file has a fixed name
/// (DEST + ".part") and is kept when the transfer breaks off: the next transfer of that file asks
/// only for the rest with a range request, and falls back to a whole download when the server
/// does not serve ranges or the joined file does not match. Progress and the outcome go to the
/// callbacks, on the transfer's own threads.
/// </summary>
public sealed class DownloadTransfer
{
    /// <summary>Suffix of the kept, resumable temporary file.</summary>
    public const string ResumableSuffix = ".part";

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

    /// <summary>The batch this transfer belongs to; its cancellation stops the transfer.</summary>
    public IDownloadOwner? Owner { get; init; }

    /// <summary>Bytes a range request asked the server to skip (0 for a whole download).</summary>
    public long ResumedFrom { get; private set; }

    /// <summary>Called with (bytes of the file so far, bytes of the whole file when known) after each block written.</summary>
    public Action<DownloadTransfer, long, long?>? Progress { get; set; }

    /// <summary>Called once at the end with null on success, or the error's text.</summary>
    public Action<DownloadTransfer, string?>? Completed { get; set; }

    private bool Resumable => _check.Md5 is not null;

    /// <summary>Runs the transfer; the task never fails (the outcome goes to <see cref="Completed"/>).</summary>
    public async Task RunAsync()
    {
        string? error;
        var temporary = Resumable ? Destination + ResumableSuffix : PartialFile.NewPath(Destination);
        var cancel = Owner?.Cancellation ?? CancellationToken.None;
        try
        {
            error = await DownloadAsync(temporary, allowResume: Resumable, cancel).ConfigureAwait(false);
            if (error is not null && ResumedFrom > 0 && !cancel.IsCancellationRequested)
            {
                // The joined file is wrong: what was kept cannot be trusted, so fetch it whole.
                Log.Warning("resumed " + Destination + " does not match (" + error + "): downloading it whole");
                TryDelete(temporary);
                error = await DownloadAsync(temporary, allowResume: false, cancel).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            error = "cancelled: its batch was given up";
        }
        catch (Exception e)
        {
            error = e is OperationCanceledException ? "no data for " + _idleTimeout.TotalSeconds + " s" : e.Message;
        }

        // A resumable file keeps what arrived (a failed check deleted it already); an empty one is no use.
        if (error is not null && (!Resumable || new FileInfo(temporary) is { Exists: true, Length: 0 }))
        {
            TryDelete(temporary);
        }

        Completed?.Invoke(this, error);
    }

    private async Task<string?> DownloadAsync(string temporary, bool allowResume, CancellationToken cancel)
    {
        ResumedFrom = 0;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        idle.CancelAfter(_idleTimeout);

        // Opened first and held alone: a second transfer of the same file fails here instead of mixing bytes in.
        var file = new FileStream(temporary, Resumable ? FileMode.OpenOrCreate : FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.Asynchronous);
        await using (file.ConfigureAwait(false))
        {
            var kept = allowResume ? file.Length : 0;
            if (_check.Size is { } listed && kept >= listed)
            {
                // Nothing left to ask for (or more than the file should hold): start over.
                kept = 0;
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            if (kept > 0)
            {
                request.Headers.Range = new RangeHeaderValue(kept, null);
            }

            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    file.SetLength(0);
                }

                return "HTTP/" + response.Version + " " + (int)response.StatusCode + " " + response.ReasonPhrase;
            }

            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                var announced = response.Content.Headers.ContentLength;
                long received;
                if (kept > 0 && response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: { } from } && from == kept)
                {
                    // The kept bytes count towards the hash and the total; the body continues them.
                    ResumedFrom = kept;
                    Log.Info("resumed " + Destination + " from byte " + kept);
                    file.Position = 0;
                    await HashKeptAsync(file, kept, md5, buffer, idle.Token).ConfigureAwait(false);
                    received = kept;
                    announced = announced is { } rest ? kept + rest : null;
                }
                else
                {
                    // A whole body (the server ignored the range, or none was asked for).
                    file.SetLength(0);
                    received = 0;
                }

                file.Position = received;
                var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                await using (body.ConfigureAwait(false))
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
                }

                // No fsync: a file torn by a power cut no longer matches its MD5, and the next
                // check downloads it again. A killed process loses nothing that was renamed.
                await file.FlushAsync(idle.Token).ConfigureAwait(false);
                var mismatch = _check.Verify(received, announced, Convert.ToHexStringLower(md5.GetHashAndReset()));
                if (mismatch is not null)
                {
                    // Bytes that do not make the listed file are of no use to a later resume.
                    file.SetLength(0);
                    if (Resumable)
                    {
                        TryDelete(temporary);
                    }

                    return mismatch;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        cancel.ThrowIfCancellationRequested();
        File.Move(temporary, Destination, overwrite: true);
        return null;
    }

    private static async Task HashKeptAsync(FileStream file, long kept, IncrementalHash md5, byte[] buffer, CancellationToken cancel)
    {
        var left = kept;
        while (left > 0)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(BufferSize, left)), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException("the kept part of " + file.Name + " shrank while it was read");
            }

            md5.AppendData(buffer, 0, read);
            left -= read;
        }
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
