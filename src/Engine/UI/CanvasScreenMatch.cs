namespace Rookery.Engine.UI;

/// <summary>How a canvas scaled with the screen size fits its reference resolution into the window.</summary>
public enum CanvasScreenMatch
{
    /// <summary>Match the width, the height or a blend of both (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight = 0,

    /// <summary>Match whichever side keeps the whole reference resolution visible; the canvas grows along the other side.</summary>
    Expand = 1,

    /// <summary>Match whichever side fills the window; the reference resolution is cropped along the other side.</summary>
    Shrink = 2,
}
