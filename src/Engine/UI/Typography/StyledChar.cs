namespace Rookery.Engine.UI.Typography;

/// <summary>One character of a text after rich-text tags are taken out, with the style in force and where it came from.</summary>
public struct StyledChar
{
    /// <summary>Unicode codepoint.</summary>
    public int Codepoint;

    /// <summary>Index of its first UTF-16 unit in the source text.</summary>
    public int SourceIndex;

    /// <summary>Colour.</summary>
    public Color Color;

    /// <summary>Size in canvas units.</summary>
    public float Size;

    /// <summary>Drawn bold.</summary>
    public bool Bold;

    /// <summary>Drawn slanted.</summary>
    public bool Italic;
}
