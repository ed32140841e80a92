/*
 * Tests the TesmoPing and TesmoPingSearch components from Lua with probes whose replies are
 * scripted. The constructor puts a ScriptedPinger tied to the host's world time into the runtime,
 * so stepping frames decides when replies and timeouts are seen. Tests queue replies per address,
 * start a component whose pingResult callback fills got, and then step either until a report
 * arrives or by an exact number of frames. One test switches to real probes of the loopback
 * address.
 */
using Xunit;
using Zendra.Engine.Platform;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Web;

/// <summary>The two latency behaviours through the real VM, on probes with scripted replies (and one real probe of 127.0.0.1).</summary>
[Collection(HostCollection.Name)]
public sealed class TesmoPingTests : IDisposable
{
    /// <summary>
    /// A power of two has an exact binary form, so summed frames hit 2 s and 5 s without rounding
    /// error; steps of 0.1 would not.
    /// </summary>
    private const double Sixteenth = 1.0 / 16;

    private readonly WebHostFixture _web = new();
    private readonly ScriptedPinger _pinger;

    public TesmoPingTests()
    {
        _pinger = new ScriptedPinger(_web.Host.World);
        // Has to be in place before a script starts a probe, so that no test but the real-probe
        // one uses the system's ping.
        _web.Host.Runtime.Pinger = _pinger;
        _web.Run("got = {}");
    }

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// Each report averages up to five latest results, cut to a whole number: the sixth of 10 to 60
    /// is (20+30+40+50+60)/5 = 40. A missing reply counts as 999, so 30 then none gives 1029/2 =
    /// 514. A reply of 0 is left out of the average, and with nothing to average the report is
    /// '-1'.
    /// </summary>
    public static TheoryData<int?[], string[]> PingCases() => new()
    {
        { [30, 50, 40], ["30", "40", "40"] },
        { [10, 20, 30, 40, 50, 60], ["10", "15", "20", "25", "30", "40"] },
        { [null], ["999"] },
        { [0], ["-1"] },
        { [0, 30, null], ["-1", "30", "514"] },
    };

    [Theory]
    [MemberData(nameof(PingCases))]
    public void Ping_reports_the_average_of_the_last_five_results(int?[] replies, string[] reports)
    {
        _pinger.Script("127.0.0.1", 0.05, replies);
        _web.Run("""
            p = GameObject.New('ping'):AddComponent('TesmoPing')
            p.pingResult = function(ms) got[#got + 1] = ms end
            p:StartPing('127.0.0.1')
            """);

        Step(() => (double)_web.Run("return #got")! >= reports.Length, maxFrames: 1000);

        Assert.Equal(reports, _web.Lua.DoString("return unpack(got)").Cast<string>());
        Assert.Equal(reports[^1], _web.Run("return p.ms"));
    }

    [Fact]
    public void Ping_waits_two_seconds_between_probes_and_five_for_a_reply()
    {
        // The first probe never replies and the second does so at once, so the timeout and the
        // pause after it can be measured separately.
        _pinger.Script("127.0.0.1", 0.0, null, (int?)20);
        _web.Run("p = GameObject.New('ping'):AddComponent('TesmoPing') p.pingResult = function(ms) got[#got + 1] = ms end");
        _web.Step(30, 0.1);
        // Three seconds pass without a probe: adding the component is not enough, StartPing has to
        // be called.
        Assert.Empty(_pinger.Started);

        // Steps of 1/16 s add up exactly: the probe starts in the first frame, times out in the 80th.
        _web.Run("p:StartPing('127.0.0.1')");
        _web.Step(1, Sixteenth);
        Assert.Single(_pinger.Started);
        // 1 + 78 frames are 79/16 s, just under five seconds; the next frame completes 80/16 = 5 s
        // and reports 999.
        _web.Step(78, Sixteenth);
        Assert.Equal(0.0, _web.Run("return #got"));
        _web.Step(1, Sixteenth);
        Assert.Equal("999", _web.Run("return got[1]"));

        // The two-second pause is 32 frames counted from the timeout: after 31 there is still one
        // probe, and the 32nd starts the second.
        _web.Step(31, Sixteenth);
        Assert.Single(_pinger.Started);
        _web.Step(1, Sixteenth);
        Assert.Equal(2, _pinger.Started.Count);
    }

    /// <summary>
    /// The last number packs index * 1000 + ms. In the first row address 2 averages (20+40)/2 = 30
    /// and beats 40, giving 2030. In the second the tie at 25 goes to the lower index, giving 1025.
    /// With no reply at all the result is index 0 and -1 ms.
    /// </summary>
    public static TheoryData<string, int, int, int> SearchCases() => new()
    {
        // Per address "ms,ms" ("-" never replies); probes per address; wait seconds; expected index, ms.
        { "-,- | 40,40 | 20,40", 2, 3, 2 * 1000 + 30 },
        { "30,20 | 25 | 25", 1, 3, 1 * 1000 + 25 },
        { "-,- | -,-", 2, 3, 0 * 1000 - 1 },
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void Search_reports_the_fastest_address_and_removes_itself(string replies, int pingTimes, int waitTime, int expected)
    {
        var addresses = replies.Split('|').Select((_, i) => "127.0.0." + (i + 1)).ToArray();
        foreach (var (address, list) in addresses.Zip(replies.Split('|')))
        {
            _pinger.Script(address, 0.2, [.. list.Trim().Split(',').Select(r => r == "-" ? (int?)null : int.Parse(r, System.Globalization.CultureInfo.InvariantCulture))]);
        }

        _web.Run($$"""
            go = GameObject.New('search')
            s = go:AddComponent('TesmoPingSearch')
            s.pingResult = function(index, ms) got[#got + 1] = { index, ms } end
            s:StartPing({ '{{string.Join("', '", addresses)}}' }, {{pingTimes}}, {{waitTime}})
            """);
        Step(() => (double)_web.Run("return #got")! >= 1, maxFrames: 100);
        // Extra frames give a second report the chance to appear and the component time to be
        // removed.
        _web.Step(3, 0.1);

        // The count follows pingTimes, not the number of scripted replies: the second row starts
        // three probes although four replies are queued.
        Assert.Equal(addresses.Length * pingTimes, _pinger.Started.Count);
        var (index, ms) = ((double)_web.Run("return got[1][1]")!, (double)_web.Run("return got[1][2]")!);
        Assert.Equal(expected, (int)index * 1000 + (int)ms);
        Assert.Equal(1.0, _web.Run("return #got"));
        Assert.Equal(true, _web.Run("return go:GetComponent('TesmoPingSearch') == nil"));
    }

    [Fact]
    public void Search_reports_in_the_frame_the_last_reply_is_seen_or_just_after_the_wait()
    {
        // 0.3 s is 4.8 frames of 1/16 s, so the fifth frame sees both replies and reports
        // (12+14)/2 = 13. The second address never answers, so that search can end just by its
        // wait.
        _pinger.Script("127.0.0.1", 0.3, 12, 14).Script("127.0.0.2", 5.0, (int?)null);
        _web.Run("""
            fast = GameObject.New('fast'):AddComponent('TesmoPingSearch')
            fast.pingResult = function(index, ms) got.fast = { index, ms } end
            fast:StartPing({ '127.0.0.1' }, 2, 10)
            slow = GameObject.New('slow'):AddComponent('TesmoPingSearch')
            slow.pingResult = function(index, ms) got.slow = { index, ms } end
            slow:StartPing({ '127.0.0.2' }, 1, 2)
            """);

        // The replies come at 0.3 s, seen in the fifth frame of 1/16 s; the wait of 2 s is over in the 33rd.
        _web.Step(4, Sixteenth);
        Assert.Equal(true, _web.Run("return got.fast == nil"));
        _web.Step(1, Sixteenth);
        Assert.Equal(new object?[] { 0.0, 13.0 }, _web.Lua.DoString("return got.fast[1], got.fast[2]"));
        // 4 + 1 + 27 = 32 frames make exactly 2 s, and the slow search is still silent: the wait
        // must be exceeded, not merely reached.
        _web.Step(27, Sixteenth);
        Assert.Equal(true, _web.Run("return got.slow == nil"));
        _web.Step(1, Sixteenth);
        Assert.Equal(new object?[] { 0.0, -1.0 }, _web.Lua.DoString("return got.slow[1], got.slow[2]"));
    }

    [Fact]
    public void A_search_without_addresses_reports_at_once()
    {
        _web.Run("s = GameObject.New('search'):AddComponent('TesmoPingSearch') s.pingResult = function(i, ms) got[1] = i .. ',' .. ms end s:StartPing({}, 3, 5)");

        // One frame is enough despite the wait of 5 s, and the result is the same as when no
        // address replies.
        _web.Step();

        Assert.Equal("0,-1", _web.Run("return got[1]"));
    }

    [Fact]
    public void A_real_probe_of_the_loopback_address_replies()
    {
        // Checks the probe alone first, in real time, before the component uses one through
        // SystemPinger.
        using var probe = PingProbe.Start("127.0.0.1", TimeSpan.FromSeconds(5));
        WebHostFixture.WaitFor(() => probe.IsDone, 10);
        Assert.True(probe.HasReply);
        Assert.InRange(probe.Time, 0, 5000);

        _web.Host.Runtime.Pinger = new SystemPinger();
        _web.Run("p = GameObject.New('ping'):AddComponent('TesmoPing') p.pingResult = function(ms) got[1] = ms end p:StartPing('127.0.0.1')");
        _web.StepUntil(() => _web.Run("return got[1]") is not null, dt: 0.05);

        // '-1' is allowed because a loopback round trip can measure 0 ms, which the component does
        // not average.
        Assert.Matches("^(-1|[0-9]+)$", (string)_web.Run("return got[1]")!);
    }

    [Fact]
    public void Scripts_read_the_probed_address_and_the_probe_lists_and_report_through_a_PingResult_function()
    {
        _pinger.Script("127.0.0.1", 0.05, 20).Script("127.0.0.2", 0.05, 10);
        _web.Run("""
            p = GameObject.New('ping'):AddComponent('TesmoPing')
            before = p.address == nil
            p:StartPing('127.0.0.2')
            s = GameObject.New('search'):AddComponent('TesmoPingSearch')
            s.pingResult = Zendra.TesmoPingSearch.PingResult(function(index, ms) got[#got + 1] = index .. ',' .. ms end)
            s:StartPing({ '127.0.0.1', '127.0.0.2' }, 2, 5)
            lists = { #s.allPingList, #s.allPingList[1], #s.allPingList[2] }
            """);
        // Each address has one scripted reply but the search starts two probes per address, so it
        // runs until its 5 s wait is over; 100 frames of 0.1 s leave room for that. It averages
        // the replies it did get, so 10 beats 20 and the report is '1,10'.
        Step(() => (double)_web.Run("return #got")! >= 1, maxFrames: 100);

        Assert.Equal([true, "127.0.0.2", 2.0, 2.0, 2.0, "1,10"], _web.Lua.DoString("return before, p.address, lists[1], lists[2], lists[3], got[1]"));
    }

    /// <summary>
    /// Tests the condition before each frame, so no frame runs after it holds. It is evaluated once
    /// more at the end to accept a result from the last frame, so it must not change state.
    /// </summary>
    private void Step(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            _web.Step(1, 0.1);
        }

        Assert.True(done(), "not reported within " + maxFrames + " frames");
    }
}
