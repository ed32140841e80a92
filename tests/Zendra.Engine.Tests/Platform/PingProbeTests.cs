/*
 * Runs PingProbe against loopback and against a name that cannot resolve, awaiting Completion
 * before reading the result.
 */
using Xunit;
using Zendra.Engine.Platform;

namespace Zendra.Engine.Tests.Platform;

public sealed class PingProbeTests
{
    /// <summary>
    /// Caps each wait well above the probes' own timeouts of 2 and 3 seconds, so a hang fails the
    /// test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(PingMethod.Auto)]
    [InlineData(PingMethod.TcpConnect)]
    public async Task Loopback_replies_with_a_time(PingMethod method)
    {
        using var probe = PingProbe.Start("127.0.0.1", TimeSpan.FromSeconds(3), method);

        await probe.Completion.WaitAsync(s_bound);
        Assert.True(probe.IsDone);
        Assert.True(probe.HasReply);
        Assert.InRange(probe.Time, 0, 3000);
    }

    [Fact]
    public async Task Unresolvable_name_finishes_without_a_reply()
    {
        // The .invalid top-level domain is reserved and never resolves.
        using var probe = PingProbe.Start("no-such-host.invalid", TimeSpan.FromSeconds(2));

        await probe.Completion.WaitAsync(s_bound);
        Assert.False(probe.HasReply);
        Assert.Equal(-1, probe.Time);
    }

    [Fact]
    public void Disposed_probe_is_done_without_a_reply()
    {
        var probe = PingProbe.Start("127.0.0.1");

        probe.Dispose();

        // Nothing is awaited, so Dispose itself has to finish the probe.
        Assert.True(probe.IsDone);
    }
}
