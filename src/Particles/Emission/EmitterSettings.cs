using System.Numerics;
using Rookery.Particles.Curves;

namespace Rookery.Particles.Emission;

/// <summary>
/// Everything an emitter is: its cycle (duration, looping, start delay, prewarm), emission (rate over time and bursts)
/// and shape, the start values of each particle, the forces and the changes over a particle's life, the texture sheet,
/// and how it is simulated and drawn. A system copies what it may change (looping, stop action) from here when built.
/// </summary>
public sealed class EmitterSettings
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Starts a new cycle at the end of each.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>A looping system starts as if it had run a full cycle.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Seconds before the first emission (constant or range).</summary>
    public MinMaxCurve StartDelay { get; set; } = new(0f);

    /// <summary>Seconds each particle lives.</summary>
    public MinMaxCurve StartLifetime { get; set; } = new(5f);

    /// <summary>Start speed along the shape's direction, units per second.</summary>
    public MinMaxCurve StartSpeed { get; set; } = new(5f);

    /// <summary>Start size in units.</summary>
    public MinMaxCurve StartSize { get; set; } = new(1f);

    /// <summary>Start rotation in degrees.</summary>
    public MinMaxCurve StartRotation { get; set; } = new(0f);

    /// <summary>Start colour.</summary>
    public MinMaxGradient StartColor { get; set; } = new(Vector4.One);

    /// <summary>Multiplies <see cref="Gravity"/>.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Gravity in simulation units per second squared (y up).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Local or world simulation.</summary>
    public SimulationSpace SimulationSpace { get; set; }

    /// <summary>Follows real time instead of scaled game time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Live particles at most; emission waits for room.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>What happens once stopped and empty.</summary>
    public StopAction StopAction { get; set; }

    /// <summary>Starts playing when the component wakes.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second over the cycle (curve time is the cycle's fraction).</summary>
    public MinMaxCurve RateOverTime { get; set; } = new(10f);

    /// <summary>Bursts of the cycle.</summary>
    public IReadOnlyList<Burst> Bursts { get; set; } = Array.Empty<Burst>();

    /// <summary>The emission shape.</summary>
    public EmitterShape Shape { get; set; } = new();

    /// <summary>Velocity added over a particle's life, per axis (null: none).</summary>
    public (MinMaxCurve X, MinMaxCurve Y, MinMaxCurve Z)? VelocityOverLifetime { get; set; }

    /// <summary>Multiplies the start size over a particle's life (null: none).</summary>
    public MinMaxCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the start colour over a particle's life (null: none).</summary>
    public MinMaxGradient? ColorOverLifetime { get; set; }

    /// <summary>Degrees per second (null: none).</summary>
    public MinMaxCurve? RotationOverLifetime { get; set; }

    /// <summary>Texture sheet tiles across and down (1 x 1: the whole texture).</summary>
    public (int X, int Y) SheetTiles { get; set; } = (1, 1);

    /// <summary>Sheet frame over a particle's life, 0..1 across all frames (null: frame 0, or a random start frame when <see cref="SheetRandomStartFrame"/>).</summary>
    public MinMaxCurve? SheetFrameOverTime { get; set; }

    /// <summary>How many times the sheet plays over a particle's life.</summary>
    public int SheetCycles { get; set; } = 1;

    /// <summary>Each particle shows a random frame of the sheet.</summary>
    public bool SheetRandomStartFrame { get; set; }

    /// <summary>Name of the texture drawn (null: plain quads).</summary>
    public string? Texture { get; set; }

    /// <summary>Blend mode when drawn.</summary>
    public ParticleBlend Blend { get; set; }

    /// <summary>Seed of the random numbers; 0 picks one per system.</summary>
    public uint Seed { get; set; }
}
