using System.Text.RegularExpressions;

namespace Zendra.DevServer.UpdateServer;

/// <summary>
/// The update server's files as the packing tool writes them: ROOT/GAMEID/md5list.json and
/// ROOT/GAMEID/files/PATH, one folder per game id. Lookups never leave the game's folder.
/// </summary>
public sealed partial class UpdateTree
{
    public const string ListFileName = "md5list.json";
    public const string FilesFolder = "files";

    public UpdateTree(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>Game ids are plain names, so they can never point elsewhere in the tree.</summary>
    public static bool IsValidGameId(string gameId) => GameIdPattern().IsMatch(gameId);

    /// <summary>The game's list file, or null when the game id is not valid or has no list.</summary>
    public string? FindList(string gameId)
    {
        if (!IsValidGameId(gameId))
        {
            return null;
        }

        var list = Path.Combine(Root, gameId, ListFileName);
        return File.Exists(list) ? list : null;
    }

    /// <summary>The file for a download, or null when absent or when the path leaves the game's files.</summary>
    public string? FindFile(string gameId, string path)
    {
        if (!IsValidGameId(gameId) || path.Length == 0 || path.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        var files = Path.Combine(Root, gameId, FilesFolder) + Path.DirectorySeparatorChar;
        var relative = path.Replace('\\', '/');
        if (Path.IsPathRooted(relative))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(files, relative));
        if (!full.StartsWith(files, StringComparison.Ordinal))
        {
            return null;
        }

        return File.Exists(full) ? full : null;
    }

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex GameIdPattern();
}
