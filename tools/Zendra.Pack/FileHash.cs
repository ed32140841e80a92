using System.Security.Cryptography;

namespace Zendra.Pack;

/// <summary>MD5 of a file as 32 lower-case hexadecimal digits, the form files.txt and the update list use.</summary>
public static class FileHash
{
    public static string Md5(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
