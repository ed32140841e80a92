namespace Zendra.Host.Update;

/// <summary>What a finished transfer must match before it may replace its destination.</summary>
/// <param name="Size">The listed size in bytes, or null when not known.</param>
/// <param name="Md5">The listed MD5 (32 hexadecimal digits), or null when not known.</param>
public sealed record DownloadCheck(long? Size, string? Md5)
{
    public static DownloadCheck None { get; } = new(null, null);

    /// <summary>The check carried by a download item's optional arguments [2] (size) and [3] (MD5).</summary>
    public static DownloadCheck FromParams(IReadOnlyList<object?> evParams)
    {
        ArgumentNullException.ThrowIfNull(evParams);
        long? size = null;
        if (evParams.Count > 2 && evParams[2] is { } sizeValue)
        {
            size = sizeValue switch
            {
                long l => l,
                int i => i,
                _ => long.TryParse(sizeValue.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var parsed) ? parsed : null,
            };
        }

        var md5 = evParams.Count > 3 ? evParams[3]?.ToString() : null;
        return new DownloadCheck(size, string.IsNullOrEmpty(md5) ? null : md5);
    }

    /// <summary>Null when the received file matches; otherwise why it does not.</summary>
    public string? Verify(long received, long? announced, string md5)
    {
        ArgumentNullException.ThrowIfNull(md5);
        if (announced is { } length && received != length)
        {
            return "incomplete transfer: " + received + " of " + length + " bytes";
        }

        if (Size is { } size && received != size)
        {
            return "size " + received + " does not match the listed " + size;
        }

        if (Md5 is { } expected && !string.Equals(md5, expected, StringComparison.OrdinalIgnoreCase))
        {
            return "MD5 " + md5 + " does not match the listed " + expected;
        }

        return null;
    }
}
