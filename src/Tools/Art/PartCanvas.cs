/*
 * Rasterises simple shapes into a byte buffer without any graphics library. Every shape is a
 * yes-or-no test on a point, handed to Fill, which samples each pixel of the canvas and passes the
 * share of hits to Blend. Blend mixes the colour over what is already there, so shapes appear in
 * call order. Parts of a shape outside the canvas are simply not visited.
 */
namespace Rookery.Tools.Art;

/// <summary>An RGBA8 image that shapes are painted into with smooth edges (4×4 samples per pixel), colours blended over.</summary>
public sealed class PartCanvas
{
    private const int Samples = 4;

    /// <summary>Makes a transparent canvas.</summary>
    public PartCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        // Four bytes per pixel in the order R, G, B, A; a new array is zeroed, which makes each
        // pixel transparent.
        Rgba = new byte[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, rows top to bottom.</summary>
    public byte[] Rgba { get; }

    /// <summary>Paints every pixel area for which <paramref name="inside"/> holds (pixel coordinates, y down).</summary>
    public void Fill(Func<float, float, bool> inside, (byte R, byte G, byte B, byte A) color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4 × 4 grid, at offsets 0.125, 0.375,
                        // 0.625 and 0.875. A pixel with 8 hits gets coverage 0.5.
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    Blend(x, y, color, hits / (float)(Samples * Samples));
                }
            }
        }
    }

    /// <summary>An ellipse.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, (byte, byte, byte, byte) color) =>
        Fill((x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1, color);

    /// <summary>A rectangle with rounded corners.</summary>
    public void RoundRect(float x0, float y0, float x1, float y1, float radius, (byte, byte, byte, byte) color) =>
        Fill((x, y) =>
        {
            if (x < x0 || x > x1 || y < y0 || y > y1)
            {
                return false;
            }

            // How far the point lies beyond the inner rectangle that is left after shrinking by
            // the radius; zero along the straight sides. With x0 and y0 0.5 and radius 4, the
            // point (1.125, 1.125) gives 3.375 twice, and 22.8 > 16 puts it outside the corner.
            float dx = Math.Max(Math.Max(x0 + radius - x, x - (x1 - radius)), 0);
            float dy = Math.Max(Math.Max(y0 + radius - y, y - (y1 - radius)), 0);
            return dx * dx + dy * dy <= radius * radius;
        }, color);

    /// <summary>A filled polygon (even-odd rule).</summary>
    public void Polygon((float X, float Y)[] points, (byte, byte, byte, byte) color) =>
        Fill((x, y) =>
        {
            bool inside = false;
            // The first edge joins the last point to the first, so callers need not repeat a point
            // to close the shape.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (xi, yi) = points[i];
                var (xj, yj) = points[j];
                // Counts the edges crossed by a ray going right; an odd count means inside. The
                // first test also ensures that yi and yj differ, so the division cannot be by
                // zero.
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
                {
                    inside = !inside;
                }
            }

            return inside;
        }, color);

    /// <summary>A vertical gradient inside a rounded rectangle.</summary>
    public void GradientRect(float x0, float y0, float x1, float y1, float radius, (byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
    {
        for (int row = (int)y0; row < (int)MathF.Ceiling(y1); row++)
        {
            // Goes from 0 at the top towards 1. For y0 2 and y1 30, row 16 gives 0.5, halfway
            // between the colours. The lower bound of 1 avoids dividing by zero for a flat
            // rectangle.
            float t = (row - y0) / Math.Max(1, y1 - y0);
            var c = ((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t), (byte)255);
            float r0 = Math.Max(row, y0), r1 = Math.Min(row + 1, y1);
            RoundRectRows(x0, y0, x1, y1, radius, r0, r1, c);
        }
    }

    /// <summary>
    /// The corner test uses the full rectangle, so only its real corners are rounded, not each
    /// row's. The bottom limit is exclusive, so no sample is painted by two rows.
    /// </summary>
    private void RoundRectRows(float x0, float y0, float x1, float y1, float radius, float rowTop, float rowBottom, (byte, byte, byte, byte) color) =>
        Fill((x, y) =>
        {
            if (y < rowTop || y >= rowBottom || x < x0 || x > x1 || y < y0 || y > y1)
            {
                return false;
            }

            float dx = Math.Max(Math.Max(x0 + radius - x, x - (x1 - radius)), 0);
            float dy = Math.Max(Math.Max(y0 + radius - y, y - (y1 - radius)), 0);
            return dx * dx + dy * dy <= radius * radius;
        }, color);

    /// <summary>
    /// Source-over blending with colour stored unmultiplied, hence the division by the resulting
    /// alpha. White at coverage 0.5 over opaque black gives 128 and stays opaque.
    /// </summary>
    private void Blend(int x, int y, (byte R, byte G, byte B, byte A) color, float coverage)
    {
        int i = (y * Width + x) * 4;
        float a = color.A / 255f * coverage;
        float da = Rgba[i + 3] / 255f;
        float oa = a + da * (1 - a);
        // A fully transparent colour on an empty pixel would otherwise divide by zero.
        if (oa <= 0)
        {
            return;
        }

        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? color.R : k == 1 ? color.G : color.B;
            Rgba[i + k] = (byte)Math.Clamp(MathF.Round((src * a + Rgba[i + k] * da * (1 - a)) / oa), 0, 255);
        }

        Rgba[i + 3] = (byte)Math.Clamp(MathF.Round(oa * 255), 0, 255);
    }

    private static float Sq(float v) => v * v;
}
