namespace Rookery.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public sealed class Padding
{
    private float _left;
    private float _right;
    private float _top;
    private float _bottom;

    /// <summary>Left side.</summary>
    public float Left
    {
        get => _left;
        set => Set(ref _left, value);
    }

    /// <summary>Right side.</summary>
    public float Right
    {
        get => _right;
        set => Set(ref _right, value);
    }

    /// <summary>Top side.</summary>
    public float Top
    {
        get => _top;
        set => Set(ref _top, value);
    }

    /// <summary>Bottom side.</summary>
    public float Bottom
    {
        get => _bottom;
        set => Set(ref _bottom, value);
    }

    /// <summary>Left plus right.</summary>
    public float Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public float Vertical => Top + Bottom;

    // A changed setting moves children: the canvases walk again.
    private static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Canvas.MarkChanged();
        }
    }
}
