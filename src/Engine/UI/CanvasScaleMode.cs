namespace Rookery.Engine.UI;

/// <summary>How a canvas's units relate to window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of pixels per unit (<see cref="Canvas.ConstantScaleFactor"/>).</summary>
    ConstantPixelSize = 0,

    /// <summary>The reference resolution is scaled to the window, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize = 1,
}
