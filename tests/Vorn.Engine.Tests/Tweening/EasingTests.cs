/*
 * Checks the single-precision easing functions against independent double-precision formulas. A
 * data method pairs the members of Ease with fixed sample points, and the theory compares
 * Easing.Evaluate with ClosedForm for each pair. ClosedForm hands the bounce shapes to BounceOut,
 * mirroring or halving its input as needed. Further tests pin the end values, the range of valid
 * codes and the zero-length case.
 */
using VornEngine.Tweening;

namespace VornEngine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Includes 0 and 1, where several formulas need special handling, and 0.5, where the in-out
    /// shapes switch halves.
    /// </summary>
    private static readonly double[] s_points = [0, 0.1, 0.25, 0.4, 0.5, 0.6, 0.75, 0.9, 1];

    public static TheoryData<Ease, double> EveryEaseAtSeveralPoints()
    {
        var data = new TheoryData<Ease, double>();
        // Reads the members from the enum itself, so a newly added ease is tested without a change
        // here. It then needs an arm in ClosedForm, which throws for an ease it does not know.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            foreach (double p in s_points)
            {
                data.Add(ease, p);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEaseAtSeveralPoints))]
    public void EachEaseFollowsItsClosedForm(Ease ease, double p)
    {
        // Unset has no arm in ClosedForm; Evaluate is expected to treat it as linear and return p.
        double expected = ease == Ease.Unset ? p : ClosedForm(ease, p);
        // The tolerance absorbs the gap between float and double arithmetic.
        Assert.Equal(expected, Easing.Evaluate(ease, (float)p), 1e-5);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
    }

    /// <summary>
    /// Tests both sides of each boundary: -1 and 36 are just outside the valid codes, 0 and 35 just
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(35, true)]
    [InlineData(36, false)]
    public void OnlyTheCodesZeroToThirtyFiveAreEases(int code, bool defined) => Assert.Equal(defined, Easing.IsDefined(code));

    /// <summary>
    /// Dividing time by length would give 0 / 0, which is NaN, so a zero length has to count as
    /// finished.
    /// </summary>
    [Fact]
    public void AZeroLengthLoopIsComplete() => Assert.Equal(1f, Easing.AtTime(Ease.InQuad, 0f, 0f));

    // The equations in the forms they are usually written down, in double precision.
    private static double ClosedForm(Ease ease, double p)
    {
        // c1 is the overshoot of the back shapes, and c3 = c1 + 1 makes InBack end at c3 - c1 = 1.
        // c4 and c5 set the elastic waves: 10p * c4 repeats every 0.3 of the run, and 20p * c5
        // every 0.225.
        const double c1 = 1.70158;
        const double c2 = c1 * 1.525;
        const double c3 = c1 + 1;
        const double c4 = 2 * Math.PI / 3;
        const double c5 = 2 * Math.PI / 4.5;
        // The exact tests for 0 and 1 are needed because the exponential forms only come near
        // their ends: InExpo at 0 would give 2^-10, about 0.00098, far outside the tolerance.
        return ease switch
        {
            Ease.Linear => p,
            Ease.InSine => Math.Sin((p - 1) * Math.PI / 2) + 1,
            Ease.OutSine => Math.Sin(p * Math.PI / 2),
            Ease.InOutSine => (1 - Math.Cos(Math.PI * p)) / 2,
            Ease.InQuad => Math.Pow(p, 2),
            Ease.OutQuad => 1 - Math.Pow(1 - p, 2),
            Ease.InOutQuad => p < 0.5 ? 2 * p * p : 1 - Math.Pow(-2 * p + 2, 2) / 2,
            Ease.InCubic => Math.Pow(p, 3),
            Ease.OutCubic => 1 - Math.Pow(1 - p, 3),
            Ease.InOutCubic => p < 0.5 ? 4 * Math.Pow(p, 3) : 1 - Math.Pow(-2 * p + 2, 3) / 2,
            Ease.InQuart => Math.Pow(p, 4),
            Ease.OutQuart => 1 - Math.Pow(1 - p, 4),
            Ease.InOutQuart => p < 0.5 ? 8 * Math.Pow(p, 4) : 1 - Math.Pow(-2 * p + 2, 4) / 2,
            Ease.InQuint => Math.Pow(p, 5),
            Ease.OutQuint => 1 - Math.Pow(1 - p, 5),
            Ease.InOutQuint => p < 0.5 ? 16 * Math.Pow(p, 5) : 1 - Math.Pow(-2 * p + 2, 5) / 2,
            Ease.InExpo => p == 0 ? 0 : Math.Pow(2, 10 * p - 10),
            Ease.OutExpo => p == 1 ? 1 : 1 - Math.Pow(2, -10 * p),
            Ease.InOutExpo => p == 0 ? 0 : p == 1 ? 1 : p < 0.5 ? Math.Pow(2, 20 * p - 10) / 2 : (2 - Math.Pow(2, -20 * p + 10)) / 2,
            Ease.InCirc => 1 - Math.Sqrt(1 - p * p),
            Ease.OutCirc => Math.Sqrt(1 - Math.Pow(p - 1, 2)),
            Ease.InOutCirc => p < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * p, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * p + 2, 2)) + 1) / 2,
            Ease.InElastic => p is 0 or 1 ? p : -Math.Pow(2, 10 * p - 10) * Math.Sin((p * 10 - 10.75) * c4),
            Ease.OutElastic => p is 0 or 1 ? p : Math.Pow(2, -10 * p) * Math.Sin((p * 10 - 0.75) * c4) + 1,
            Ease.InOutElastic => p is 0 or 1 ? p : p < 0.5
                ? -(Math.Pow(2, 20 * p - 10) * Math.Sin((20 * p - 11.125) * c5)) / 2
                : Math.Pow(2, -20 * p + 10) * Math.Sin((20 * p - 11.125) * c5) / 2 + 1,
            Ease.InBack => c3 * p * p * p - c1 * p * p,
            Ease.OutBack => 1 + c3 * Math.Pow(p - 1, 3) + c1 * Math.Pow(p - 1, 2),
            Ease.InOutBack => p < 0.5
                ? Math.Pow(2 * p, 2) * ((c2 + 1) * 2 * p - c2) / 2
                : (Math.Pow(2 * p - 2, 2) * ((c2 + 1) * (p * 2 - 2) + c2) + 2) / 2,
            Ease.InBounce => 1 - BounceOut(1 - p),
            Ease.OutBounce => BounceOut(p),
            Ease.InOutBounce => p < 0.5 ? (1 - BounceOut(1 - 2 * p)) / 2 : (1 + BounceOut(2 * p - 1)) / 2,
            // Two flashes (the default overshoot rounds to 2): peaks at a third and at the end.
            Ease.Flash => (1 - Math.Cos(3 * Math.PI * p)) / 2,
            Ease.InFlash => (1 - Math.Cos(3 * Math.PI * (1 - Math.Cos(p * Math.PI / 2)))) / 2,
            Ease.OutFlash => (1 - Math.Cos(3 * Math.PI * Math.Sin(p * Math.PI / 2))) / 2,
            Ease.InOutFlash => (1 - Math.Cos(3 * Math.PI * (1 - Math.Cos(Math.PI * p)) / 2)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(ease)),
        };
    }

    /// <summary>
    /// Joins four parabolas, each a smaller bounce that touches 1 where it meets the next. At x =
    /// 0.5 the second arm applies: 7.5625 * (0.5 - 1.5 / 2.75)^2 + 0.75 = 0.765625.
    /// </summary>
    private static double BounceOut(double x)
    {
        const double n1 = 7.5625;
        const double d1 = 2.75;
        // Arms are tried from the top, so each needs just its upper bound and their order must
        // stay ascending.
        return x switch
        {
            < 1 / d1 => n1 * x * x,
            < 2 / d1 => n1 * (x - 1.5 / d1) * (x - 1.5 / d1) + 0.75,
            < 2.5 / d1 => n1 * (x - 2.25 / d1) * (x - 2.25 / d1) + 0.9375,
            _ => n1 * (x - 2.625 / d1) * (x - 2.625 / d1) + 0.984375,
        };
    }
}
