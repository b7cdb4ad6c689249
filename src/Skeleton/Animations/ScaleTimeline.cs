namespace Rookery.Skeleton.Animations;

/// <summary>Bone scale keys: x, y multiplying the setup scale.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    /// <summary>Makes the timeline; <paramref name="values"/> holds x, y per key.</summary>
    public ScaleTimeline(int bone, float[] times, float[] values, Curve[] curves) : base(TimelineKind.Scale, bone, times, values, curves, 2)
    {
    }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        Span<float> v = stackalloc float[2];
        if (!Sample(time, v))
        {
            return;
        }

        var bone = skeleton.Bones[Target];
        bone.ScaleX += (bone.Data.ScaleX * v[0] - bone.ScaleX) * alpha;
        bone.ScaleY += (bone.Data.ScaleY * v[1] - bone.ScaleY) * alpha;
    }
}
