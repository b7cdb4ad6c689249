namespace Rookery.Tweens;

/// <summary>How a path joins its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear,

    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom,

    /// <summary>Cubic Bézier segments: after the start, waypoints come in threes (first control, second control, end).</summary>
    CubicBezier,
}
