/*
 * Checks the easing curves at points worked out by hand, at both ends and outside the range 0 to
 * 1.
 */
using KinChart.Engine.Tweening;

namespace KinChart.Tests.Engine;

public sealed class EaseTests
{
    /// <summary>
    /// The exponential curves halve their distance every tenth: OutExpo leaves 2^-1 at 0.1 and 2^-5
    /// = 1/32 at 0.5. InBack mirrors OutBack, so their values at 0.5 add up to 1.
    /// </summary>
    public static TheoryData<Easing, double, double> Points => new()
    {
        { Easing.Linear, 0.25, 0.25 },
        { Easing.OutExpo, 0.1, 0.5 },
        { Easing.OutExpo, 0.5, 1 - (1 / 32.0) },
        { Easing.OutExpo, 1, 1 },
        { Easing.InExpo, 0, 0 },
        { Easing.InExpo, 0.9, 0.5 },
        { Easing.OutSine, 1 / 3.0, 0.5 },
        { Easing.InSine, 2 / 3.0, 0.5 },
        { Easing.InOutSine, 0.5, 0.5 },
        { Easing.OutQuad, 0.5, 0.75 },
        { Easing.InCubic, 0.5, 0.125 },
        { Easing.OutCubic, 0.5, 0.875 },
        { Easing.OutBack, 0.5, 1.0876975 },
        { Easing.InBack, 0.5, -0.0876975 },
        { Easing.InOutExpo, 0.5, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Curves_pass_through_known_points(Easing easing, double t, double expected) =>
        Assert.Equal(expected, Ease.Evaluate(easing, t), 6);

    [Fact]
    public void Every_curve_starts_at_0_ends_at_1_and_clamps_its_input()
    {
        foreach (var easing in Enum.GetValues<Easing>())
        {
            // Nine decimals demand exact ends: a bare 2^-10 at the start of InExpo would be about
            // 0.001 and fail.
            Assert.Equal(0, Ease.Evaluate(easing, 0), 9);
            Assert.Equal(1, Ease.Evaluate(easing, 1), 9);
            Assert.Equal(Ease.Evaluate(easing, 1), Ease.Evaluate(easing, 2), 9);
            Assert.Equal(Ease.Evaluate(easing, 0), Ease.Evaluate(easing, -1), 9);
        }
    }

    [Fact]
    public void Back_ease_out_overshoots_before_settling()
    {
        // The curve peaks at about 1.10 near t = 0.58, so steps of 0.01 come close enough.
        var peak = Enumerable.Range(0, 101).Max(i => Ease.Evaluate(Easing.OutBack, i / 100.0));
        Assert.InRange(peak, 1.09, 1.11);
    }
}
