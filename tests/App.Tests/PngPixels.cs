/*
 * Loads a saved PNG and answers questions about its pixels, so a test can check exact colours or
 * compare the shapes drawn in equal cells.
 */
using Rookery.Engine.Platform.Headless;

namespace Rookery.App.Tests;

/// <summary>Pixel checks on a saved screenshot.</summary>
public sealed class PngPixels
{
    private readonly PngImage _image;

    private PngPixels(PngImage image) => _image = image;

    public int Width => _image.Width;

    public int Height => _image.Height;

    public static PngPixels Read(string path) => new(PngImage.Load(path) ?? throw new InvalidDataException($"{path} is not a PNG"));

    public (int R, int G, int B) Rgb(int x, int y)
    {
        var p = _image.GetPixel(x, y);
        return (p.R, p.G, p.B);
    }

    /// <summary>How many bright pixels a cell holds and a hash of where they are.</summary>
    public (int Lit, int Hash) Signature(int x0, int y0, int w, int h)
    {
        int lit = 0, hash = 17;
        for (int y = y0; y < Math.Min(Height, y0 + h); y++)
        {
            for (int x = x0; x < Math.Min(Width, x0 + w); x++)
            {
                var p = _image.GetPixel(x, y);
                // The channel sum must exceed 384, so white text counts while a pure red pixel
                // (255) does not.
                if (p.R + p.G + p.B > 3 * 128)
                {
                    lit++;
                    // Positions are relative to the cell's corner, so the same shape in two cells
                    // of equal size gives the same hash.
                    hash = unchecked(hash * 31 + (y - y0) * w + (x - x0));
                }
            }
        }

        return (lit, hash);
    }
}
