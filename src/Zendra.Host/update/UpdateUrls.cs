using System.Globalization;
using System.Net;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>The update server's two URLs and the small tests on URLs and folders the flow needs.</summary>
public static class UpdateUrls
{
    /// <summary>Points both update URLs at the host (given with or without "http://") and the game id.</summary>
    public static void SetServer(string host, string gameId)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(gameId);
        if (!host.StartsWith("http", StringComparison.Ordinal))
        {
            host = "http://" + host;
        }

        AppConst.FileListUrl = host + "/update/getMd5List?gameId=" + gameId + "&time=" + GetTimeStamp();
        AppConst.DownFileUrl = host + "/update/downFile/-_-" + gameId + "-_-";
    }

    /// <summary>Seconds since 1970-01-01 UTC, rounded to the nearest second.</summary>
    public static string GetTimeStamp() =>
        Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the URL names this machine: such a server answers whatever the platform says about
    /// the network (a local run of the demo on a machine that is offline).
    /// </summary>
    public static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        return uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
    }

    /// <summary>A relative path for a URL: each segment escaped (spaces, "&amp;", "'", "+", non-ASCII letters), the "/" between them kept.</summary>
    public static string EscapePath(string slashPath)
    {
        ArgumentNullException.ThrowIfNull(slashPath);
        return string.Join('/', slashPath.Split('/').Select(Uri.EscapeDataString));
    }

    /// <summary>Whether two local folders are the same (URLs never are).</summary>
    public static bool SameFolder(string a, string b) =>
        !a.Contains("://", StringComparison.Ordinal) && !b.Contains("://", StringComparison.Ordinal)
        && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    /// <summary>A local absolute path as a file:// URL; anything else unchanged.</summary>
    public static string FileUrl(string path) => path.StartsWith('/') ? "file://" + path : path;
}
