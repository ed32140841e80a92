/*
 * Checks the easing curves as plain functions from progress to eased value, both from 0 to 1. One
 * test runs over each member of Ease for its end points and for jumps, one compares single points
 * with known values, and one checks which curves may leave the range from 0 to 1.
 */
using Xunit;
using Zendra.Engine.Tweening;

namespace Zendra.Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    /// <summary>
    /// Taken from the enum itself, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);

        // No jumps: neighbouring samples stay close (elastic moves fastest, well under 0.05 per 1/1000).
        var previous = EaseFunctions.Evaluate(ease, 0f);
        // Starts at 1 because the value at 0 is already in previous.
        for (var i = 1; i <= 1000; i++)
        {
            var value = EaseFunctions.Evaluate(ease, i / 1000f);
            Assert.True(Math.Abs(value - previous) < 0.05f, $"{ease} jumps at {i / 1000f}: {previous} -> {value}");
            previous = value;
        }
    }

    /// <summary>
    /// For example, InQuad at 0.5 is 0.5² = 0.25, and OutQuad mirrors it to 1 - 0.25 = 0.75.
    /// InBounce is likewise 1 - 0.765625. OutElastic first crosses 1 at 0.075, on its way to the
    /// overshoot.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.075f, 1f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void Back_and_elastic_overshoot_while_bounce_stays_within_0_and_1()
    {
        // Steps of a hundredth are fine enough to meet each overshoot: OutBack is already near
        // 1.088 at 0.5.
        var samples = Enumerable.Range(0, 101).Select(i => i / 100f).ToArray();
        Assert.True(samples.Max(t => EaseFunctions.Evaluate(Ease.OutBack, t)) > 1.05f);
        Assert.True(samples.Min(t => EaseFunctions.Evaluate(Ease.InBack, t)) < -0.05f);
        Assert.True(samples.Max(t => EaseFunctions.Evaluate(Ease.OutElastic, t)) > 1.2f);
        Assert.All(samples, t => Assert.InRange(EaseFunctions.Evaluate(Ease.OutBounce, t), 0f, 1f));
    }
}
