namespace Zendra.Host.Update;

/// <summary>One file of the server's list, checked: a relative path with "/", its MD5 (32 lower-case hex digits) and size.</summary>
/// <param name="Path">The path as listed, escapes decoded and doubled backslashes made single.</param>
/// <param name="SlashPath"><paramref name="Path"/> with every backslash made "/".</param>
/// <param name="Md5">The MD5 as listed (32 hexadecimal digits).</param>
/// <param name="Size">The size as listed (decimal text that fits 64 bits).</param>
public sealed record UpdateListEntry(string Path, string SlashPath, string Md5, string Size)
{
    public long Bytes => long.Parse(Size, System.Globalization.CultureInfo.InvariantCulture);
}
