namespace Zendra.DevServer.UpdateServer;

/// <summary>One request as the update server understood it.</summary>
/// <param name="Target">The request target as sent (path and query, still encoded).</param>
/// <param name="Kind">Which of the two update URLs it is, if any.</param>
/// <param name="GameId">The game id of a list or file request; empty otherwise.</param>
/// <param name="FilePath">The decoded file path of a file request; empty otherwise.</param>
/// <param name="Md5">The MD5 named in a file request; empty otherwise.</param>
public sealed record UpdateRequest(string Target, UpdateRequestKind Kind, string GameId, string FilePath, string Md5)
{
    /// <summary>The request's "Range" header as sent, or null when it had none.</summary>
    public string? Range { get; init; }

    public const string FileListPath = "/update/getMd5List";
    public const string FilePrefix = "/update/downFile/-_-";
    public const string Separator = "-_-";
    public const string FileSuffix = ".png";

    /// <summary>Reads a request target ("/update/..."); anything unknown is <see cref="UpdateRequestKind.Other"/>.</summary>
    public static UpdateRequest Parse(string target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var query = target.IndexOf('?', StringComparison.Ordinal);
        var rawPath = query < 0 ? target : target[..query];
        string path;
        try
        {
            path = Uri.UnescapeDataString(rawPath);
        }
        catch (UriFormatException)
        {
            return Other(target);
        }

        if (path == FileListPath)
        {
            var gameId = query < 0 ? "" : QueryValue(target[(query + 1)..], "gameId");
            return new UpdateRequest(target, UpdateRequestKind.FileList, gameId, "", "");
        }

        if (path.StartsWith(FilePrefix, StringComparison.Ordinal) && path.EndsWith(FileSuffix, StringComparison.Ordinal))
        {
            var rest = path[FilePrefix.Length..^FileSuffix.Length];
            var first = rest.IndexOf(Separator, StringComparison.Ordinal);
            var last = rest.LastIndexOf(Separator, StringComparison.Ordinal);
            if (first > 0 && last > first + Separator.Length)
            {
                return new UpdateRequest(
                    target,
                    UpdateRequestKind.File,
                    rest[..first],
                    rest[(first + Separator.Length)..last],
                    rest[(last + Separator.Length)..]);
            }
        }

        return Other(target);
    }

    private static UpdateRequest Other(string target) => new(target, UpdateRequestKind.Other, "", "", "");

    private static string QueryValue(string query, string name)
    {
        foreach (var pair in query.Split('&'))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = equals < 0 ? pair : pair[..equals];
            if (key == name)
            {
                try
                {
                    return equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
                }
                catch (UriFormatException)
                {
                    return "";
                }
            }
        }

        return "";
    }
}
