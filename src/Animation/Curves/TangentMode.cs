namespace Rookery.Animation.Curves;

/// <summary>How a curve moves from one key to the next.</summary>
public enum TangentMode
{
    /// <summary>Holds the key's value until the next key (steps).</summary>
    Constant,

    /// <summary>Straight line to the next key.</summary>
    Linear,

    /// <summary>Cubic Hermite spline through the keys, using the keys' tangents.</summary>
    Smooth,
}
