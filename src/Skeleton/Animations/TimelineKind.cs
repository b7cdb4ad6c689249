namespace Rookery.Skeleton.Animations;

/// <summary>What a timeline animates; with its target index it names the property.</summary>
public enum TimelineKind : byte
{
    /// <summary>Bone rotation.</summary>
    Rotate = 1,

    /// <summary>Bone position.</summary>
    Translate = 2,

    /// <summary>Bone scale.</summary>
    Scale = 3,

    /// <summary>Bone shear.</summary>
    Shear = 4,

    /// <summary>Slot colour.</summary>
    Color = 5,

    /// <summary>Slot attachment.</summary>
    Attachment = 6,

    /// <summary>Draw order of all slots.</summary>
    DrawOrder = 7,

    /// <summary>Mesh vertex offsets of one slot and attachment.</summary>
    Deform = 8,

    /// <summary>Events.</summary>
    Event = 9,
}
