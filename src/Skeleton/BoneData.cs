namespace Rookery.Skeleton;

/// <summary>A bone's immutable setup: its parent, its setup pose in the parent's space and what it inherits.</summary>
public sealed class BoneData
{
    /// <summary>Makes bone data; <paramref name="parent"/> must come earlier in the skeleton's bone list.</summary>
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    /// <summary>Position in the skeleton's bone list (parents come before children).</summary>
    public int Index { get; }

    /// <summary>Unique bone name.</summary>
    public string Name { get; }

    /// <summary>The parent bone, null for a root.</summary>
    public BoneData? Parent { get; }

    /// <summary>Length, for tools and debug drawing.</summary>
    public float Length { get; set; }

    /// <summary>Setup position in the parent's space.</summary>
    public float X { get; set; }

    /// <summary>Setup position in the parent's space.</summary>
    public float Y { get; set; }

    /// <summary>Setup rotation, degrees counter-clockwise (y up).</summary>
    public float Rotation { get; set; }

    /// <summary>Setup scale along the bone.</summary>
    public float ScaleX { get; set; } = 1;

    /// <summary>Setup scale across the bone.</summary>
    public float ScaleY { get; set; } = 1;

    /// <summary>Setup shear of the x axis, degrees.</summary>
    public float ShearX { get; set; }

    /// <summary>Setup shear of the y axis, degrees.</summary>
    public float ShearY { get; set; }

    /// <summary>False: the bone keeps its own rotation whatever its parents' rotations are.</summary>
    public bool InheritRotation { get; set; } = true;

    /// <summary>False: the bone keeps its own scale whatever its parents' scales are.</summary>
    public bool InheritScale { get; set; } = true;
}
