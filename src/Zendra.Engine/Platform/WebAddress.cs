namespace Zendra.Engine.Platform;

/// <summary>
/// What a fetch URL points at: an HTTP(S) resource, a local file ("file://PATH") or an
/// entry of a zip archive ("jar:file://ARCHIVE!/ENTRY").
/// </summary>
internal sealed record WebAddress(WebAddressKind Kind, Uri? HttpUri, string? FilePath, string? Entry)
{
    private const string JarPrefix = "jar:file://";
    private const string FilePrefix = "file://";

    /// <summary>Parses <paramref name="url"/>; null with a reason when it is none of the three forms.</summary>
    public static WebAddress? Parse(string url, out string? error)
    {
        error = null;
        if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[JarPrefix.Length..];
            var bang = rest.IndexOf("!/", StringComparison.Ordinal);
            if (bang <= 0)
            {
                error = "malformed archive URL (expected jar:file://ARCHIVE!/ENTRY): " + url;
                return null;
            }

            // Path rules glue folders with "/", so doubled separators happen; archive entry names never hold them.
            var entry = string.Join('/', rest[(bang + 2)..].Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries));
            return new WebAddress(WebAddressKind.ArchiveEntry, null, LocalPath(rest[..bang]), entry);
        }

        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = url[FilePrefix.Length..];
            if (path.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
            {
                path = path["localhost".Length..];
            }

            return path.Length == 0 ? Fail(url, out error) : new WebAddress(WebAddressKind.File, null, LocalPath(path), null);
        }

        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return new WebAddress(WebAddressKind.Http, uri, null, null);
        }

        return Fail(url, out error);
    }

    private static WebAddress? Fail(string url, out string error)
    {
        error = "unsupported URL (expected http, https, file:// or jar:file://): " + url;
        return null;
    }

    /// <summary>
    /// The file path of a URL's path part. Folder rules produce "file:///" + an absolute
    /// path, so runs of leading slashes collapse to one; "/C:/x" becomes "C:/x".
    /// Percent escapes are decoded only when the raw path does not exist.
    /// </summary>
    private static string LocalPath(string path)
    {
        var trimmed = path.TrimStart('/');
        var local = trimmed.Length > 1 && trimmed[1] == ':' ? trimmed : "/" + trimmed;
        if (!File.Exists(local) && local.Contains('%', StringComparison.Ordinal))
        {
            var unescaped = Uri.UnescapeDataString(local);
            if (File.Exists(unescaped))
            {
                return unescaped;
            }
        }

        return local;
    }
}
