namespace Rookery.Skeleton.Animations;

/// <summary>Bone scale keys: x, y multiplying the setup scale.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    /// <summary>Makes the timeline; <paramref name="values"/> holds x, y per key.</summary>
    public ScaleTimeline(int bone, float[] times, float[] values, Curve[] curves) : base(TimelineKind.Scale, bone, times, values, curves, 2)
    {
    }

    /// <inheritdoc/>
    protected internal override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, ref int hint)
    {
        if (!Locate(time, ref hint, out int key, out float eased))
        {
            return;
        }

        var bone = skeleton.Bones[Target];
        bone.ScaleX += (bone.Data.ScaleX * Value(key, 0, eased) - bone.ScaleX) * alpha;
        bone.ScaleY += (bone.Data.ScaleY * Value(key, 1, eased) - bone.ScaleY) * alpha;
    }
}
