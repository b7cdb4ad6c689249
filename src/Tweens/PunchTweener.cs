using System.Numerics;

namespace Rookery.Tweens;

/// <summary>
/// A punch: the value swings out by the punch vector and back, <see cref="Vibrato"/> times, fading to rest where
/// it started. Elasticity 0..1 is how far each swing goes past the start on the way back (1: as far as out).
/// </summary>
public sealed class PunchTweener : Vector3Tweener
{
    /// <summary>The largest offset, reached on the first swing.</summary>
    public Vector3 Punch { get; private set; }

    /// <summary>How many swings.</summary>
    public int Vibrato { get; private set; }

    /// <summary>How far a swing goes past the start on the way back, 0..1.</summary>
    public float Elasticity { get; private set; }

    /// <summary>The offset from the start at loop fraction <paramref name="t"/>, as a share of the punch.</summary>
    public static float Curve(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        float wave = MathF.Sin(2f * MathF.PI * Math.Max(1, vibrato) * t);
        if (wave < 0f)
        {
            wave *= Math.Clamp(elasticity, 0f, 1f);
        }

        return wave * (1f - t);
    }

    internal void SetPunch(Vector3 punch, int vibrato, float elasticity)
    {
        Punch = punch;
        Vibrato = Math.Max(1, vibrato);
        Elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    /// <inheritdoc />
    protected override void ApplyFrom()
    {
    }

    /// <inheritdoc />
    protected override void Startup()
    {
        StartValue = Read();
        EndValue = StartValue;
        Change = Vector3.Zero;
        if (IsSpeedBased)
        {
            float speed = LoopDuration;
            SetLoopDuration(speed > 0f ? Punch.Length() / speed : 0f);
        }
    }

    /// <inheritdoc />
    protected override void Apply(int loop, float fraction) => Write(StartValue + Punch * Curve(Eased(fraction), Vibrato, Elasticity));
}
