namespace Rookery.Skeleton.Animations;

/// <summary>The curve from one key to the next: its type and, for a Bézier, two control points.</summary>
public readonly record struct Curve(CurveType Type, float Cx1 = 0, float Cy1 = 0, float Cx2 = 1, float Cy2 = 1)
{
    private const int TableSize = 32;
    private const int ValueTableSize = 128;

    // Built on the first sample, so loading many curves stays cheap (skeleton data is used on one thread).
    private readonly Tables? _tables = Type == CurveType.Bezier ? new Tables() : null;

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
        var tables = _tables;
        if (tables == null)
        {
            return Type == CurveType.Stepped ? 0 : percent;
        }

        // Kept small so that it inlines into the timelines: the table read between its entries, or the exact curve.
        var values = tables.Values;
        return values != null && TryTable(values, percent, out float eased) ? eased : Exact(percent);
    }

    /// <summary>
    /// The eased value read from a Bézier's value table (see <see cref="ValueTable"/>); false where the table
    /// cannot serve that fraction and <see cref="Apply"/> solves the curve instead.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool TryTable(float[] values, float percent, out float eased)
    {
        float at = percent * ValueTableSize;
        int i = (int)at;
        if ((uint)i < ValueTableSize)
        {
            int j = i * 2;
            if ((uint)(j + 2) < (uint)values.Length && values[j + 1] == 0)
            {
                float a = values[j];
                eased = a + (values[j + 2] - a) * (at - i);
                return true;
            }
        }

        eased = 0;
        return false;
    }

    /// <summary>True for a Bézier: <see cref="Apply"/> eases through its tables or the curve itself.</summary>
    internal bool IsTabled => _tables != null;

    /// <summary>Entries of a value table between 0 and 1 (the table holds this many stretches).</summary>
    internal const int ValueTableStretches = ValueTableSize;

    /// <summary>
    /// A Bézier's value table (built now if it was not yet) when every stretch of it is read, never solved, so
    /// that <see cref="Apply"/> is the table read between entries for every fraction in 0..1 that does not round
    /// to the last entry; null for other curves and for a Bézier with a steep stretch.
    /// </summary>
    internal float[]? ReadableValueTable()
    {
        var tables = _tables;
        if (tables == null)
        {
            return null;
        }

        tables.Values ??= ValueTable(Cx1, Cy1, Cx2, Cy2);
        if (tables.Readable == null)
        {
            bool readable = true;
            for (int i = 1; i < tables.Values.Length; i += 2)
            {
                readable &= tables.Values[i] == 0;
            }

            tables.Readable = readable;
        }

        return tables.Readable == true ? tables.Values : null;
    }

    // The first sample builds the table; steep stretches and times outside 0..1 solve the curve itself.
    private float Exact(float percent)
    {
        var tables = _tables!;
        if (tables.Values == null)
        {
            tables.Values = ValueTable(Cx1, Cy1, Cx2, Cy2);
            return Apply(percent);
        }

        float t = SolveTime(percent);
        float u = 1 - t;
        return 3 * u * u * t * Cy1 + 3 * u * t * t * Cy2 + t * t * t;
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

        var table = _tables == null ? null : _tables.Times ??= TimeTable(Cx1, Cx2);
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
            float un = 1 - next;
            if (next >= table[i] && next <= table[i + 1] &&
                MathF.Abs(3 * un * un * next * Cx1 + 3 * un * next * next * Cx2 + next * next * next - x) < 1e-6f)
            {
                return next;
            }
        }

        // Near a vertical stretch one step from the table's guess is not enough: solve in full.
        return MathF.Abs(bx) < 1e-6f ? t : Solve(Cx1, Cx2, x);
    }

    // Even entries: the value at i/128; odd entries: NaN when the stretch from i/128 to (i+1)/128 must be solved.
    private static float[] ValueTable(float cx1, float cy1, float cx2, float cy2)
    {
        float At(float x)
        {
            float t = Solve(cx1, cx2, x), u = 1 - t;
            return 3 * u * u * t * cy1 + 3 * u * t * t * cy2 + t * t * t;
        }

        var table = new float[ValueTableSize * 2 + 1];
        for (int i = 0; i <= ValueTableSize; i++)
        {
            table[i * 2] = At(i / (float)ValueTableSize);
        }

        for (int i = 0; i < ValueTableSize; i++)
        {
            float middle = At((i + 0.5f) / ValueTableSize);
            bool close = MathF.Abs((table[i * 2] + table[i * 2 + 2]) / 2 - middle) < 1e-4f;
            table[i * 2 + 1] = close ? 0 : float.NaN;
        }

        return table;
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

    // The lookup tables of a Bézier: the parameter at times 0, 1/32, … 1 (a first guess one Newton step makes
    // exact), and eased values at times 0, 1/128, … 1, read between where that is within 1e-4 of the curve
    // (checked at each stretch's middle), NaN-marked where a stretch is too steep and is solved exactly.
    private sealed class Tables
    {
        public float[]? Times;
        public float[]? Values;
        public bool? Readable;
    }
}
