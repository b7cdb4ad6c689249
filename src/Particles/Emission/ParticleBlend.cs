namespace Rookery.Particles.Emission;

/// <summary>How particles blend when drawn.</summary>
public enum ParticleBlend
{
    /// <summary>Ordinary transparency.</summary>
    Alpha,

    /// <summary>Added light.</summary>
    Additive,
}
