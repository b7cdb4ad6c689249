namespace Rookery.Skeleton.Animations;

/// <summary>Slot colour keys: r, g, b, a replacing the slot's colour.</summary>
public sealed class ColorTimeline : CurveTimeline
{
    /// <summary>Makes the timeline; <paramref name="values"/> holds r, g, b, a per key.</summary>
    public ColorTimeline(int slot, float[] times, float[] values, Curve[] curves) : base(TimelineKind.Color, slot, times, values, curves, 4)
    {
    }

    /// <inheritdoc/>
    protected internal override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, ref int hint)
    {
        Span<float> v = stackalloc float[4];
        if (!Sample(time, ref hint, v))
        {
            return;
        }

        var slot = skeleton.Slots[Target];
        var c = slot.Color;
        slot.Color = new SkeletonColor(c.R + (v[0] - c.R) * alpha, c.G + (v[1] - c.G) * alpha, c.B + (v[2] - c.B) * alpha, c.A + (v[3] - c.A) * alpha);
    }
}
