/*
 * Checks that what Lua reads and writes through the application, settings and fetch bindings
 * agrees with the host's own objects. The first two tests run one script and then look at the C#
 * side: the world's time and quit flag, or a second store opened on the same file. The fetch test
 * instead starts its work in one script, polls from C# until both requests are done, and reads the
 * results in a last script. Numbers come back from Lua as doubles, which is why integer settings
 * are compared with values such as 12.0.
 */
using Xunit;
using Zendra.Engine.Platform;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Application facts, the settings store and the web fetcher from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class ApplicationBindingTests
{
    [Fact]
    public void Application_reports_the_platform_and_folders_takes_a_frame_rate_and_asks_the_world_to_quit()
    {
        using var t = new ToolkitHost();
        // Pins the reachability answer, so the comparison in the script does not depend on the
        // network of the machine running the test.
        t.Host.Runtime.Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The values are gathered in a table before Quit is called and unpacked afterwards, so
        // they describe the application before the quit request.
        var results = t.Run("""
            Application.targetFrameRate = 30
            local r = { Application.platform == PlatformKind.Desktop, Application.isEditor, Application.isMobilePlatform,
              Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork,
              Application.persistentDataPath, Application.dataPath, Application.targetFrameRate }
            Application.Quit()
            return unpack(r)
            """);

        Assert.Equal([true, false, false, true, t.Host.Runtime.Application.PersistentDataPath, t.Host.Runtime.Application.DataPath, 30.0], results);
        Assert.Equal(30, t.Host.World.Time.TargetFrameRate);
        Assert.True(t.Host.World.QuitRequested);
    }

    [Fact]
    public void The_settings_store_keeps_each_kind_with_defaults_and_survives_a_reload()
    {
        using var t = new ToolkitHost();
        // Reading name as an integer checks a kind mismatch: the key exists but holds a string, so
        // the given default of -1 comes back. Save must run before the script ends, because the
        // reload below reads the file.
        var results = t.Run("""
            SettingsStore.SetInt("coins", 12)
            SettingsStore.SetFloat("volume", 0.25)
            SettingsStore.SetString("name", "ann")
            SettingsStore.SetString("gone", "x")
            SettingsStore.DeleteKey("gone")
            SettingsStore.Save()
            return SettingsStore.GetInt("coins"), SettingsStore.GetInt("missing", 7), SettingsStore.GetFloat("volume"),
                SettingsStore.GetString("name"), SettingsStore.GetString("missing", "dflt"), SettingsStore.HasKey("gone"),
                SettingsStore.GetInt("name", -1)
            """);

        Assert.Equal([12.0, 7.0, 0.25, "ann", "dflt", false, -1.0], results);
        // A new store on the same path has only the file to go by, so finding coins and name there
        // proves they were written and not just held in memory.
        var reloaded = new SettingsStore(t.Host.Runtime.Settings.FilePath);
        Assert.Equal(12, reloaded.GetInt("coins"));
        Assert.Equal("ann", reloaded.GetString("name"));
    }

    [Fact]
    public void A_fetch_started_from_lua_reads_a_file_and_a_missing_one_reports_an_error()
    {
        using var t = new ToolkitHost();
        var file = Path.Combine(t.Host.PackageFolder, "hello.txt");
        File.WriteAllText(file, "hello from disk");
        t.Lua.SetGlobal("url", "file://" + file);
        // ok and bad are globals because the polling script and the final one need them. The form
        // is only built, never sent; its binary field starts with a zero byte, so the call is
        // tried with data that is not plain text.
        t.Run("""
            ok = WebFetch.New(url)
            bad = WebFetch.New(url .. ".missing")
            local form = WebForm.New()
            form:AddField("a", "1")
            form:AddBinaryData("blob", "\0\1\2", "b.bin")
            """);
        Zendra.Tests.Shared.Wait.Until(() => t.Run("return ok.isDone and bad.isDone")[0] is true, "both fetches");
        // The text is 15 ASCII characters, hence 15 bytes. A successful fetch has a nil error, and
        // plain text yields no texture.
        var results = t.Run("return ok.text, #ok.bytes, ok.error, ok.texture == nil, bad.error ~= nil");

        Assert.Equal(["hello from disk", 15.0, null, true, true], results);
    }
}
