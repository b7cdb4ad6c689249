using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rookery.Tweens;

/// <summary>A tween of a Vector3; punch, shake and path tweens build on it.</summary>
public class Vector3Tweener : ValueTweener<Vector3>
{
    /// <inheritdoc />
    protected override void Apply(int loop, float fraction) => Write(ValueAt(loop, fraction));

    /// <summary>The value at <paramref name="fraction"/> of loop <paramref name="loop"/>: eased, yoyo and incremental loops applied.</summary>
    /// <remarks>Written out for the per-frame path: no virtual arithmetic.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected Vector3 ValueAt(int loop, float fraction)
    {
        float eased = EasedFor(loop, fraction);
        var change = Change;
        var value = StartValue + change * eased;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            value += change * loop;
        }

        return value;
    }

    /// <inheritdoc />
    protected override Vector3 Lerp(Vector3 start, Vector3 change, float eased) => start + change * eased;

    /// <inheritdoc />
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    /// <inheritdoc />
    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    /// <inheritdoc />
    protected override Vector3 Scale(Vector3 v, float k) => v * k;

    /// <inheritdoc />
    protected override float Length(Vector3 v) => v.Length();
}
