namespace Rookery.Particles.Emission;

/// <summary>A small seeded generator (xorshift32): the same seed gives the same effect, frame for frame.</summary>
public struct ParticleRandom
{
    private uint _state;

    /// <summary>Seeds the generator (0 is replaced, xorshift cannot leave it).</summary>
    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
