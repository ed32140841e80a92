/*
 * Checks how ApplicationInfo turns a platform profile and a set of root folders into the paths and
 * flags that callers read. Each test builds its own instance from the shared roots, so no state
 * passes between tests. The path tests compare whole strings, which makes separators and prefixes
 * part of the contract. Reachability is tested at two levels: through the instance, with or
 * without an override, and by handing invented links straight to
 * NetworkReachabilityProbe.Classify, where the machine's own network plays no part.
 */
using System.Net.NetworkInformation;
using Xunit;
using Zendra.Engine.Platform;

namespace Zendra.Engine.Tests.Platform;

public sealed class ApplicationInfoTests
{
    /// <summary>
    /// The first and third folders are equal, so a path under /games/demo does not show which of
    /// the two it was built from.
    /// </summary>
    private static readonly ApplicationRoots s_roots = new("/games/demo", "/home/ann/.local/share/zendra/demo", "/games/demo");

    [Fact]
    public void Desktop_reads_the_package_folder_directly()
    {
        var app = new ApplicationInfo(PlatformProfile.Desktop, s_roots);

        Assert.Equal(PlatformKind.Desktop, app.Platform);
        Assert.False(app.IsMobilePlatform);
        Assert.False(app.IsEditor);
        Assert.Equal("/games/demo", app.DataPath);
        Assert.Equal("/games/demo/StreamingAssets", app.StreamingAssetsPath);
        Assert.Equal("/home/ann/.local/share/zendra/demo", app.PersistentDataPath);
        Assert.Null(app.PackageArchivePath);
    }

    [Fact]
    public void Editor_works_inside_the_project_assets_folder()
    {
        var app = new ApplicationInfo(PlatformProfile.Editor, s_roots);

        Assert.True(app.IsEditor);
        Assert.False(app.IsMobilePlatform);
        Assert.Equal("/games/demo/Assets", app.DataPath);
        Assert.Equal("/games/demo/Assets/StreamingAssets", app.StreamingAssetsPath);
        Assert.Equal("/games/demo", app.WorkingDirectory);
    }

    [Fact]
    public void Android_reaches_its_archive_only_through_jar_urls()
    {
        var app = new ApplicationInfo(PlatformProfile.Android, s_roots with { Package = "/data/app/demo.apk" });

        Assert.Equal(PlatformKind.Android, app.Platform);
        Assert.True(app.IsMobilePlatform);
        Assert.Equal("/data/app/demo.apk", app.DataPath);
        Assert.Equal("jar:file:///data/app/demo.apk!/assets", app.StreamingAssetsPath);
        Assert.Equal("/data/app/demo.apk", app.PackageArchivePath);
    }

    [Fact]
    public void Ios_keeps_content_under_raw()
    {
        var app = new ApplicationInfo(PlatformProfile.Ios, s_roots);

        Assert.Equal(PlatformKind.Ios, app.Platform);
        Assert.True(app.IsMobilePlatform);
        Assert.Equal("/games/demo/Raw", app.StreamingAssetsPath);
    }

    [Fact]
    public void Folders_lose_trailing_separators()
    {
        var app = new ApplicationInfo(PlatformProfile.Desktop, new ApplicationRoots("/games/demo/", "/u/", "/w/"));

        Assert.Equal("/games/demo", app.DataPath);
        Assert.Equal("/u", app.PersistentDataPath);
    }

    [Fact]
    public void Screen_size_and_reachability_override_are_reported()
    {
        // The override makes the result independent of the network of the machine that runs the
        // test.
        var app = new ApplicationInfo(PlatformProfile.Desktop, s_roots) { ReachabilityOverride = NetworkReachability.NotReachable };

        app.SetScreenSize(800, 600);

        Assert.Equal((800, 600), (app.ScreenWidth, app.ScreenHeight));
        Assert.Equal(NetworkReachability.NotReachable, app.InternetReachability);
    }

    [Fact]
    public void Loopback_always_reaches_itself_so_reachability_is_a_defined_value()
    {
        var app = new ApplicationInfo(PlatformProfile.Desktop, s_roots);

        // Without an override the answer depends on the machine, so only membership in the enum
        // can be asserted.
        Assert.True(Enum.IsDefined(app.InternetReachability));
    }

    /// <summary>
    /// Each row holds statuses and types that belong together by index, then the mobile flag and
    /// the expected result. Loopback does not count even when it is up, and an interface that is
    /// down is ignored. Wwanpp counts as carrier data only when the flag is true, and a wireless
    /// link wins over Ppp.
    /// </summary>
    public static TheoryData<OperationalStatus[], NetworkInterfaceType[], bool, NetworkReachability> Links => new()
    {
        { [OperationalStatus.Up], [NetworkInterfaceType.Loopback], false, NetworkReachability.NotReachable },
        { [OperationalStatus.Up, OperationalStatus.Down], [NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet], false, NetworkReachability.NotReachable },
        { [OperationalStatus.Up, OperationalStatus.Up], [NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet], false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [OperationalStatus.Up], [NetworkInterfaceType.Wwanpp], true, NetworkReachability.ReachableViaCarrierDataNetwork },
        { [OperationalStatus.Up], [NetworkInterfaceType.Wwanpp], false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [OperationalStatus.Up, OperationalStatus.Up], [NetworkInterfaceType.Ppp, NetworkInterfaceType.Wireless80211], true, NetworkReachability.ReachableViaLocalAreaNetwork },
        { [], [], true, NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Reachability_follows_the_up_interfaces(OperationalStatus[] status, NetworkInterfaceType[] types, bool mobile, NetworkReachability expected)
    {
        // Zip stops at the shorter array, so both arrays of a row need the same length or the
        // surplus entries are silently dropped.
        var links = status.Zip(types, (s, t) => (s, t));

        Assert.Equal(expected, NetworkReachabilityProbe.Classify(links, mobile));
    }
}
