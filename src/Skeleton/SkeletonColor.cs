/*
 * Holds a colour as four floats that multiply without clamping, and reads one from hex by packing
 * it into a 32-bit value.
 */
namespace Rookery.Skeleton;

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct SkeletonColor(float R, float G, float B, float A)
{
    /// <summary>Opaque white.</summary>
    public static readonly SkeletonColor White = new(1, 1, 1, 1);

    /// <summary>Component-wise product.</summary>
    public static SkeletonColor operator *(SkeletonColor a, SkeletonColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "RRGGBB" or "RRGGBBAA" hex.</summary>
    public static SkeletonColor Parse(string hex)
    {
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            throw new FormatException($"colour '{hex}' is not RRGGBB or RRGGBBAA hex");
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so this appends an opaque one: FF8000 becomes FF8000FF,
            // the layout unpacked below.
            v = (v << 8) | 0xFF;
        }

        // Red is the top byte; dividing by 255 makes FF exactly 1 and 80 about 0.502.
        return new SkeletonColor(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
