namespace Rookery.Skeleton.Animations;

/// <summary>Bone shear keys: x, y degrees added to the setup shear.</summary>
public sealed class ShearTimeline : CurveTimeline
{
    /// <summary>Makes the timeline; <paramref name="values"/> holds x, y per key.</summary>
    public ShearTimeline(int bone, float[] times, float[] values, Curve[] curves) : base(TimelineKind.Shear, bone, times, values, curves, 2)
    {
    }

    /// <inheritdoc/>
    protected internal override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, ref int hint)
    {
        if (Sample(time, ref hint, 2, out float x, out float y))
        {
            Pose(skeleton, x, y, alpha);
        }
    }

    /// <summary>As the other form, sampling through a cursor kept between frames.</summary>
    internal void Apply(Skeleton skeleton, float time, float alpha, ref KeyCursor cursor)
    {
        if (Sample(time, ref cursor, 2, out float x, out float y))
        {
            Pose(skeleton, x, y, alpha);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Pose(Skeleton skeleton, float x, float y, float alpha)
    {
        var bone = skeleton.Bones[Target];
        bone.ShearX += (bone.Data.ShearX + x - bone.ShearX) * alpha;
        bone.ShearY += (bone.Data.ShearY + y - bone.ShearY) * alpha;
    }
}
