/*
 * Pins down the static helpers in Util and the addresses in AppConst: hashing, text and number
 * helpers, platform paths, the runtime self-check, calls into script tables and walks through the
 * object hierarchy. Pure helpers are called directly; the others read the running host, so those
 * tests create a HostFixture first, with a platform profile where paths matter. Script calls also
 * need a LuaManager, added after the fixture. Host and AppConst state is static, which is why the
 * tests share one collection and those without a fixture reset it themselves.
 */
using Xunit;
using Zendra.Engine.Platform;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Host.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class UtilTests
{
    [Fact]
    public void Md5_of_text_and_of_nothing_are_32_lower_case_digits()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
    }

    [Fact]
    public void Md5file_hashes_the_bytes_and_names_the_failure()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, "abc"u8.ToArray());
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
        }
        finally
        {
            File.Delete(path);
        }

        // The file was deleted just above, so this call fails on a missing file. The message must
        // carry the fixed prefix and, by the length check, some cause after it.
        var error = Assert.ThrowsAny<Exception>(() => Util.md5file(path));
        Assert.StartsWith("md5file() fail, error:", error.Message, StringComparison.Ordinal);
        Assert.True(error.Message.Length > "md5file() fail, error:".Length);
    }

    /// <summary>
    /// Text without an underscore comes back whole, and a trailing underscore leaves an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a_b_c", "c")]
    [InlineData("ends_", "")]
    public void Uid_takes_what_follows_the_last_underscore(string text, string expected) => Assert.Equal(expected, Util.Uid(text));

    /// <summary>
    /// 1.125 is exact in binary, so it is a true midpoint: 112.5 hundredths go to the even 112,
    /// where rounding away from zero would give 1.13. With 1.135 the even neighbour is 114.
    /// </summary>
    [Theory]
    [InlineData(1.125, 1.12f)]
    [InlineData(1.135, 1.14f)]
    [InlineData(-2.5, -2.5f)]
    public void Float_rounds_to_two_places_midpoint_to_even(double value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Random_ranges_hold_their_ends()
    {
        for (var i = 0; i < 200; i++)
        {
            // The integer form leaves out its upper end: Random(3, 5) gives 3 or 4, and Random(7,
            // 8) below can only give 7. The float form accepts equal ends and returns that value.
            Assert.InRange(Util.Random(3, 5), 3, 4);
            Assert.InRange(Util.Random(0.5f, 0.75f), 0.5f, 0.75f);
        }

        Assert.Equal(7, Util.Random(7, 8));
        Assert.Equal(2f, Util.Random(2f, 2f));
    }

    [Theory]
    [InlineData(PlatformProfile.Desktop, "{package}/StreamingAssets/", "{package}/StreamingAssets/", "file://{package}/StreamingAssets/")]
    [InlineData(PlatformProfile.Android, "{user}/zendra/", "jar:file://{package}!/assets/", "file:///{user}/zendra/")]
    [InlineData(PlatformProfile.Ios, "{user}/zendra/", "{package}/Raw/", "file:///{user}/zendra/")]
    [InlineData(PlatformProfile.Editor, "{package}/Assets/StreamingAssets/", "{package}/Assets/StreamingAssets/", "file://{work}/Assets/StreamingAssets/")]
    public void Paths_follow_the_platform_profile(PlatformProfile profile, string dataPath, string contentPath, string relativePath)
    {
        using var host = new HostFixture(profile: profile);
        var app = host.Runtime.Application;
        // The expected paths hold placeholders because the real folders differ by machine and run.
        // They are filled in from the same ApplicationInfo that the host uses.
        string Expand(string text) => text.Replace("{package}", PackageRoot(app), StringComparison.Ordinal)
            .Replace("{user}", app.PersistentDataPath, StringComparison.Ordinal)
            .Replace("{work}", app.WorkingDirectory, StringComparison.Ordinal);

        Assert.Equal(Expand(dataPath), Util.DataPath);
        Assert.Equal(Expand(contentPath), Util.AppContentPath());
        Assert.Equal(Expand(relativePath), Util.GetRelativePath());
        Assert.Equal(app.DataPath + "/Zendra", AppConst.FrameworkRoot);
    }

    [Fact]
    public void The_runtime_self_check_outside_the_editor_is_zero_and_in_the_editor_looks_at_the_files()
    {
        // The block disposes the first host before the editor host is created, so two hosts never
        // share the static state.
        using (new HostFixture())
        {
            Assert.Equal(0, Util.CheckRuntimeFile());
        }

        using var editor = new HostFixture(profile: PlatformProfile.Editor);
        // Each editor result names the first thing still lacking: -1 without files.txt, -2 once
        // that exists but the binding source folder does not, and 0 when the folder holds a source
        // file.
        Assert.Equal(-1, Util.CheckRuntimeFile());
        File.WriteAllText(Util.DataPath + "files.txt", "");
        Assert.Equal(-2, Util.CheckRuntimeFile());
        Directory.CreateDirectory(AppConst.FrameworkRoot + "/" + Util.BindingSourceFolder);
        File.WriteAllText(AppConst.FrameworkRoot + "/" + Util.BindingSourceFolder + "/a.cs", "");
        Assert.Equal(0, Util.CheckRuntimeFile());
    }

    [Fact]
    public void Changing_the_server_leaves_the_two_urls_as_they_were()
    {
        HostState.Reset();
        var list = AppConst.FileListUrl;
        var down = AppConst.DownFileUrl;

        AppConst.ServerHost = "http://elsewhere/";
        AppConst.gameId = "99";

        // Both addresses keep the default host and game id 14 although ServerHost and gameId have
        // changed, so a changed setting does not reach them.
        Assert.Equal(AppConst.DefaultServerHost + "update/getMd5List?gameId=14", list);
        Assert.Equal(list, AppConst.FileListUrl);
        Assert.Equal(down, AppConst.DownFileUrl);
        Assert.EndsWith("update/downFile/-_-14-_-", down, StringComparison.Ordinal);
        HostState.Reset();
    }

    [Fact]
    public void CallMethod_before_the_script_manager_exists_calls_nothing()
    {
        using var host = new HostFixture();

        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
        // Has no result to check: it only has to return without throwing while there is no script
        // manager.
        Util.ClearMemory();
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void CallMethod_calls_the_table_function_and_logs_a_missing_one(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        using var log = new LogRecorder();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.lua!.DoString("Game = { Sum = function(a, b) return a + b, 'x' end }");

        var results = Util.CallMethod("Game", "Sum", 2, 3);
        var missing = Util.CallMethod("Network", "OnSocket", 101);

        // Every value the Lua function returns comes back in order, with numbers as doubles, hence
        // 5.0 for 2 + 3.
        Assert.Equal([5.0, "x"], results!);
        Assert.Null(missing);
        Assert.Contains("Lua function Network.OnSocket not exists", log.Messages);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void CallMethod_with_in_line_arguments_allocates_nothing_and_sees_a_replaced_module(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.lua!.DoString("calls = 0 Game = { OnTick = function(name) calls = calls + #name end }");
        const string Name = "tick";
        // Warm-up: lookups and buffers made on the first calls must not count in the measured
        // windows.
        for (int i = 0; i < 100; i++)
        {
            Util.CallMethod("Game", "OnTick", Name);
        }

        int windows = 0;
        long allocated = SteadyAllocation.Measure(() =>
        {
            // Measure decides how often it runs this delegate, so the runs are counted to work out
            // the expected total later.
            windows++;
            for (int i = 0; i < 1000; i++)
            {
                Util.CallMethod("Game", "OnTick", Name);
            }
        });

        // A function found by its name stays the one called, as with the dotted name.
        lua.lua.DoString("Game.OnTick = function() calls = -1 end");
        Util.CallMethod("Game", "OnTick", Name);
        Assert.Equal(0, allocated);
        // Each call adds 4, the length of "tick". With one window that is (100 + 1000) * 4 = 4400,
        // plus 4 for the call after the script replaced OnTick. Had the replacement run, calls
        // would be -1.
        Assert.Equal(((100.0 + (1000.0 * windows)) * 4) + 4, lua.lua.GetGlobal("calls"));
    }

    [Fact]
    public void Child_Peer_and_ClearChild_walk_the_hierarchy()
    {
        using var host = new HostFixture();
        var root = host.World.CreateObject("root");
        var a = host.World.CreateObject("a", root.Transform);
        var b = host.World.CreateObject("b", a.Transform);
        host.World.CreateObject("c", root.Transform);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(b, Util.Child(root.Transform, "a/b"));
        Assert.Null(Util.Child(root, "a/x"));
        Assert.Equal("c", Util.Peer(a, "c")!.Name);
        // The root has no parent, so there are no siblings to search and the result is null.
        Assert.Null(Util.Peer(root, "c"));

        Util.ClearChild(root);
        // A null object must be accepted without an exception.
        Util.ClearChild(null);
        // The children are counted only after a frame, so the check does not ask for removal
        // within the ClearChild call itself.
        host.Step();

        Assert.Equal(0, root.Transform.ChildCount);
    }

    /// <summary>
    /// In the editor profile DataPath ends in "/Assets", which is cut off to get the package
    /// folder; in the other profiles DataPath is that folder already.
    /// </summary>
    private static string PackageRoot(ApplicationInfo app) => app.Profile == PlatformProfile.Editor ? app.DataPath[..^"/Assets".Length] : app.DataPath;
}
