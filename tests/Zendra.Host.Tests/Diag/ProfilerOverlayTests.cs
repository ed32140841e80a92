/*
 * Follows the profiler overlay from off to on and off again in one run. While off, neither the
 * world's profile nor the VM's call-timing hook is active; the toggle key switches on both, and
 * the overlay then draws the split of the frame and a list of slow script calls that is renewed
 * every second. The test therefore steps more than 60 frames before it reads the list.
 */
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Diag;

[Collection(HostCollection.Name)]
public sealed class ProfilerOverlayTests
{
    [Fact]
    public void Off_it_measures_nothing_and_on_it_shows_the_frame_split_and_the_slowest_script_calls()
    {
        using var host = new HostFixture();
        // Slow loops 300000 times on each update, which makes UpdateBeat the slowest script call
        // and gives the list a known first entry.
        host.WriteGame(game: """
            function Game.Slow() local s = 0 for i = 1, 300000 do s = s + i end return s end
            function Game.OnInitOK() UpdateBeat:Add(Game.Slow) end
            """);
        host.GameManagerObject!.AddComponent<Main>();
        var overlay = host.GameManagerObject.AddComponent<ProfilerOverlay>();
        host.Step(3);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        Assert.False(host.World.Profile.Enabled);
        // A null hook shows that script calls carry no timing work while the overlay is hidden.
        Assert.Null(lua.CallTimed);
        Assert.DoesNotContain(Drawn.Texts(host.World), t => t.Text.StartsWith("frame ", StringComparison.Ordinal));

        var input = (HeadlessInput)host.World.Backends.Input;
        input.PressKey(ProfilerOverlay.ToggleKey);
        host.Step();
        input.ReleaseKey(ProfilerOverlay.ToggleKey);
        host.Step(61);

        Assert.True(overlay.Visible);
        var lines = Drawn.Texts(host.World).SelectMany(t => t.Text.Split('\n')).ToList();
        // The wait must be exactly 0.00, as there is no display to wait for. The question marks on
        // the next line stand where the headless run has no counts to show.
        Assert.Matches(@"^frame \d+\.\d\d ms = scripts \d+\.\d\d \+ update \d+\.\d\d \+ physics \d+\.\d\d \+ drawing \d+\.\d\d \+ GUI \d+\.\d\d \+ other \d+\.\d\d \+ display wait 0\.00$", lines[0]);
        Assert.Matches(@"^Lua memory [1-9]\d* KB   draw calls \?   textures \?$", lines[1]);
        Assert.StartsWith("UpdateBeat  max ", overlay.Slowest[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith("  UpdateBeat  max ", StringComparison.Ordinal));
        Assert.True(host.World.Profile.Last.Scripts > 0);

        // Each second is counted afresh: the next list holds one second of calls, not two.
        var firstSecond = CallCount(overlay.Slowest[0]);
        host.Step(60);
        Assert.StartsWith("UpdateBeat  max ", overlay.Slowest[0], StringComparison.Ordinal);
        // The new list may differ by one call, depending on which frame closes the second. Had the
        // counts been carried over, the number would be about twice the first.
        Assert.InRange(CallCount(overlay.Slowest[0]), firstSecond - 1, firstSecond + 1);

        overlay.Toggle();
        Assert.Null(lua.CallTimed);
        Assert.False(host.World.Profile.Enabled);
    }

    /// <summary>
    /// Reads the number after the last × sign, so an entry ending in "×60" gives 60. A line without
    /// a number there makes Parse throw.
    /// </summary>
    private static int CallCount(string slowestLine) =>
        int.Parse(slowestLine[(slowestLine.LastIndexOf('×') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
}
