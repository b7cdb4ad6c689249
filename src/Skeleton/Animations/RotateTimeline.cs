namespace Rookery.Skeleton.Animations;

/// <summary>Bone rotation keys: degrees added to the setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    /// <summary>Makes the timeline.</summary>
    public RotateTimeline(int bone, float[] times, float[] angles, Curve[] curves) : base(TimelineKind.Rotate, bone, times, angles, curves, 1)
    {
    }

    /// <inheritdoc/>
    protected internal override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, ref int hint)
    {
        if (Sample(time, ref hint, 1, out float angle, out _))
        {
            Pose(skeleton, angle, alpha);
        }
    }

    /// <summary>As the other form, sampling through a cursor kept between frames.</summary>
    internal void Apply(Skeleton skeleton, float time, float alpha, ref KeyCursor cursor)
    {
        if (Sample(time, ref cursor, 1, out float angle, out _))
        {
            Pose(skeleton, angle, alpha);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Pose(Skeleton skeleton, float angle, float alpha)
    {
        var bone = skeleton.Bones[Target];
        float target = bone.Data.Rotation + angle;
        // Mixing takes the short way round from the current angle; within half a turn there is nothing to wrap.
        float delta = target - bone.Rotation;
        float halfTurnsUp = delta + 180;
        if (!(halfTurnsUp >= 0 && halfTurnsUp < 360))
        {
            delta -= 360 * MathF.Floor(halfTurnsUp / 360);
        }

        bone.Rotation += delta * alpha;
    }
}
