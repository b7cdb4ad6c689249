namespace Rookery.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>Left to right.</summary>
    LeftToRight = 0,

    /// <summary>Right to left.</summary>
    RightToLeft = 1,

    /// <summary>Bottom to top.</summary>
    BottomToTop = 2,

    /// <summary>Top to bottom.</summary>
    TopToBottom = 3,
}
