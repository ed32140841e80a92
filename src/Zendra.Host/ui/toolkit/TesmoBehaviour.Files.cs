using System.Text;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Platform;
using Zendra.Host.Core;

namespace Zendra.Host.UI.Toolkit;

/// <summary>
/// Files below the data folder. Script paths are appended to the data folder as the scripts
/// expect, and a path that ends up outside it (an absolute path, "..") is refused with a log
/// line: the call then does nothing and answers as for a missing file.
/// </summary>
public partial class TesmoBehaviour
{
    /// <summary>Creates or truncates the file and writes the text as UTF-8 without a byte-order mark.</summary>
    public static void CreateFile(string fileName, string content)
    {
        if (DataFile(fileName, nameof(CreateFile)) is { } path)
        {
            File.WriteAllText(path, content ?? string.Empty, new UTF8Encoding(false));
        }
    }

    /// <summary>Creates or truncates the file and writes the bytes.</summary>
    public static void CreateFile(string fileName, byte[] content)
    {
        if (DataFile(fileName, nameof(CreateFile)) is { } path)
        {
            File.WriteAllBytes(path, content ?? []);
        }
    }

    /// <summary>Whether a file or a directory exists there.</summary>
    public static bool CheckFile(string fileName) =>
        DataFile(fileName, nameof(CheckFile)) is { } path && (File.Exists(path) || Directory.Exists(path));

    /// <summary>The whole file as text (UTF-8 unless it starts with another byte-order mark); "" when there is none.</summary>
    public static string ReadFile(string fileName) =>
        DataFile(fileName, nameof(ReadFile)) is { } path && File.Exists(path) ? File.ReadAllText(path) : string.Empty;

    /// <summary>A fetch of the file already started by the web fetcher, for the script to wait on; null when there is no such file.</summary>
    public static WebFetch? ReadFileWWW(string fileName) =>
        DataFile(fileName, nameof(ReadFileWWW)) is { } path && File.Exists(path)
            ? HostRuntime.Current!.Fetcher.Get(Util.GetRelativePath() + fileName)
            : null;

    /// <summary>The whole file, or null when there is none.</summary>
    public static byte[]? ReadAllByte(string fileName) =>
        DataFile(fileName, nameof(ReadAllByte)) is { } path && File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Deletes the directory tree at a full path (which must lie inside the data folder).</summary>
    public static void DeleteFolder(string fileName)
    {
        if (Inside(fileName, fileName, nameof(DeleteFolder), allowRoot: false) is { } path && Directory.Exists(path))
        {
            DeleteTree(path);
        }
    }

    /// <summary>Deletes the file there, then the directory tree there, if any.</summary>
    public static void DeleteFile(string fileName)
    {
        if (Inside(Util.DataPath + fileName, fileName, nameof(DeleteFile), allowRoot: false) is not { } path)
        {
            return;
        }

        if (File.Exists(path))
        {
            File.Delete(path);
        }

        if (Directory.Exists(path))
        {
            DeleteTree(path);
        }
    }

    private static void DeleteTree(string path)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(path).ToList())
        {
            if (File.Exists(entry))
            {
                File.Delete(entry);
            }
            else
            {
                DeleteTree(entry);
            }
        }

        Directory.Delete(path);
    }

    private static string? DataFile(string fileName, string operation) =>
        Inside(Util.DataPath + (fileName ?? throw new ArgumentNullException(nameof(fileName))), fileName, operation, allowRoot: true);

    /// <summary>The full path when it lies inside the data folder; otherwise null and one log line.</summary>
    private static string? Inside(string candidate, string asGiven, string operation, bool allowRoot)
    {
        ArgumentNullException.ThrowIfNull(asGiven);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Util.DataPath));
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(candidate));
        }
        catch (ArgumentException)
        {
            full = string.Empty;
        }

        var isRoot = full == root;
        if ((isRoot && allowRoot) || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return full;
        }

        Log.Warning(operation + ": refused " + asGiven + ": the path is outside the data folder " + root);
        return null;
    }
}
