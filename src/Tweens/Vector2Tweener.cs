using System.Numerics;

namespace Rookery.Tweens;

/// <summary>A tween of a Vector2.</summary>
public sealed class Vector2Tweener : ValueTweener<Vector2>
{
    /// <inheritdoc />
    protected override Vector2 Lerp(Vector2 start, Vector2 change, float eased) => start + change * eased;

    /// <inheritdoc />
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;

    /// <inheritdoc />
    protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    /// <inheritdoc />
    protected override Vector2 Scale(Vector2 v, float k) => v * k;

    /// <inheritdoc />
    protected override float Length(Vector2 v) => v.Length();
}
