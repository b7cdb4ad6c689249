/*
 * Blends colours between timed keys. The constructor sorts the keys into two parallel arrays, and
 * Evaluate finds the pair around a time and interpolates.
 */
using System.Numerics;

namespace Rookery.Particles.Curves;

/// <summary>Colours (RGBA, 0..1) over 0..1, linearly between keys; ends hold.</summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Vector4[] _colors;

    /// <summary>Makes a gradient from (time, colour) keys.</summary>
    public ParticleGradient(IEnumerable<(float Time, Vector4 Color)> keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        if (sorted.Length == 0)
        {
            throw new ArgumentException("a gradient needs at least one key");
        }

        _times = sorted.Select(k => k.Time).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    /// <summary>The colour at <paramref name="t"/>.</summary>
    public Vector4 Evaluate(float t)
    {
        var times = _times;
        if (t <= times[0])
        {
            return _colors[0];
        }

        int last = times.Length - 1;
        if (t >= times[last])
        {
            return _colors[last];
        }

        // The checks above leave t strictly between the first and last key times, so this scan
        // stops by the last index.
        int i = 1;
        while (times[i] < t)
        {
            i++;
        }

        float a = times[i - 1];
        // Here times[i - 1] < t <= times[i], so duplicate key times never give a zero divisor.
        // Keys at 0.2 and 0.6 with t = 0.3 blend a quarter of the way.
        return Vector4.Lerp(_colors[i - 1], _colors[i], (t - a) / (times[i] - a));
    }
}
