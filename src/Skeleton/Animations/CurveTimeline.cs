using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Rookery.Skeleton.Animations;

/// <summary>A timeline of one or two numbers per key with a curve from each key to the next.</summary>
public abstract class CurveTimeline : Timeline
{
    /// <summary>Makes a timeline; <paramref name="values"/> holds <paramref name="valuesPerKey"/> numbers per key.</summary>
    protected CurveTimeline(TimelineKind kind, int target, float[] times, float[] values, Curve[] curves, int valuesPerKey)
        : base(kind, target, times)
    {
        if (values.Length != times.Length * valuesPerKey || curves.Length != times.Length)
        {
            throw new FormatException($"{kind} timeline: {times.Length} keys need {times.Length * valuesPerKey} values and {times.Length} curves");
        }

        Values = values;
        Curves = curves;
        ValuesPerKey = valuesPerKey;
    }

    /// <summary>Key values.</summary>
    public float[] Values { get; }

    /// <summary>The curve from each key to the next (the last one is unused).</summary>
    public Curve[] Curves { get; }

    /// <summary>Numbers per key.</summary>
    public int ValuesPerKey { get; }

    /// <summary>
    /// The first (and, when <paramref name="n"/> is 2, the second) value at <paramref name="time"/> of a timeline
    /// with <paramref name="n"/> values per key; false before the first key. Inlined, so that n is a constant
    /// and the arrays are read once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool Sample(float time, ref int hint, int n, out float first, out float second)
    {
        first = second = 0;
        int key = KeyBefore(time, ref hint);
        if (key < 0)
        {
            return false;
        }

        var times = Times;
        var values = Values;
        int at = key * n;
        first = values[at];
        if (n > 1)
        {
            second = values[at + 1];
        }

        if (key < times.Length - 1)
        {
            float t0 = times[key], t1 = times[key + 1];
            float eased = Curves[key].Apply(t1 > t0 ? (time - t0) / (t1 - t0) : 1);
            first += (values[at + n] - first) * eased;
            if (n > 1)
            {
                second += (values[at + n + 1] - second) * eased;
            }
        }

        return true;
    }

    /// <summary>
    /// As <see cref="Sample(float, ref int, int, out float, out float)"/>, through a cursor kept between frames: within
    /// the stretch of the key found last it reads the cursor only, with the same arithmetic, so the values are the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Sample(float time, ref KeyCursor cursor, int n, out float first, out float second)
    {
        if (!(time >= cursor.Start && time < cursor.End) && !Seek(time, ref cursor))
        {
            return Sample(time, ref cursor.Key, n, out first, out second);
        }

        first = cursor.First;
        second = n > 1 ? cursor.Second : 0;
        int mode = cursor.Mode;
        if (mode <= KeyCursor.HoldMode)
        {
            return mode == KeyCursor.HoldMode;
        }

        // Within the stretch the next key is later, so the fraction needs no guard.
        float percent = (time - cursor.Start) / cursor.Length;
        float eased;
        if (mode == KeyCursor.ReadMode)
        {
            // The table read of Curve.Apply without its checks: every stretch of this table is read. A fraction whose
            // entry is out of range (only by rounding) takes the curve's own path.
            float at = percent * Curve.ValueTableStretches;
            int i = Sse.IsSupported ? Sse.ConvertToInt32WithTruncation(Vector128.CreateScalarUnsafe(at)) : (int)at;
            if ((uint)i < Curve.ValueTableStretches)
            {
                ref float entry = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(cursor.Table!), i * 2);
                float a = entry;
                eased = a + (Unsafe.Add(ref entry, 2) - a) * (at - i);
            }
            else
            {
                eased = Curves[cursor.Key].Apply(percent);
            }
        }
        else if (mode == KeyCursor.LinearMode)
        {
            eased = percent;
        }
        else if (mode == KeyCursor.SteppedMode)
        {
            eased = 0;
        }
        else
        {
            eased = Curves[cursor.Key].Apply(percent);
        }

        first += cursor.FirstChange * eased;
        if (n > 1)
        {
            second += cursor.SecondChange * eased;
        }

        return true;
    }

    // Finds the key at a time and caches its stretch; false when the time lies in no stretch (NaN), where the
    // plain sample decides.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Seek(float time, ref KeyCursor cursor)
    {
        var times = Times;
        var values = Values;
        int n = ValuesPerKey;
        int key = KeyBefore(time, ref cursor.Key);
        cursor.Table = null;
        cursor.First = cursor.Second = cursor.FirstChange = cursor.SecondChange = 0;
        if (key < 0)
        {
            cursor.Mode = KeyCursor.NoneMode;
            cursor.Start = float.NegativeInfinity;
            cursor.End = times.Length == 0 ? float.PositiveInfinity : times[0];
            return time >= cursor.Start && time < cursor.End;
        }

        int at = key * n;
        cursor.First = values[at];
        cursor.Second = n > 1 ? values[at + 1] : 0;
        cursor.Start = times[key];
        if (key == times.Length - 1)
        {
            cursor.Mode = KeyCursor.HoldMode;
            cursor.End = float.PositiveInfinity;
            return time >= cursor.Start;
        }

        float t0 = times[key], t1 = times[key + 1];
        cursor.End = t1;
        cursor.Length = t1 - t0;
        cursor.FirstChange = values[at + n] - cursor.First;
        cursor.SecondChange = n > 1 ? values[at + n + 1] - cursor.Second : 0;
        var curve = Curves[key];
        cursor.Table = curve.ReadableValueTable();
        cursor.Mode = cursor.Table != null ? KeyCursor.ReadMode :
            curve.IsTabled ? KeyCursor.SolveMode :
            curve.Type == CurveType.Stepped ? KeyCursor.SteppedMode : KeyCursor.LinearMode;
        return time >= t0 && time < t1;
    }

    /// <summary>Samples every value at a time into <paramref name="result"/>; false before the first key.</summary>
    protected bool Sample(float time, ref int hint, Span<float> result)
    {
        int key = KeyBefore(time, ref hint);
        if (key < 0)
        {
            return false;
        }

        int n = ValuesPerKey;
        if (key == Times.Length - 1)
        {
            Values.AsSpan(key * n, n).CopyTo(result);
            return true;
        }

        float t0 = Times[key], t1 = Times[key + 1];
        float percent = t1 > t0 ? (time - t0) / (t1 - t0) : 1;
        float eased = Curves[key].Apply(percent);
        for (int i = 0; i < n; i++)
        {
            float a = Values[key * n + i], b = Values[(key + 1) * n + i];
            result[i] = a + (b - a) * eased;
        }

        return true;
    }
}
