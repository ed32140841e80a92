using System.IO.Compression;

namespace Zendra.Engine.Platform;

/// <summary>
/// Keeps package archives open between reads, so reading many entries (first-run
/// extraction reads every packaged file) does not re-read the archive's directory each
/// time. Reads of one archive take turns; an archive replaced on disk is opened again.
/// </summary>
internal sealed class ArchiveReader : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, OpenArchive> _open = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>The entry's bytes, or null when the archive has no such entry.</summary>
    /// <exception cref="InvalidDataException">The entry is larger than <paramref name="limit"/> or the archive is damaged.</exception>
    public byte[]? Read(string archivePath, string entryName, long limit, Action<int> progress, CancellationToken token)
    {
        var archive = Acquire(archivePath);
        lock (archive)
        {
            var entry = archive.Zip.GetEntry(entryName);
            if (entry is null)
            {
                return null;
            }

            if (entry.Length > limit)
            {
                throw new InvalidDataException($"entry {entryName} of {entry.Length} bytes exceeds the limit of {limit} bytes");
            }

            using var stream = entry.Open();
            var body = new byte[entry.Length];
            var read = 0;
            while (read < body.Length)
            {
                token.ThrowIfCancellationRequested();
                var n = stream.Read(body, read, Math.Min(81920, body.Length - read));
                if (n == 0)
                {
                    throw new InvalidDataException("archive entry " + entryName + " ended early");
                }

                read += n;
                progress(n);
            }

            return body;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (var archive in _open.Values)
            {
                lock (archive)
                {
                    archive.Zip.Dispose();
                }
            }

            _open.Clear();
        }
    }

    private OpenArchive Acquire(string path)
    {
        var info = new FileInfo(path);
        var stamp = (info.LastWriteTimeUtc, info.Length);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_open.TryGetValue(path, out var open) && open.Stamp == stamp)
            {
                return open;
            }

            if (open is not null)
            {
                // Readers still holding the old one finish first: disposal waits for its lock.
                lock (open)
                {
                    open.Zip.Dispose();
                }
            }

            var fresh = new OpenArchive(ZipFile.OpenRead(path), stamp);
            _open[path] = fresh;
            return fresh;
        }
    }

    private sealed record OpenArchive(ZipArchive Zip, (DateTime Written, long Length) Stamp);
}
