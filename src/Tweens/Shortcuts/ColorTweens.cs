using System.Numerics;
using Rookery.Engine;

namespace Rookery.Tweens.Shortcuts;

/// <summary>Colours as the vectors the core tweens (red, green, blue, alpha).</summary>
public static class ColorTweens
{
    /// <summary>A colour as a vector.</summary>
    public static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A vector as a colour.</summary>
    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
