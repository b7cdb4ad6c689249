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
        if (!Locate(time, ref hint, out int key, out float eased))
        {
            return;
        }

        var bone = skeleton.Bones[Target];
        float target = bone.Data.Rotation + Value(key, 0, eased);
        // Mixing takes the short way round from the current angle.
        float delta = target - bone.Rotation;
        delta -= 360 * MathF.Floor((delta + 180) / 360);
        bone.Rotation += delta * alpha;
    }
}
