namespace Rookery.Skeleton.Atlas;

/// <summary>
/// Packs images into one page: each is trimmed to its non-transparent pixels, the trimmed rectangles are placed
/// on shelves (tallest first) with transparent padding between them, and the page is the smallest power-of-two
/// square or 2:1 rectangle that holds them all. Equal inputs give equal pages.
/// </summary>
public static class AtlasPacker
{
    /// <summary>The largest page side tried.</summary>
    public const int MaxPageSize = 4096;

    /// <summary>Packs; <paramref name="pageName"/> names the page's image. Returns the atlas and the page's RGBA pixels.</summary>
    public static (TextureAtlas Atlas, int Width, int Height, byte[] Rgba) Pack(string pageName, IReadOnlyList<AtlasImage> images, int padding = 2)
    {
        var trimmed = new List<(AtlasImage Image, int X, int Y, int W, int H)>();
        foreach (var image in images.OrderBy(i => i.Name, StringComparer.Ordinal))
        {
            if (image.Rgba.Length != image.Width * image.Height * 4)
            {
                throw new FormatException($"image '{image.Name}': {image.Rgba.Length} bytes for {image.Width}x{image.Height} RGBA");
            }

            var (x, y, w, h) = Trim(image);
            trimmed.Add((image, x, y, w, h));
        }

        // Tallest first, then widest, then by name: shelves fill evenly and the order is stable.
        var order = trimmed.OrderByDescending(t => t.H).ThenByDescending(t => t.W).ThenBy(t => t.Image.Name, StringComparer.Ordinal).ToList();
        for (int side = 32; side <= MaxPageSize; side *= 2)
        {
            foreach (var (pw, ph) in new[] { (side, side / 2), (side, side) })
            {
                var places = TryPlace(order.Select(t => (t.W, t.H)).ToList(), pw, ph, padding);
                if (places == null)
                {
                    continue;
                }

                var page = new AtlasPage(pageName, pw, ph);
                var rgba = new byte[pw * ph * 4];
                var regions = new List<AtlasRegion>();
                for (int i = 0; i < order.Count; i++)
                {
                    var (image, tx, ty, tw, th) = order[i];
                    var (px, py) = places[i];
                    for (int row = 0; row < th; row++)
                    {
                        Array.Copy(image.Rgba, ((ty + row) * image.Width + tx) * 4, rgba, ((py + row) * pw + px) * 4, tw * 4);
                    }

                    regions.Add(new AtlasRegion(image.Name, page, px, py, tw, th, tx, ty, image.Width, image.Height));
                }

                return (new TextureAtlas(new[] { page }, regions), pw, ph, rgba);
            }
        }

        throw new FormatException($"atlas '{pageName}': {images.Count} images do not fit a {MaxPageSize}x{MaxPageSize} page");
    }

    private static List<(int X, int Y)>? TryPlace(List<(int W, int H)> sizes, int pageWidth, int pageHeight, int padding)
    {
        var places = new List<(int, int)>(sizes.Count);
        int x = padding, y = padding, shelf = 0;
        foreach (var (w, h) in sizes)
        {
            if (x + w + padding > pageWidth)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }

            if (x + w + padding > pageWidth || y + h + padding > pageHeight)
            {
                return null;
            }

            places.Add((x, y));
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }

        return places;
    }

    // The bounding box of pixels with any opacity; a fully transparent image keeps one pixel.
    private static (int X, int Y, int W, int H) Trim(AtlasImage image)
    {
        int minX = image.Width, minY = image.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (image.Rgba[(y * image.Width + x) * 4 + 3] != 0)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        return maxX < 0 ? (0, 0, 1, 1) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
