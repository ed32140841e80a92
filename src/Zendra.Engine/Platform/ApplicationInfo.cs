namespace Zendra.Engine.Platform;

/// <summary>
/// Facts about the running application: its profile's flags, its folders, network
/// reachability, screen size and a few run settings. Folders use "/" and never end in
/// one.
/// </summary>
/// <remarks>
/// Folder rules by profile (P = the package root, U = the per-user folder):
/// <list type="table">
/// <item><term>desktop</term><description>data folder P; streaming assets P/StreamingAssets.</description></item>
/// <item><term>editor</term><description>P is the project folder; data folder P/Assets; streaming assets P/Assets/StreamingAssets.</description></item>
/// <item><term>android</term><description>P is a zip archive; data folder P (the archive's path); streaming assets jar:file://P!/assets, readable only through the web fetcher.</description></item>
/// <item><term>ios</term><description>data folder P; streaming assets P/Raw.</description></item>
/// </list>
/// The persistent data path is U for every profile. A desktop configuration that packs its
/// package folder into an archive (<see cref="PackageArchive"/>) and runs the android
/// profile on it goes through the same first-run extraction as a phone.
/// </remarks>
public sealed class ApplicationInfo
{
    private static readonly TimeSpan s_reachabilityCacheTime = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private NetworkReachability _cachedReachability;
    private long _reachabilityCheckedAt = long.MinValue;
    private int _screenWidth = 1280;
    private int _screenHeight = 720;

    public ApplicationInfo(PlatformProfile profile, ApplicationRoots roots, string productName = "Zendra")
    {
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentException.ThrowIfNullOrEmpty(productName);
        Profile = profile;
        ProductName = productName;
        var package = Normalize(roots.Package);
        PersistentDataPath = Normalize(roots.UserData);
        WorkingDirectory = Normalize(roots.WorkingDirectory);
        switch (profile)
        {
            case PlatformProfile.Desktop:
                Platform = PlatformKind.Desktop;
                DataPath = package;
                StreamingAssetsPath = package + "/StreamingAssets";
                break;
            case PlatformProfile.Editor:
                Platform = PlatformKind.Desktop;
                IsEditor = true;
                DataPath = package + "/Assets";
                StreamingAssetsPath = DataPath + "/StreamingAssets";
                break;
            case PlatformProfile.Android:
                Platform = PlatformKind.Android;
                IsMobilePlatform = true;
                DataPath = package;
                StreamingAssetsPath = "jar:file://" + package + "!/assets";
                PackageArchivePath = package;
                break;
            case PlatformProfile.Ios:
                Platform = PlatformKind.Ios;
                IsMobilePlatform = true;
                DataPath = package;
                StreamingAssetsPath = package + "/Raw";
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(profile), profile, "unknown platform profile");
        }
    }

    public PlatformProfile Profile { get; }

    public PlatformKind Platform { get; }

    public bool IsMobilePlatform { get; }

    /// <summary>Whether the application runs as a development host.</summary>
    public bool IsEditor { get; }

    /// <summary>Never true here: no profile is a console.</summary>
    public bool IsConsolePlatform => false;

    public string ProductName { get; }

    /// <summary>The install data folder (on android the package archive's path).</summary>
    public string DataPath { get; }

    /// <summary>The per-user writable folder.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The folder of content shipped beside the program (a jar:file:// URL on android).</summary>
    public string StreamingAssetsPath { get; }

    public string WorkingDirectory { get; }

    /// <summary>The package archive on android; null on every other profile.</summary>
    public string? PackageArchivePath { get; }

    /// <summary>When set, reported instead of what the interfaces say (e.g. to run as if offline).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Reachability from the machine's interfaces, looked up at most once a second.</summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } forced)
            {
                return forced;
            }

            lock (_gate)
            {
                var now = Environment.TickCount64;
                if (_reachabilityCheckedAt == long.MinValue || now - _reachabilityCheckedAt >= s_reachabilityCacheTime.TotalMilliseconds)
                {
                    _cachedReachability = NetworkReachabilityProbe.Probe(IsMobilePlatform);
                    _reachabilityCheckedAt = now;
                }

                return _cachedReachability;
            }
        }
    }

    /// <summary>Dots per inch of the screen; 96 (the desktop's usual figure) until the backend reports one.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Screen width in pixels, as the backend last reported it.</summary>
    public int ScreenWidth => Volatile.Read(ref _screenWidth);

    /// <summary>Screen height in pixels, as the backend last reported it.</summary>
    public int ScreenHeight => Volatile.Read(ref _screenHeight);

    /// <summary>Called by the backend when the window or screen changes size.</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Volatile.Write(ref _screenWidth, width);
        Volatile.Write(ref _screenHeight, height);
    }

    private static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }
}
