using System.Numerics;
using Rookery.Engine;

namespace Rookery.Runtime.UI;

/// <summary>The screen rectangle where touches pass a tutorial mask (x, y lower-left in pixels, y up).</summary>
internal static class MaskHoleRect
{
    /// <summary>Inside means x ≤ p.x &lt; x + width and y ≤ p.y &lt; y + height; the zero rectangle holds nothing.</summary>
    public static bool Contains(RectF rect, Vector2 p) =>
        p.X >= rect.X && p.X < rect.X + rect.Width && p.Y >= rect.Y && p.Y < rect.Y + rect.Height;
}
