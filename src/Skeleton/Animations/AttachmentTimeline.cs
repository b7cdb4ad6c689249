namespace Rookery.Skeleton.Animations;

/// <summary>Slot attachment keys: each key switches the slot to an attachment name (null hides it).</summary>
public sealed class AttachmentTimeline : Timeline
{
    /// <summary>Makes the timeline.</summary>
    public AttachmentTimeline(int slot, float[] times, string?[] names) : base(TimelineKind.Attachment, slot, times)
    {
        if (names.Length != times.Length)
        {
            throw new FormatException($"attachment timeline: {times.Length} keys, {names.Length} names");
        }

        Names = names;
    }

    /// <summary>Attachment name per key.</summary>
    public string?[] Names { get; }

    /// <inheritdoc/>
    public override bool IsDiscrete => true;

    /// <inheritdoc/>
    protected internal override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, ref int hint)
    {
        int key = KeyBefore(time, ref hint);
        if (key >= 0 && alpha >= 0.5f)
        {
            skeleton.Slots[Target].SetAttachmentByName(Names[key]);
        }
    }
}
