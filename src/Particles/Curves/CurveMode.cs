namespace Rookery.Particles.Curves;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum CurveMode
{
    /// <summary>One number.</summary>
    Constant,

    /// <summary>A random number between two, chosen per particle.</summary>
    Range,

    /// <summary>A curve over time, times a multiplier.</summary>
    Curve,

    /// <summary>A random point between two curves, chosen per particle.</summary>
    TwoCurves,
}
