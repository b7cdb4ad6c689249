using System.Numerics;

namespace Rookery.Particles.Curves;

/// <summary>A colour given as a constant, a random blend of two, a gradient, or a random point between two gradients.</summary>
public sealed class MinMaxGradient
{
    private readonly Vector4 _a;
    private readonly Vector4 _b;
    private readonly ParticleGradient? _ga;
    private readonly ParticleGradient? _gb;

    /// <summary>One colour.</summary>
    public MinMaxGradient(Vector4 color) => _a = _b = color;

    /// <summary>A random blend of two colours.</summary>
    public MinMaxGradient(Vector4 a, Vector4 b)
    {
        _a = a;
        _b = b;
    }

    /// <summary>A gradient, or a random point between two.</summary>
    public MinMaxGradient(ParticleGradient gradient, ParticleGradient? other = null)
    {
        _ga = gradient;
        _gb = other;
    }

    /// <summary>The colour at <paramref name="t"/> for a particle's random number.</summary>
    public Vector4 Evaluate(float t, float random)
    {
        if (_ga == null)
        {
            return random == 0 ? _a : Vector4.Lerp(_a, _b, random);
        }

        var a = _ga.Evaluate(t);
        return _gb == null ? a : Vector4.Lerp(a, _gb.Evaluate(t), random);
    }
}
