namespace Rookery.Skeleton;

/// <summary>A slot's immutable setup: the bone it follows, its colour and the attachment it shows at setup.</summary>
public sealed class SlotData
{
    /// <summary>Makes slot data.</summary>
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    /// <summary>Position in the setup draw order (lower is drawn first).</summary>
    public int Index { get; }

    /// <summary>Unique slot name.</summary>
    public string Name { get; }

    /// <summary>The bone whose world transform places the slot's attachment.</summary>
    public BoneData Bone { get; }

    /// <summary>Setup colour, multiplied into the attachment's colour.</summary>
    public SkeletonColor Color { get; set; } = SkeletonColor.White;

    /// <summary>The attachment shown at setup, null for none.</summary>
    public string? AttachmentName { get; set; }
}
