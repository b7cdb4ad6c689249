namespace Rookery.Skeleton.Atlas;

/// <summary>
/// A packed image in an atlas page: its rectangle in the page (pixels, y down) and how it was trimmed from the
/// original image (the kept rectangle's offset from the original's top-left corner, and the original size).
/// </summary>
public sealed class AtlasRegion
{
    /// <summary>Makes a region and its texture coordinates.</summary>
    public AtlasRegion(string name, AtlasPage page, int x, int y, int width, int height, int offsetX, int offsetY, int originalWidth, int originalHeight)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > page.Width || y + height > page.Height)
        {
            throw new FormatException($"atlas region '{name}': rectangle {x},{y} {width}x{height} lies outside page '{page.Name}' ({page.Width}x{page.Height})");
        }

        if (offsetX < 0 || offsetY < 0 || offsetX + width > originalWidth || offsetY + height > originalHeight)
        {
            throw new FormatException($"atlas region '{name}': trim {offsetX},{offsetY} {width}x{height} lies outside the original {originalWidth}x{originalHeight}");
        }

        Name = name;
        Page = page;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        OffsetX = offsetX;
        OffsetY = offsetY;
        OriginalWidth = originalWidth;
        OriginalHeight = originalHeight;
        U = (float)x / page.Width;
        V = (float)y / page.Height;
        U2 = (float)(x + width) / page.Width;
        V2 = (float)(y + height) / page.Height;
    }

    /// <summary>Region name (the image's file name without extension).</summary>
    public string Name { get; }

    /// <summary>The page holding it.</summary>
    public AtlasPage Page { get; }

    /// <summary>Left edge in the page, pixels.</summary>
    public int X { get; }

    /// <summary>Top edge in the page, pixels.</summary>
    public int Y { get; }

    /// <summary>Kept width, pixels.</summary>
    public int Width { get; }

    /// <summary>Kept height, pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels trimmed off the original's left.</summary>
    public int OffsetX { get; }

    /// <summary>Pixels trimmed off the original's top.</summary>
    public int OffsetY { get; }

    /// <summary>Original image width.</summary>
    public int OriginalWidth { get; }

    /// <summary>Original image height.</summary>
    public int OriginalHeight { get; }

    /// <summary>Left texture coordinate.</summary>
    public float U { get; }

    /// <summary>Top texture coordinate.</summary>
    public float V { get; }

    /// <summary>Right texture coordinate.</summary>
    public float U2 { get; }

    /// <summary>Bottom texture coordinate.</summary>
    public float V2 { get; }
}
