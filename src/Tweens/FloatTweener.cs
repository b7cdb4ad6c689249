namespace Rookery.Tweens;

/// <summary>A tween of one float.</summary>
public sealed class FloatTweener : ValueTweener<float>
{
    /// <inheritdoc />
    protected override float Lerp(float start, float change, float eased) => start + change * eased;

    /// <inheritdoc />
    protected override float Add(float a, float b) => a + b;

    /// <inheritdoc />
    protected override float Subtract(float a, float b) => a - b;

    /// <inheritdoc />
    protected override float Scale(float v, float k) => v * k;

    /// <inheritdoc />
    protected override float Length(float v) => MathF.Abs(v);
}
