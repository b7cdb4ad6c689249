namespace Rookery.Skeleton.Animations;

/// <summary>Bone shear keys: x, y degrees added to the setup shear.</summary>
public sealed class ShearTimeline : CurveTimeline
{
    /// <summary>Makes the timeline; <paramref name="values"/> holds x, y per key.</summary>
    public ShearTimeline(int bone, float[] times, float[] values, Curve[] curves) : base(TimelineKind.Shear, bone, times, values, curves, 2)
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
        bone.ShearX += (bone.Data.ShearX + v[0] - bone.ShearX) * alpha;
        bone.ShearY += (bone.Data.ShearY + v[1] - bone.ShearY) * alpha;
    }
}
