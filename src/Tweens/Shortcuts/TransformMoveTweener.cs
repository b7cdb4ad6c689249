namespace Rookery.Tweens.Shortcuts;

/// <summary>A tween of a transform's world position, written directly.</summary>
internal sealed class TransformMoveTweener : TransformVector3Tweener
{
    /// <inheritdoc />
    protected override void Apply(int loop, float fraction) => Transform.Position = ValueAt(loop, fraction);
}
