namespace Rookery.Particles.Curves;

/// <summary>A number given as a constant, a random range, a curve or a random point between two curves.</summary>
public sealed class MinMaxCurve
{
    /// <summary>A constant.</summary>
    public MinMaxCurve(float constant)
    {
        Mode = CurveMode.Constant;
        Min = Max = constant;
    }

    /// <summary>A random range.</summary>
    public MinMaxCurve(float min, float max)
    {
        Mode = CurveMode.Range;
        Min = min;
        Max = max;
    }

    /// <summary>A curve (or, with <paramref name="maxCurve"/>, a range between two), times a multiplier.</summary>
    public MinMaxCurve(ParticleCurve curve, ParticleCurve? maxCurve = null, float multiplier = 1f)
    {
        Mode = maxCurve == null ? CurveMode.Curve : CurveMode.TwoCurves;
        MinCurve = curve;
        MaxCurve = maxCurve;
        Multiplier = multiplier;
    }

    /// <summary>How the value is given.</summary>
    public CurveMode Mode { get; }

    /// <summary>The constant, or the low end of the range.</summary>
    public float Min { get; }

    /// <summary>The constant, or the high end of the range.</summary>
    public float Max { get; }

    /// <summary>The constant value (the low end for ranges; the curve's start for curves), as one number stands for it.</summary>
    public float Constant => Mode switch
    {
        CurveMode.Constant or CurveMode.Range => Min,
        _ => MinCurve!.Evaluate(0) * Multiplier,
    };

    /// <summary>The curve, or the low curve.</summary>
    public ParticleCurve? MinCurve { get; }

    /// <summary>The high curve.</summary>
    public ParticleCurve? MaxCurve { get; }

    /// <summary>Scales curve values.</summary>
    public float Multiplier { get; } = 1f;

    /// <summary>The value at time <paramref name="t"/> (0..1) for a particle's random number <paramref name="random"/> (0..1).</summary>
    public float Evaluate(float t, float random) => Mode switch
    {
        CurveMode.Constant => Min,
        CurveMode.Range => Min + (Max - Min) * random,
        CurveMode.Curve => MinCurve!.Evaluate(t) * Multiplier,
        _ => (MinCurve!.Evaluate(t) + (MaxCurve!.Evaluate(t) - MinCurve.Evaluate(t)) * random) * Multiplier,
    };
}
