/*
 * Checks curve and gradient evaluation against values worked out by hand, with time and the random
 * number passed in.
 */
using System.Numerics;
using Rookery.Particles.Curves;

namespace Rookery.Particles.Tests.Simulation;

public sealed class CurveTests
{
    /// <summary>
    /// Each row is curve, time, random, expected. Between 2 and 4, random 0.25 gives 2.5. The two
    /// curves give 5 and 15 at 0.5, and random 0.5 gives 10. Past its last key, at 0.8, a curve
    /// holds that key's value.
    /// </summary>
    public static TheoryData<MinMaxCurve, float, float, float> Values => new()
    {
        { new MinMaxCurve(3f), 0.7f, 0.2f, 3f },
        { new MinMaxCurve(2f, 4f), 0.7f, 0.25f, 2.5f },
        { new MinMaxCurve(new ParticleCurve([(0f, 0f), (1f, 10f)]), multiplier: 2f), 0.5f, 0.9f, 10f },
        { new MinMaxCurve(new ParticleCurve([(0f, 0f), (1f, 10f)]), new ParticleCurve([(0f, 10f), (1f, 20f)])), 0.5f, 0.5f, 10f },
        { new MinMaxCurve(new ParticleCurve([(0.2f, 1f), (0.8f, 3f)])), 0.9f, 0f, 3f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void MinMaxCurvesEvaluateByMode(MinMaxCurve curve, float t, float random, float expected) =>
        Assert.Equal(expected, curve.Evaluate(t, random), 4);

    [Fact]
    public void GradientsBlendBetweenKeysAndTwoColoursByTheRandom()
    {
        var g = new ParticleGradient([(0f, new Vector4(1, 0, 0, 1)), (1f, new Vector4(0, 0, 1, 0))]);
        Assert.Equal(new Vector4(0.5f, 0, 0.5f, 0.5f), g.Evaluate(0.5f));
        var two = new MinMaxGradient(new Vector4(0, 0, 0, 1), new Vector4(1, 1, 1, 1));
        // Time plays no part between two plain colours; only the random number does.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.25f, 1), two.Evaluate(0, 0.25f));
    }
}
