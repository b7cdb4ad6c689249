using Rookery.Tools.Build;

namespace Rookery.App.Tests;

/// <summary>The skeleton units of the test game tests/packages/skeleton-units, built from the committed sources (the
/// parts ./rookery unit-art draws), animating on a board in a real window.</summary>
public sealed class SkeletonUnitsWindowTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    // Pixels of the knight's blue body (70, 110, 190 shading to 40, 62, 120) in a window rectangle.
    private static int KnightPixels(PngPixels png, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = png.Rgb(x, y);
                if (b > 100 && b > r + 50 && b > g + 30)
                {
                    n++;
                }
            }
        }

        return n;
    }

    [Fact]
    public void UnitsStandOnTheBoardAndTheirAnimationsCompleteIntoLua()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var package = Path.Combine(_app.Work, "pkg");
        PackageBuilder.Build(AppRunner.TestPackage("skeleton-units"), package);
        var shot = Path.Combine(_app.Work, "units.png");
        var (code, output) = _app.Run("run", package, "--frames", "420", "--fixed-dt", "0.0222", "--screenshot", shot, "--data", _app.DataFolder, "--consent", "agree");
        Assert.True(code == 0, output);
        Assert.Contains("[Units] on the board: 4", output);
        // The first attack's completion reached its Lua function through the skeleton manager.
        Assert.Contains("[Units] Knight1 attack done (1)", output);
        Assert.DoesNotContain("SkeletonGraphic '", output);
        var png = PngPixels.Read(shot);
        // The two knights stand on the board's second row from the bottom (window 540x960: the board spans
        // x 120..420, y 86..386); blue pixels of their bodies are there, none between them.
        Assert.True(KnightPixels(png, 190, 260, 50, 80) > 60, "no knight at the left");
        Assert.True(KnightPixels(png, 300, 260, 50, 80) > 60, "no knight at the right");
        Assert.Equal(0, KnightPixels(png, 250, 260, 40, 80));
    }
}
