/*
 * Turns a tween's linear progress into eased progress. Evaluate limits t and picks the formula for
 * the curve; the two curves with longer piecewise forms have helpers that rely on that limit.
 * Nothing is stored, so equal arguments give equal results. The back curves leave [0, 1] on the
 * way, so callers must accept values outside it.
 */
namespace KinChart.Engine.Tweening;

/// <summary>The easing curves as functions of progress t in [0, 1].</summary>
public static class Ease
{
    // The common overshoot of the back curves (about 10 %).
    private const double BackOvershoot = 1.70158;

    public static double Evaluate(Easing easing, double t)
    {
        // The exact tests for 0 and 1 below depend on this: a t of 1.02 becomes 1 and ends on the
        // final value.
        t = Math.Clamp(t, 0, 1);
        return easing switch
        {
            Easing.Linear => t,
            Easing.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Easing.OutSine => Math.Sin(t * Math.PI / 2),
            Easing.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            Easing.InQuad => t * t,
            Easing.OutQuad => 1 - ((1 - t) * (1 - t)),
            Easing.InOutQuad => t < 0.5 ? 2 * t * t : 1 - (Math.Pow((-2 * t) + 2, 2) / 2),
            Easing.InCubic => t * t * t,
            Easing.OutCubic => 1 - Math.Pow(1 - t, 3),
            Easing.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - (Math.Pow((-2 * t) + 2, 3) / 2),
            Easing.InExpo => t == 0 ? 0 : Math.Pow(2, (10 * t) - 10),
            Easing.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            Easing.InOutExpo => InOutExpo(t),
            Easing.InBack => ((BackOvershoot + 1) * t * t * t) - (BackOvershoot * t * t),
            Easing.OutBack => 1 + ((BackOvershoot + 1) * Math.Pow(t - 1, 3)) + (BackOvershoot * Math.Pow(t - 1, 2)),
            Easing.InOutBack => InOutBack(t),
            _ => throw new ArgumentOutOfRangeException(nameof(easing), easing, null),
        };
    }

    /// <summary>
    /// The ends are matched exactly because the formula only comes near them: at 0 it would give
    /// 2^-10 / 2, about 0.0005. Both halves meet at 0.5.
    /// </summary>
    private static double InOutExpo(double t) => t switch
    {
        0 => 0,
        1 => 1,
        < 0.5 => Math.Pow(2, (20 * t) - 10) / 2,
        _ => (2 - Math.Pow(2, (-20 * t) + 10)) / 2,
    };

    private static double InOutBack(double t)
    {
        const double c = BackOvershoot * 1.525;
        // Each half is an back curve squeezed into half the time and height. At t = 0.25 the first
        // gives about -0.1, a pull below the start; both give 0.5 at the middle.
        return t < 0.5
            ? Math.Pow(2 * t, 2) * (((c + 1) * 2 * t) - c) / 2
            : ((Math.Pow((2 * t) - 2, 2) * (((c + 1) * ((t * 2) - 2)) + c)) + 2) / 2;
    }
}
