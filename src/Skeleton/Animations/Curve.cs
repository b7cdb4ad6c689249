namespace Rookery.Skeleton.Animations;

/// <summary>The curve from one key to the next: its type and, for a Bézier, two control points.</summary>
public readonly record struct Curve(CurveType Type, float Cx1 = 0, float Cy1 = 0, float Cx2 = 1, float Cy2 = 1)
{
    /// <summary>A straight line.</summary>
    public static readonly Curve Linear = new(CurveType.Linear);

    /// <summary>A held value.</summary>
    public static readonly Curve Stepped = new(CurveType.Stepped);

    /// <summary>A Bézier; control times are clamped to 0..1 so the curve stays a function of time.</summary>
    public static Curve Bezier(float cx1, float cy1, float cx2, float cy2) =>
        new(CurveType.Bezier, Math.Clamp(cx1, 0, 1), cy1, Math.Clamp(cx2, 0, 1), cy2);

    /// <summary>The eased fraction for a linear fraction <paramref name="percent"/> (0..1) of the way between keys.</summary>
    public float Apply(float percent)
    {
        switch (Type)
        {
            case CurveType.Stepped:
                return 0;
            case CurveType.Bezier:
                {
                    float t = SolveTime(percent);
                    float u = 1 - t;
                    return 3 * u * u * t * Cy1 + 3 * u * t * t * Cy2 + t * t * t;
                }

            default:
                return percent;
        }
    }

    // The Bézier parameter whose time coordinate is x: Newton steps from x, falling back to bisection.
    private float SolveTime(float x)
    {
        if (x <= 0)
        {
            return 0;
        }

        if (x >= 1)
        {
            return 1;
        }

        float lo = 0, hi = 1, t = x;
        for (int i = 0; i < 12; i++)
        {
            float u = 1 - t;
            float bx = 3 * u * u * t * Cx1 + 3 * u * t * t * Cx2 + t * t * t - x;
            if (MathF.Abs(bx) < 1e-6f)
            {
                return t;
            }

            if (bx > 0)
            {
                hi = t;
            }
            else
            {
                lo = t;
            }

            float d = 3 * u * u * Cx1 + 6 * u * t * (Cx2 - Cx1) + 3 * t * t * (1 - Cx2);
            float next = d > 1e-6f ? t - bx / d : float.NaN;
            t = next > lo && next < hi ? next : (lo + hi) / 2;
        }

        return t;
    }
}
