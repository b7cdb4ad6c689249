namespace Rookery.Skeleton.Animations;

/// <summary>The curve from one key to the next: its type and, for a Bézier, two control points.</summary>
public readonly record struct Curve(CurveType Type, float Cx1 = 0, float Cy1 = 0, float Cx2 = 1, float Cy2 = 1)
{
    private const int TableSize = 32;

    // The Bézier parameter at times 0, 1/32, … 1: a close first guess that one Newton step makes exact enough.
    private readonly float[]? _times = Type == CurveType.Bezier ? TimeTable(Cx1, Cx2) : null;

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

    // The Bézier parameter whose time coordinate is x: from the table, refined by one Newton step.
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

        var table = _times;
        if (table == null)
        {
            return Solve(Cx1, Cx2, x);
        }

        float at = x * TableSize;
        int i = Math.Min((int)at, TableSize - 1);
        float t = table[i] + (table[i + 1] - table[i]) * (at - i);
        float u = 1 - t;
        float bx = 3 * u * u * t * Cx1 + 3 * u * t * t * Cx2 + t * t * t - x;
        float d = 3 * u * u * Cx1 + 6 * u * t * (Cx2 - Cx1) + 3 * t * t * (1 - Cx2);
        if (d > 1e-3f)
        {
            float next = t - bx / d;
            if (next >= table[i] && next <= table[i + 1])
            {
                return next;
            }
        }

        // A flat spot (control point on an end): the table's guess is not good enough; solve in full.
        return MathF.Abs(bx) < 1e-5f ? t : Solve(Cx1, Cx2, x);
    }

    private static float[] TimeTable(float cx1, float cx2)
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            table[i] = i == 0 ? 0 : i == TableSize ? 1 : Solve(cx1, cx2, i / (float)TableSize);
        }

        return table;
    }

    // Newton steps from x, falling back to bisection, until the time coordinate is within 1e-6 of x.
    private static float Solve(float Cx1, float Cx2, float x)
    {
        float lo = 0, hi = 1, t = x;
        for (int i = 0; i < 30; i++)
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
