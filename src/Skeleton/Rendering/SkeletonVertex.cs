namespace Rookery.Skeleton.Rendering;

/// <summary>One output vertex in skeleton space (y up): position, page texture coordinate, colour.</summary>
public struct SkeletonVertex
{
    /// <summary>Position.</summary>
    public float X, Y;

    /// <summary>Texture coordinate in the atlas page (v down).</summary>
    public float U, V;

    /// <summary>Colour: the skeleton tint times the slot times the attachment.</summary>
    public SkeletonColor Color;
}
