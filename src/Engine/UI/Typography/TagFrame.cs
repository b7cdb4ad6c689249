namespace Rookery.Engine.UI.Typography;

/// <summary>An open rich-text tag and the style it replaced.</summary>
public struct TagFrame
{
    /// <summary>'c' colour, 's' size, 'b' bold, 'i' italic.</summary>
    public char Kind;

    /// <summary>Colour before the tag.</summary>
    public Color PreviousColor;

    /// <summary>Size before the tag.</summary>
    public float PreviousSize;

    /// <summary>Bold or italic before the tag.</summary>
    public bool PreviousFlag;
}
