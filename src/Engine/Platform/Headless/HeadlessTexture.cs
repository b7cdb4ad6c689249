namespace Rookery.Engine.Platform.Headless;

/// <summary>A texture kept in memory: real size and pixels, no device.</summary>
public sealed class HeadlessTexture : ITexture
{
    /// <summary>Wraps RGBA8 pixels, rows top to bottom.</summary>
    public HeadlessTexture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <inheritdoc/>
    public int Width { get; }

    /// <inheritdoc/>
    public int Height { get; }

    /// <summary>RGBA8 pixels, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <inheritdoc/>
    public void Dispose() => IsDisposed = true;
}
