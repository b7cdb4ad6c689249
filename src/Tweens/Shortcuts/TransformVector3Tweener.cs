using System.Numerics;
using Rookery.Engine;

namespace Rookery.Tweens.Shortcuts;

/// <summary>
/// A tween of one vector of a transform that writes the transform itself on every update, not through its
/// setter delegate: moves and scales are most of the tweens running at once. One sealed subclass per vector,
/// so the per-frame path has no choice to make.
/// </summary>
/// <remarks>The getter and setter stay set for everything else (the start value, from tweens, a changed end).</remarks>
internal abstract class TransformVector3Tweener : Vector3Tweener
{
    private Transform? _transform;

    /// <summary>The transform written.</summary>
    protected Transform Transform => _transform!;

    internal void Setup(Transform transform, Func<object?, Vector3> getter, Action<object?, Vector3> setter, Vector3 end, float duration)
    {
        Setup(transform, getter, transform, setter, end, duration);
        _transform = transform;
    }

    /// <inheritdoc />
    internal override void Reset()
    {
        base.Reset();
        _transform = null;
    }
}
