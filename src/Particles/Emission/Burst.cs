namespace Rookery.Particles.Emission;

/// <summary>A number of particles emitted at once at a time of the cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public sealed record Burst(float Time, int MinCount, int MaxCount, int Cycles = 1, float Interval = 0.01f);
