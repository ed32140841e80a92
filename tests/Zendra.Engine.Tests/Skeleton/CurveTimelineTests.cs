using Xunit;
using Zendra.Engine.Skeleton;

namespace Zendra.Engine.Tests.Skeleton;

public class CurveTimelineTests
{
    [Theory]
    // cx1, cy1, cx2, cy2 of a Bézier key from 0 to 100 over one second
    [InlineData(0.25f, 0f, 0.75f, 1f)]
    [InlineData(0.42f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 0.58f, 1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 1f)]
    public void Bezier_keys_follow_the_curve_between_and_at_its_samples(float cx1, float cy1, float cx2, float cy2)
    {
        var timeline = new TranslateTimeline(2, 0);
        timeline.SetFrame(0, 0f, [0f, 0f]);
        timeline.SetBezier(0, cx1, cy1, cx2, cy2);
        timeline.SetFrame(1, 1f, [100f, -50f]);
        Span<float> value = stackalloc float[2];

        for (var x = 0.05f; x < 1f; x += 0.05f)
        {
            Assert.True(timeline.Sample(x, value));
            var expected = ExactBezier(cx1, cy1, cx2, cy2, x);

            // 16 samples joined by straight pieces: within a percent of the curve.
            Assert.Equal(expected * 100f, value[0], 1f);
            Assert.Equal(expected * -50f, value[1], 0.5f);
        }

        Assert.True(timeline.Sample(1f, value));
        Assert.Equal([100f, -50f], value.ToArray());
        Assert.False(timeline.Sample(-0.01f, value));
    }

    [Fact]
    public void Keys_changed_after_sampling_are_sampled_anew()
    {
        var timeline = new RotateTimeline(2, 0);
        timeline.SetFrame(0, 0f, [0f]);
        timeline.SetFrame(1, 1f, [90f]);
        Span<float> value = stackalloc float[1];
        timeline.Sample(0.5f, value);
        Assert.Equal(45f, value[0], 3);

        timeline.SetStepped(0);
        timeline.Sample(0.5f, value);
        Assert.Equal(0f, value[0]);

        timeline.SetFrame(1, 2f, [-170f]);
        timeline.SetLinear(0);
        timeline.SetFrame(0, 0f, [170f]);
        timeline.Sample(1f, value);

        // The short way round from 170 to -170 passes 180.
        Assert.Equal(180f, value[0], 3);
    }

    /// <summary>y at x on the Bézier from (0, 0) to (1, 1) through the two control points, t found by bisection.</summary>
    private static float ExactBezier(double cx1, double cy1, double cx2, double cy2, double x)
    {
        static double At(double a, double b, double t) => (3 * (1 - t) * (1 - t) * t * a) + (3 * (1 - t) * t * t * b) + (t * t * t);
        double low = 0, high = 1;
        for (var i = 0; i < 60; i++)
        {
            var middle = (low + high) / 2;
            (low, high) = At(cx1, cx2, middle) < x ? (middle, high) : (low, middle);
        }

        return (float)At(cy1, cy2, (low + high) / 2);
    }
}
