using System.Text.Json;
using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Update;

/// <summary>
/// Where a new build gathers before it replaces the old one: DATA/.update/files/PATH-_-MD5, each
/// file written there only once it matched its listed size and MD5 (so the name vouches for the
/// content, and a late transfer of an old batch can only bring the same bytes or a name no one
/// asks for). When every file of the list is there, <see cref="Install"/> puts them in place:
/// first a journal of the moves, then one rename per file ("files.txt" last), then the journal
/// goes. A rename replaces a file whole, so a kill at any moment leaves each file old or new, and
/// the next start finishes the journal (<see cref="Recover"/>) before it looks at anything.
/// Staged files that are not installed stay for the next start.
/// </summary>
public sealed class StagingArea(string dataPath)
{
    /// <summary>The staging folder's name directly under the data folder; the local file map leaves it out.</summary>
    public const string FolderName = ".update";

    private const string JournalName = "install.json";

    private readonly string _root = dataPath + FolderName + "/";

    /// <summary>Called with each file's relative path just before it is put in place (tests kill the install here).</summary>
    public Action<string>? BeforeMove { get; init; }

    public string Root => _root;

    /// <summary>Where the verified copy of this entry is kept until it is put in place.</summary>
    public string StagedPath(UpdateListEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return _root + "files/" + entry.SlashPath + "-_-" + entry.Md5.ToLowerInvariant();
    }

    /// <summary>Whether a verified copy of this entry is already staged (from this run or an earlier one).</summary>
    public bool IsStaged(UpdateListEntry entry)
    {
        var file = new FileInfo(StagedPath(entry));
        return file.Exists && file.Length == entry.Bytes;
    }

    /// <summary>Puts every staged entry in place, "files.txt" last, then empties the staging folder.</summary>
    public void Install(IReadOnlyList<UpdateListEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var moves = entries
            .OrderBy(e => e.SlashPath == UpdateManager.FilesManifest ? 1 : 0)
            .Select(e => new[] { StagedPath(e)[_root.Length..], e.SlashPath })
            .ToArray();
        var journal = _root + JournalName;
        var pending = journal + ".new";
        Directory.CreateDirectory(_root);
        using (var stream = new FileStream(pending, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, moves);
            stream.Flush(flushToDisk: true);
        }

        File.Move(pending, journal, overwrite: true);
        Replay(moves);
        Finish();
    }

    /// <summary>Finishes an install that a kill interrupted; true when there was one.</summary>
    public bool Recover()
    {
        var journal = _root + JournalName;
        if (!File.Exists(journal))
        {
            return false;
        }

        string[][]? moves;
        try
        {
            moves = JsonSerializer.Deserialize<string[][]>(File.ReadAllText(journal));
        }
        catch (JsonException e)
        {
            // Written whole and renamed into place, so this is not a kill; the check compares afresh.
            Log.Warning("update journal unreadable, dropped: " + e.Message);
            moves = null;
        }

        if (moves is not null)
        {
            Log.Warning("finishing an update that was interrupted while its files were put in place");
            Replay(moves);
        }

        Finish();
        return true;
    }

    private void Replay(string[][] moves)
    {
        foreach (var move in moves)
        {
            if (move is not [var from, var to])
            {
                continue;
            }

            var source = _root + from;
            var destination = DataFolderPath.Resolve(dataPath, to);
            if (destination is null || DataFolderPath.Resolve(_root, from) is null || !File.Exists(source))
            {
                // Already moved before the kill.
                continue;
            }

            BeforeMove?.Invoke(to);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Move(source, destination, overwrite: true);
        }
    }

    private void Finish()
    {
        File.Delete(_root + JournalName);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A transfer of an old batch may still hold a file here; the next install clears it.
        }
    }
}
