using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Raylib.Tests;

/// <summary>Draws frames in the real window and reads them back as pixels.</summary>
internal static class Window
{
    public static readonly Color Background = Color.FromBytes(20, 30, 40);

    /// <summary>Draws one frame (cleared to <see cref="Background"/>) and returns it as read from a saved screenshot.</summary>
    public static PngImage Frame(RaylibBackend backend, Action<IGraphics> draw)
    {
        backend.Input.Poll();
        backend.BeginFrame();
        backend.Graphics.Clear(Background);
        draw(backend.Graphics);
        backend.EndFrame();
        return Screenshot(backend);
    }

    public static PngImage Screenshot(RaylibBackend backend)
    {
        string path = Path.Combine(Path.GetTempPath(), $"rookery-shot-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(backend.SaveScreenshot(path), "SaveScreenshot returned false after a frame");
            // ROOKERY_KEEP_SHOTS=DIR keeps every frame a test read, to look at when a pixel check fails.
            if (Environment.GetEnvironmentVariable("ROOKERY_KEEP_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(path, Path.Combine(keep, $"{DateTime.Now:HHmmss.fff}-{Guid.NewGuid():N}.png"[..24] + ".png"));
            }
            return PngImage.Load(path) ?? throw new InvalidOperationException("the screenshot did not decode");
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static (byte R, byte G, byte B) Rgb(this PngImage image, int x, int y)
    {
        var (r, g, b, _) = image.GetPixel(x, y);
        return (r, g, b);
    }

    public static (byte R, byte G, byte B) Rgb(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return (r, g, b);
    }

    /// <summary>Pixels in a rectangle that differ from the background by more than anti-aliasing noise.</summary>
    public static int Ink(this PngImage image, RectF area)
    {
        var bg = Rgb(Background);
        int count = 0;
        for (int y = (int)area.Y; y < (int)MathF.Ceiling(area.YMax); y++)
        {
            for (int x = (int)area.X; x < (int)MathF.Ceiling(area.XMax); x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var (r, g, b) = image.Rgb(x, y);
                if (Math.Abs(r - bg.R) + Math.Abs(g - bg.G) + Math.Abs(b - bg.B) > 60) count++;
            }
        }
        return count;
    }

    /// <summary>The ink mask of an area, to compare the shapes of two glyphs.</summary>
    public static bool[] Mask(this PngImage image, int x0, int y0, int w, int h)
    {
        var bg = Rgb(Background);
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = image.Rgb(x0 + x, y0 + y);
                mask[y * w + x] = Math.Abs(r - bg.R) + Math.Abs(g - bg.G) + Math.Abs(b - bg.B) > 60;
            }
        }
        return mask;
    }
}
