namespace Rookery.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public sealed class Padding
{
    /// <summary>Left side.</summary>
    public float Left { get; set; }

    /// <summary>Right side.</summary>
    public float Right { get; set; }

    /// <summary>Top side.</summary>
    public float Top { get; set; }

    /// <summary>Bottom side.</summary>
    public float Bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public float Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public float Vertical => Top + Bottom;
}
