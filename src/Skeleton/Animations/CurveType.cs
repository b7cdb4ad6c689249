namespace Rookery.Skeleton.Animations;

/// <summary>How a timeline moves from one key to the next.</summary>
public enum CurveType : byte
{
    /// <summary>Straight interpolation.</summary>
    Linear = 0,

    /// <summary>Holds the key's value until the next key.</summary>
    Stepped = 1,

    /// <summary>A cubic Bézier from (0, 0) to (1, 1) through two control points (time, value) in 0..1.</summary>
    Bezier = 2,
}
