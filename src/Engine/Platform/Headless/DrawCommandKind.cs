namespace Rookery.Engine.Platform.Headless;

/// <summary>What a recorded draw call was.</summary>
public enum DrawCommandKind
{
    /// <summary>The frame was cleared (only the clip in force when there was one).</summary>
    Clear,

    /// <summary>A plain colour rectangle.</summary>
    Rectangle,

    /// <summary>Part of a texture.</summary>
    Texture,

    /// <summary>A run of textured quads.</summary>
    Quads,

    /// <summary>A line of text.</summary>
    Text,

    /// <summary>The depth of the clip in force was cleared; colour kept.</summary>
    ClearDepth,
}
