/*
 * Compares EaseCurves.Evaluate with a table of double-precision formulas, then checks the
 * behaviour that depends on extra parameters. NamedCurves turns the table's keys into test cases,
 * and CurveMatchesItsClosedForm looks each formula up again by its key. Flash has no formula in
 * the table, so its tests look at the shape instead: where it peaks and how decay shrinks the
 * swings.
 */
using Rookery.Tweens;

namespace Rookery.Tweens.Tests;

/// <summary>Every curve against its closed form (written independently of the library's forms) at sample points.</summary>
public sealed class EaseCurvesTests
{
    /// <summary>
    /// 0 and 1 hit the special cases of the exponential and elastic formulas, and 0.5 takes the
    /// second half of the InOut ones. The points also reach all four arcs of OutBounce, for example
    /// at 0.25, 0.5, 0.9 and 1.
    /// </summary>
    private static readonly float[] Samples = { 0f, 0.1f, 0.25f, 0.4f, 0.5f, 0.6f, 0.75f, 0.9f, 1f };

    private static readonly Dictionary<Ease, Func<double, double>> Reference = new()
    {
        [Ease.Linear] = x => x,
        [Ease.InSine] = x => 1 - Math.Cos(x * Math.PI / 2),
        [Ease.OutSine] = x => Math.Sin(x * Math.PI / 2),
        [Ease.InOutSine] = x => -(Math.Cos(Math.PI * x) - 1) / 2,
        [Ease.InQuad] = x => x * x,
        [Ease.OutQuad] = x => 1 - (1 - x) * (1 - x),
        [Ease.InOutQuad] = x => x < 0.5 ? 2 * x * x : 1 - Math.Pow(-2 * x + 2, 2) / 2,
        [Ease.InCubic] = x => x * x * x,
        [Ease.OutCubic] = x => 1 - Math.Pow(1 - x, 3),
        [Ease.InOutCubic] = x => x < 0.5 ? 4 * x * x * x : 1 - Math.Pow(-2 * x + 2, 3) / 2,
        [Ease.InQuart] = x => Math.Pow(x, 4),
        [Ease.OutQuart] = x => 1 - Math.Pow(1 - x, 4),
        [Ease.InOutQuart] = x => x < 0.5 ? 8 * Math.Pow(x, 4) : 1 - Math.Pow(-2 * x + 2, 4) / 2,
        [Ease.InQuint] = x => Math.Pow(x, 5),
        [Ease.OutQuint] = x => 1 - Math.Pow(1 - x, 5),
        [Ease.InOutQuint] = x => x < 0.5 ? 16 * Math.Pow(x, 5) : 1 - Math.Pow(-2 * x + 2, 5) / 2,
        [Ease.InExpo] = x => x == 0 ? 0 : Math.Pow(2, 10 * x - 10),
        [Ease.OutExpo] = x => x == 1 ? 1 : 1 - Math.Pow(2, -10 * x),
        [Ease.InOutExpo] = x => x == 0 ? 0 : x == 1 ? 1 : x < 0.5 ? Math.Pow(2, 20 * x - 10) / 2 : (2 - Math.Pow(2, -20 * x + 10)) / 2,
        [Ease.InCirc] = x => 1 - Math.Sqrt(1 - x * x),
        [Ease.OutCirc] = x => Math.Sqrt(1 - Math.Pow(x - 1, 2)),
        [Ease.InOutCirc] = x => x < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * x, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * x + 2, 2)) + 1) / 2,
        [Ease.InElastic] = x => x == 0 ? 0 : x == 1 ? 1 : -Math.Pow(2, 10 * x - 10) * Math.Sin((x * 10 - 10.75) * (2 * Math.PI / 3)),
        [Ease.OutElastic] = x => x == 0 ? 0 : x == 1 ? 1 : Math.Pow(2, -10 * x) * Math.Sin((x * 10 - 0.75) * (2 * Math.PI / 3)) + 1,
        [Ease.InOutElastic] = x => x == 0 ? 0 : x == 1 ? 1 : x < 0.5
            ? -(Math.Pow(2, 20 * x - 10) * Math.Sin((20 * x - 11.125) * (2 * Math.PI / 4.5))) / 2
            : Math.Pow(2, -20 * x + 10) * Math.Sin((20 * x - 11.125) * (2 * Math.PI / 4.5)) / 2 + 1,
        [Ease.InBack] = x => 2.70158 * x * x * x - 1.70158 * x * x,
        [Ease.OutBack] = x => 1 + 2.70158 * Math.Pow(x - 1, 3) + 1.70158 * Math.Pow(x - 1, 2),
        [Ease.InOutBack] = x =>
        {
            const double c2 = 1.70158 * 1.525;
            return x < 0.5
                ? Math.Pow(2 * x, 2) * ((c2 + 1) * 2 * x - c2) / 2
                : (Math.Pow(2 * x - 2, 2) * ((c2 + 1) * (x * 2 - 2) + c2) + 2) / 2;
        },
        [Ease.OutBounce] = OutBounce,
        [Ease.InBounce] = x => 1 - OutBounce(1 - x),
        [Ease.InOutBounce] = x => x < 0.5 ? (1 - OutBounce(1 - 2 * x)) / 2 : (1 + OutBounce(2 * x - 1)) / 2,
    };

    public static TheoryData<Ease> NamedCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Reference.Keys)
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(NamedCurves))]
    public void CurveMatchesItsClosedForm(Ease ease)
    {
        foreach (var x in Samples)
        {
            double expected = Reference[ease](x);
            Assert.True(Math.Abs(expected - EaseCurves.Evaluate(ease, x)) < 1e-4, $"{ease} at {x}: expected {expected}, got {EaseCurves.Evaluate(ease, x)}");
        }
    }

    [Fact]
    public void EveryCurveStartsAtZeroAndEndsAtOne()
    {
        // Walks the enum, not the table, so Flash is included and must also run from 0 to 1 with
        // its default parameters.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(Math.Abs(EaseCurves.Evaluate(ease, 0f)) < 1e-5, ease + " at 0");
            Assert.True(Math.Abs(EaseCurves.Evaluate(ease, 1f) - 1f) < 1e-5, ease + " at 1");
        }
    }

    [Theory]
    [InlineData(3f, 0f, 3)]
    [InlineData(5f, 0f, 5)]
    [InlineData(2f, 1f, 2)]
    public void FlashSwingsToTheEndOncePerFlash(float flashes, float decay, int expectedPeaks)
    {
        // A flash reaches the end value at the middle of each flash and falls back between them.
        int peaks = 0;
        for (int k = 0; k < expectedPeaks; k++)
        {
            float middle = (k + 0.5f) / expectedPeaks;
            float top = EaseCurves.Evaluate(Ease.Flash, middle, flashes, decay);
            // Probes just after a flash begins, where the curve should be low. With 3 flashes the
            // middles are 1/6, 1/2 and 5/6, and the low probes 0.001, about 0.334 and about 0.668.
            float between = EaseCurves.Evaluate(Ease.Flash, (float)k / expectedPeaks + 1e-3f, flashes, decay);
            if (top > between + 0.05f)
            {
                peaks++;
            }
        }

        Assert.Equal(expectedPeaks, peaks);
        // Passes decay 0 instead of the row's own value, so the row with decay 1 is also held to a
        // full first peak.
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.Flash, 0.5f / expectedPeaks, flashes, 0f), 3);
    }

    [Fact]
    public void FlashDecayFadesLaterFlashes()
    {
        // With 4 flashes the first is centred on 0.125 and the last on 0.875. Subtracting the
        // position leaves the height above a straight line from 0 to 1.
        float first = EaseCurves.Evaluate(Ease.Flash, 0.125f, 4f, 2f) - 0.125f;
        float last = EaseCurves.Evaluate(Ease.Flash, 0.875f, 4f, 2f) - 0.875f;
        Assert.True(last < first * 0.2f, $"first swing {first}, last {last}");
    }

    [Fact]
    public void BackOvershootParameterChangesTheDip()
    {
        Assert.True(EaseCurves.Evaluate(Ease.InBack, 0.3f, 4f) < EaseCurves.Evaluate(Ease.InBack, 0.3f));
        // With no overshoot only the cubic term of InBack is left, here 0.027.
        Assert.Equal(0.3f * 0.3f * 0.3f, EaseCurves.Evaluate(Ease.InBack, 0.3f, 0f), 5);
    }

    private static double OutBounce(double x)
    {
        // This is d1 squared, so the first arc reaches 1 at x = 1 / d1.
        const double n1 = 7.5625;
        const double d1 = 2.75;
        if (x < 1 / d1)
        {
            return n1 * x * x;
        }

        if (x < 2 / d1)
        {
            // Operands are evaluated left to right, so the last x already holds the shifted value
            // and the product is a square. For x = 0.5 the result is 0.015625 + 0.75 = 0.765625.
            return n1 * (x -= 1.5 / d1) * x + 0.75;
        }

        if (x < 2.5 / d1)
        {
            return n1 * (x -= 2.25 / d1) * x + 0.9375;
        }

        // At x = 1 this gives 0.015625 + 0.984375, so the curve ends on 1.
        return n1 * (x -= 2.625 / d1) * x + 0.984375;
    }
}
