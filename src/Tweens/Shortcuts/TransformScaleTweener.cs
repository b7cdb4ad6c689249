namespace Rookery.Tweens.Shortcuts;

/// <summary>A tween of a transform's local scale, written directly.</summary>
internal sealed class TransformScaleTweener : TransformVector3Tweener
{
    /// <inheritdoc />
    protected override void Apply(int loop, float fraction) => Transform.LocalScale = ValueAt(loop, fraction);
}
