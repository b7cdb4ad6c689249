namespace Rookery.Particles.Emission;

/// <summary>Whether live particles follow the emitter or stay where they were emitted.</summary>
public enum SimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,

    /// <summary>Particles stay in the world when the emitter moves.</summary>
    World,
}
