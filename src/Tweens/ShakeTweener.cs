using System.Numerics;

namespace Rookery.Tweens;

/// <summary>
/// A shake: the value jumps between random offsets within the strength, <see cref="Vibrato"/> jumps a second,
/// each direction turned by up to <see cref="Randomness"/> degrees from the opposite of the last one; with fade
/// out the offsets shrink toward the end. It ends where it started. The offsets come from a seed, so a shake
/// replays the same after a rewind.
/// </summary>
public sealed class ShakeTweener : Vector3Tweener
{
    private Vector3[] _offsets = Array.Empty<Vector3>();

    /// <summary>The largest offset per axis.</summary>
    public Vector3 Strength { get; private set; }

    /// <summary>Offsets a second.</summary>
    public int Vibrato { get; private set; }

    /// <summary>Largest turn, in degrees, between one direction and the opposite of the previous one.</summary>
    public float Randomness { get; private set; }

    /// <summary>Whether the offsets shrink toward the end.</summary>
    public bool FadeOut { get; private set; }

    /// <summary>The seed of the offsets.</summary>
    public uint Seed { get; set; }

    internal void SetShake(Vector3 strength, int vibrato, float randomness, bool fadeOut, uint seed)
    {
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0f, 180f);
        FadeOut = fadeOut;
        Seed = seed == 0 ? 0x9E3779B9u : seed;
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
        int count = Math.Max(2, (int)MathF.Ceiling(Vibrato * LoopDuration));
        _offsets = new Vector3[count + 1];
        uint state = Seed;
        var direction = Vector3.Normalize(new Vector3(Next(ref state) * 2f - 1f, Next(ref state) * 2f - 1f, Next(ref state) * 2f - 1f) + new Vector3(1e-3f, 0, 0));
        for (int i = 0; i < count; i++)
        {
            float size = FadeOut ? 1f - (float)i / count : 1f;
            _offsets[i] = direction * Strength * size;
            float angle = (Next(ref state) * 2f - 1f) * Randomness * MathF.PI / 180f;
            var axis = Vector3.Normalize(new Vector3(Next(ref state) - 0.5f, Next(ref state) - 0.5f, Next(ref state) - 0.5f) + new Vector3(0, 0, 1e-3f));
            direction = Vector3.Transform(-direction, Quaternion.CreateFromAxisAngle(axis, angle));
        }

        _offsets[count] = Vector3.Zero;
    }

    /// <inheritdoc />
    protected override void Apply(int loop, float fraction)
    {
        float t = Math.Clamp(Eased(fraction), 0f, 1f);
        int segments = _offsets.Length;
        if (t >= 1f || segments == 0)
        {
            Write(StartValue);
            return;
        }

        // From rest to the first offset, then from offset to offset, the last being rest again.
        float position = t * segments;
        int index = (int)position;
        var from = index == 0 ? Vector3.Zero : _offsets[index - 1];
        var to = _offsets[Math.Min(index, segments - 1)];
        Write(StartValue + Vector3.Lerp(from, to, position - index));
    }

    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }
}
