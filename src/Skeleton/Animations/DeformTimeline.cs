namespace Rookery.Skeleton.Animations;

/// <summary>Mesh deform keys for one slot and mesh: x, y offsets per vertex (an empty key means no offset).</summary>
public sealed class DeformTimeline : Timeline
{
    /// <summary>Makes the timeline.</summary>
    public DeformTimeline(int slot, MeshAttachment attachment, float[] times, float[][] offsets, Curve[] curves) : base(TimelineKind.Deform, slot, times)
    {
        if (offsets.Length != times.Length || curves.Length != times.Length)
        {
            throw new FormatException($"deform timeline of '{attachment.Name}': {times.Length} keys need as many offset sets and curves");
        }

        int n = attachment.VertexCount * 2;
        for (int i = 0; i < offsets.Length; i++)
        {
            if (offsets[i].Length == 0)
            {
                offsets[i] = new float[n];
            }
            else if (offsets[i].Length != n)
            {
                throw new FormatException($"deform timeline of '{attachment.Name}': key {i} has {offsets[i].Length} values for {attachment.VertexCount} vertices");
            }
        }

        Attachment = attachment;
        Offsets = offsets;
        Curves = curves;
    }

    /// <summary>The mesh deformed.</summary>
    public MeshAttachment Attachment { get; }

    /// <summary>Offsets per key.</summary>
    public float[][] Offsets { get; }

    /// <summary>The curve from each key to the next.</summary>
    public Curve[] Curves { get; }

    /// <inheritdoc/>
    protected internal override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, ref int hint)
    {
        var slot = skeleton.Slots[Target];
        int key = KeyBefore(time, ref hint);
        if (key < 0 || !ReferenceEquals(slot.Attachment, Attachment))
        {
            return;
        }

        var deform = slot.EnsureDeform(Attachment.VertexCount * 2, out bool fresh);
        var a = Offsets[key];
        float eased = 0;
        float[] b = a;
        if (key < Times.Length - 1)
        {
            float t0 = Times[key], t1 = Times[key + 1];
            eased = Curves[key].Apply(t1 > t0 ? (time - t0) / (t1 - t0) : 1);
            b = Offsets[key + 1];
        }

        // A deform not yet written this frame starts from no offset.
        for (int i = 0; i < deform.Length; i++)
        {
            float current = fresh ? 0 : deform[i];
            float value = a[i] + (b[i] - a[i]) * eased;
            deform[i] = current + (value - current) * alpha;
        }
    }
}
