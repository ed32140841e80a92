/*
 * Checks the frame rate overlay of GameManager and its conversion of ticks to milliseconds.
 * Measured adds the component and swaps its clock for one the test controls, and RunFrames then
 * steps the world while moving that clock. Results are read from the manager's counters and from
 * the text the headless renderer drew in the last frame.
 */
using Xunit;
using Zendra.Engine.Scene;
using Zendra.Host.Core;

namespace Zendra.Host.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class GameManagerTests
{
    /// <summary>
    /// A whole number of milliseconds (10,000 ticks each), so converting it loses nothing and the
    /// elapsed times come out exact.
    /// </summary>
    private const long Start = 638_000_000_000_000_000;

    /// <summary>
    /// The rate is frames * 1000 / elapsed in whole numbers: 59 * 1000 / 1999 gives 29. The rows
    /// sit on both sides of the colour limits: 51 is green, 50 and 41 are yellow, 40 is red.
    /// </summary>
    [Theory]
    [InlineData(60, 1000, 60, "green")]
    [InlineData(45, 1000, 45, "yellow")]
    [InlineData(40, 1000, 40, "red")]
    [InlineData(51, 1000, 51, "green")]
    [InlineData(50, 1000, 50, "yellow")]
    [InlineData(41, 1000, 41, "yellow")]
    [InlineData(59, 1999, 29, "red")]
    public void The_overlay_shows_frames_per_second_of_the_last_refresh(int frames, int elapsedMs, long fps, string colour)
    {
        using var host = new HostFixture();
        AppConst.showFPS = true;
        var (game, clock) = Measured(host);

        RunFrames(host, clock, frames, elapsedMs);

        Assert.Equal(fps, GameManager.mLastFps);
        Assert.Equal(0, game.mFrameCount);
        var label = Assert.Single(Drawn.Texts(host.World), t => t.Text.StartsWith("fps: ", StringComparison.Ordinal));
        Assert.Equal("fps: " + fps, label.Text);
        Assert.Equal(Expected(colour), label.Color);
        Assert.Equal(new System.Drawing.RectangleF(50, 32, 128, 48), label.Rect);
    }

    [Fact]
    public void Nothing_is_counted_or_drawn_while_the_overlay_is_off()
    {
        using var host = new HostFixture();
        var (game, clock) = Measured(host);

        RunFrames(host, clock, 60, 1000);

        Assert.Equal(0, game.mFrameCount);
        // Staying at 0 shows that the clock is not even noted while the overlay is off.
        Assert.Equal(0, game.mLastFrameTime);
        Assert.Equal(0, GameManager.mLastFps);
        Assert.DoesNotContain(Drawn.Texts(host.World), t => t.Text.StartsWith("fps", StringComparison.Ordinal));
    }

    [Fact]
    public void Below_one_second_the_figure_stays_and_frames_keep_counting()
    {
        using var host = new HostFixture();
        AppConst.showFPS = true;
        var (game, clock) = Measured(host);

        // 999 ms is one short of the refresh, so neither the count nor the start time is reset.
        RunFrames(host, clock, 30, 999);

        Assert.Equal(0, GameManager.mLastFps);
        Assert.Equal(30, game.mFrameCount);
        Assert.Equal(GameManager.TickToMilliSec(Start), game.mLastFrameTime);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9_999, 0)]
    [InlineData(10_000, 1)]
    [InlineData(-19_999, -1)]
    public void Ticks_become_milliseconds_truncated_toward_zero(long ticks, long ms) => Assert.Equal(ms, GameManager.TickToMilliSec(ticks));

    private static (GameManager Game, long[] Clock) Measured(HostFixture host)
    {
        // A one-element array lets the caller change the time that the lambda reads.
        var clock = new[] { Start };
        var game = host.GameManagerObject!.AddComponent<GameManager>();
        game.LocalTicks = () => clock[0];
        return (game, clock);
    }

    /// <summary>frames frames, all at the start time but the last one, elapsedMs later.</summary>
    private static void RunFrames(HostFixture host, long[] clock, int frames, int elapsedMs)
    {
        for (var i = 1; i <= frames; i++)
        {
            // Only the last frame sees the time move, so a single refresh covers the whole count.
            clock[0] = i == frames ? Start + (elapsedMs * 10_000L) : Start;
            host.Step(1);
        }
    }

    private static Color Expected(string colour) => colour switch
    {
        "green" => new Color(0, 1, 0),
        "yellow" => new Color(1, 1, 0),
        _ => new Color(1, 0, 0),
    };
}
