namespace Zendra.Host.UI.Toolkit;

/// <summary>The remote image cache: web images fetched in the background, kept in memory and on disk.</summary>
public partial class TesmoBehaviour
{
    /// <summary>Above this many entries the memory cache is trimmed; scripts may change it.</summary>
    public static int cacheImageLength = 100;

    /// <summary>Whether the disk cache is read and written; scripts may change it.</summary>
    public static bool readFromFile = true;

    private static void ResetImageCache()
    {
        cacheImageLength = 100;
        readFromFile = true;
    }
}
