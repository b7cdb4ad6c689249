namespace Rookery.Skeleton.Rendering;

/// <summary>
/// One output vertex: position, page texture coordinate, colour, as four pairs of floats in this order (the
/// layout of the engine's vertex, so a drawer can pass a span of these on as they are).
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
public struct SkeletonVertex
{
    /// <summary>Position.</summary>
    public float X, Y;

    /// <summary>Texture coordinate in the atlas page (v down).</summary>
    public float U, V;

    /// <summary>Colour: the skeleton tint times the slot times the attachment.</summary>
    public SkeletonColor Color;
}
