namespace Rookery.Tools.Art;

/// <summary>Drawing pieces both unit art generators share: the outline colour, opaque fills and the plain cape.</summary>
internal static class UnitPartShapes
{
    public static readonly (byte, byte, byte, byte) Outline = (24, 22, 30, 255);

    public static (byte, byte, byte, byte) A((byte R, byte G, byte B) c) => (c.R, c.G, c.B, 255);

    /// <summary>A cape part: a trapezoid wider at the hem, outlined.</summary>
    public static PartCanvas PlainCape((byte R, byte G, byte B) fill)
    {
        var c = new PartCanvas(32, 36);
        c.Polygon([(5, 0.5f), (27, 0.5f), (31.5f, 35.5f), (0.5f, 35.5f)], Outline);
        c.Polygon([(6.5f, 2), (25.5f, 2), (29.5f, 34), (2.5f, 34)], A(fill));
        return c;
    }
}
