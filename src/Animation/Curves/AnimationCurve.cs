namespace Rookery.Animation.Curves;

/// <summary>
/// A float over time given by keys sorted by time. Before the first key it holds the first value, after the last
/// the last value; between keys the left key's mode decides the shape. Evaluation remembers the last segment, so
/// playback that moves forward a little each frame finds its segment without searching.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private int _segment;

    /// <summary>Makes a curve; keys are sorted by time (stable for equal times).</summary>
    public AnimationCurve(IEnumerable<Keyframe> keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>A curve with keys whose smooth tangents are set from their neighbours (Catmull-Rom slopes; flat at the ends).</summary>
    public static AnimationCurve WithAutoTangents(IReadOnlyList<Keyframe> keys, IReadOnlyList<bool> tangentsGiven)
    {
        var sorted = keys.Select((k, i) => (k, given: tangentsGiven[i])).OrderBy(p => p.k.Time).ToArray();
        var result = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            var (k, given) = sorted[i];
            if (!given)
            {
                float slope = 0f;
                if (i > 0 && i < sorted.Length - 1)
                {
                    var prev = sorted[i - 1].k;
                    var next = sorted[i + 1].k;
                    float span = next.Time - prev.Time;
                    slope = span > 0 ? (next.Value - prev.Value) / span : 0f;
                }

                k = k with { InTangent = slope, OutTangent = slope };
            }

            result[i] = k;
        }

        return new AnimationCurve(result);
    }

    /// <summary>The curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[n - 1].Time)
        {
            return keys[n - 1].Value;
        }

        int i = _segment;
        if (i >= n - 1 || time < keys[i].Time || time >= keys[i + 1].Time)
        {
            // Try the next segment first (forward playback), then search.
            if (i + 2 < n && time >= keys[i + 1].Time && time < keys[i + 2].Time)
            {
                i++;
            }
            else
            {
                i = FindSegment(keys, time);
            }

            _segment = i;
        }

        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        float dt = b.Time - a.Time;
        switch (a.Mode)
        {
            case TangentMode.Constant:
                return a.Value;
            case TangentMode.Linear:
                return a.Value + (b.Value - a.Value) * ((time - a.Time) / dt);
            default:
                {
                    // Cubic Hermite with the slopes scaled to the segment's length.
                    float s = (time - a.Time) / dt;
                    float s2 = s * s;
                    float s3 = s2 * s;
                    float h00 = 2 * s3 - 3 * s2 + 1;
                    float h10 = s3 - 2 * s2 + s;
                    float h01 = -2 * s3 + 3 * s2;
                    float h11 = s3 - s2;
                    return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
                }
        }
    }

    private static int FindSegment(Keyframe[] keys, float time)
    {
        int lo = 0, hi = keys.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }
}
