namespace Rookery.Tweens.Shortcuts;

/// <summary>A tween of a transform's local position, written directly.</summary>
internal sealed class TransformLocalMoveTweener : TransformVector3Tweener
{
    /// <inheritdoc />
    protected override void Apply(int loop, float fraction) => Transform.LocalPosition = ValueAt(loop, fraction);
}
