using System.Numerics;

namespace Rookery.Tweens;

/// <summary>A tween of a Vector4 (also colours: red, green, blue, alpha).</summary>
public sealed class Vector4Tweener : ValueTweener<Vector4>
{
    /// <inheritdoc />
    protected override Vector4 Lerp(Vector4 start, Vector4 change, float eased) => start + change * eased;

    /// <inheritdoc />
    protected override Vector4 Add(Vector4 a, Vector4 b) => a + b;

    /// <inheritdoc />
    protected override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;

    /// <inheritdoc />
    protected override Vector4 Scale(Vector4 v, float k) => v * k;

    /// <inheritdoc />
    protected override float Length(Vector4 v) => v.Length();
}
