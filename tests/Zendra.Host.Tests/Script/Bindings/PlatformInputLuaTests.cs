/*
 * Compares what Lua reports about input, platform, settings and time with what C# supplies.
 * Snippets are built by putting an enum member's name into the Lua text, so a member that is
 * absent from the Lua table or has another number there fails the comparison. Input belongs to a
 * frame and needs a Step before it is read, while the reachability override and the platform
 * profile are read without one. The platform test builds a HostFixture itself, because the profile
 * is given at construction.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Platform;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Every key code, touch phase, reachability and platform value compared from Lua with what the input and platform report.</summary>
[Collection(HostCollection.Name)]
public sealed class PlatformInputLuaTests
{
    [Fact]
    public void Every_key_code_names_the_key_the_input_reports_held_pressed_and_released()
    {
        using var t = new ToolkitHost();
        var wrong = new List<string>();
        // Mismatches are gathered so that one run names all failing keys. The host is shared by
        // the whole loop, so a key has to be released and stepped before the next is pressed;
        // otherwise anyKey would stay true. None stands for no key and is checked on its own at
        // the end.
        foreach (var key in Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None))
        {
            t.Input.PressKey(key);
            t.Step();
            var down = t.Run($"return KeyCode.{key}, Input.GetKey(KeyCode.{key}), Input.GetKeyDown(KeyCode.{key}), Input.anyKey, Input.anyKeyDown");
            t.Input.ReleaseKey(key);
            t.Step();
            var up = t.Run($"return Input.GetKeyUp(KeyCode.{key}), Input.GetKey(KeyCode.{key}), Input.anyKey");
            // The frame of the press expects the enum's number, then held, down, any key and any
            // key down; the frame of the release expects up only.
            if (!down.SequenceEqual([(double)(int)key, true, true, true, true]) || !up.SequenceEqual([true, false, false]))
            {
                wrong.Add(key.ToString());
            }
        }

        Assert.Empty(wrong);
        Assert.Equal([0.0, false], t.Run("return KeyCode.None, Input.GetKey(KeyCode.None)"));
    }

    [Theory]
    [InlineData(TouchPhase.Began)]
    [InlineData(TouchPhase.Moved)]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void A_touch_s_phase_compares_equal_to_its_TouchPhase_value(TouchPhase phase)
    {
        using var t = new ToolkitHost();
        // The touch is begun and stepped first, so that the later phases apply to a finger already
        // down. An ended or cancelled touch can still be read in the frame that reports it.
        t.Input.Touch(1, new Vector2(10, 10), TouchPhase.Began);
        t.Step();
        t.Input.Touch(1, new Vector2(40, 50), phase);
        t.Step();

        var results = t.Run($"local touch = Input.GetTouch(0) return touch.phase == TouchPhase.{phase}, touch.phase");
        // In Lua the phase is a plain number, equal to the C# enum's value.
        Assert.Equal([true, (double)(int)phase], results);
    }

    [Fact]
    public void A_moved_touch_reports_how_far_it_went_and_the_mouse_its_scroll_release_and_typed_text()
    {
        using var t = new ToolkitHost();
        t.Input.Touch(1, new Vector2(10, 10), TouchPhase.Began);
        t.Input.PressMouse(1);
        t.Step();
        // The delta passed in matches the move from (10, 10) to (40, 50).
        t.Input.Touch(1, new Vector2(40, 50), TouchPhase.Moved, new Vector2(30, 40));
        t.Input.ReleaseMouse(1);
        t.Input.Scroll(new Vector2(0, 3));
        // The é lies outside ASCII and shows that such text survives the way into Lua and back.
        t.Input.Type("hé");
        t.Step();

        var results = t.Run("""
            local d = Input.GetTouch(0).deltaPosition
            return d.x, d.y, Input.GetMouseButtonUp(1), Input.GetMouseButtonUp(0), Input.mouseScrollDelta.y, Input.inputString
            """);
        Assert.Equal([30.0, 40.0, true, false, 3.0, "hé"], results);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void The_reachability_compares_equal_to_its_NetworkReachability_value(NetworkReachability reach)
    {
        using var t = new ToolkitHost();
        // Overriding the value keeps the result independent of the network of the machine running
        // the test.
        t.Host.Runtime.Application.ReachabilityOverride = reach;

        Assert.Equal([true], t.Run($"return Application.internetReachability == NetworkReachability.{reach}"));
    }

    [Theory]
    [InlineData(PlatformProfile.Desktop, "Desktop")]
    [InlineData(PlatformProfile.Android, "Android")]
    [InlineData(PlatformProfile.Ios, "Ios")]
    public void The_platform_compares_equal_to_its_PlatformKind_value_and_names_its_folders(PlatformProfile profile, string kind)
    {
        using var host = new HostFixture(profile: profile);
        var lua = Zendra.Host.Core.AppFacade.Instance.AddManager<Zendra.Host.Script.LuaManager>(Zendra.Host.Core.ManagerName.Lua).lua!;
        var app = host.Runtime.Application;

        var results = lua.DoString($"""
            return Application.platform == PlatformKind.{kind}, Application.isConsolePlatform, Application.productName,
              Application.streamingAssetsPath, Application.temporaryCachePath, Application.isPlaying
            """);

        // GetTempPath may end in a slash, which the application's path does not have, so it is
        // trimmed before comparing.
        Assert.Equal([true, false, app.ProductName, app.StreamingAssetsPath, Path.GetTempPath().TrimEnd('/'), true], results);
    }

    [Fact]
    public void Unscaled_and_fixed_time_follow_the_frames_the_longest_frame_is_capped_and_the_store_empties()
    {
        using var t = new ToolkitHost();
        t.Run("Time.timeScale = 0.5 Time.maximumDeltaTime = 0.05 SettingsStore.SetInt('a', 1) SettingsStore.SetString('b', 'x')");
        // The starting times serve as a baseline, so the sums below hold even if the clock is not
        // at zero here.
        var before = t.Run("return Time.unscaledTime, Time.time");
        t.Step(6);
        // A single one-second frame, twenty times the longest one allowed.
        t.Host.World.Step(1.0);

        var results = t.Run("""
            Screen.sleepTimeout = SleepTimeout.SystemSetting
            SettingsStore.DeleteAll()
            return Time.unscaledTime, Time.time, Time.fixedTime, Time.fixedDeltaTime, Time.deltaTime, Time.maximumDeltaTime,
              Screen.sleepTimeout, SettingsStore.HasKey('a'), SettingsStore.HasKey('b')
            """);

        // Unscaled time counts the long frame in full: 0.1 + 1.0 = 1.1.
        Assert.Equal((double)before[0]! + (6.0 / 60) + 1.0, (double)results[0]!, 6);
        // Scaled time first caps the long frame at 0.05 and then halves it: 0.05 + 0.025 = 0.075.
        Assert.Equal((double)before[1]! + (0.5 * 6.0 / 60) + (0.5 * 0.05), (double)results[1]!, 6);
        // Fixed time advances in whole steps, so it trails scaled time by no more than one of
        // them.
        Assert.InRange((double)results[1]! - (double)results[2]!, 0, (double)results[3]!);
        Assert.Equal([0.025, 0.05, -2.0, false, false], results[4..]);
    }
}
