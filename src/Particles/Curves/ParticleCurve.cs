namespace Rookery.Particles.Curves;

/// <summary>A piecewise-linear curve over 0..1 (a particle's life, or an emitter's cycle); ends hold.</summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <summary>Makes a curve from (time, value) keys; they are sorted by time.</summary>
    public ParticleCurve(IEnumerable<(float Time, float Value)> keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        if (sorted.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one key");
        }

        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    /// <summary>The value at <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        var times = _times;
        if (t <= times[0])
        {
            return _values[0];
        }

        int last = times.Length - 1;
        if (t >= times[last])
        {
            return _values[last];
        }

        int i = 1;
        while (times[i] < t)
        {
            i++;
        }

        float a = times[i - 1];
        return _values[i - 1] + (_values[i] - _values[i - 1]) * ((t - a) / (times[i] - a));
    }
}
