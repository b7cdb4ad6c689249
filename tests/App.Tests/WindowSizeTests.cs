/*
 * Runs the app on the window test package for five frames through AppRunner and reads the window's
 * size from the screenshot it saves.
 */
namespace Rookery.App.Tests;

/// <summary>The window opens at the size asked for, and at the backend's default without one.</summary>
public class WindowSizeTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(null, 540, 960)]
    [InlineData("1000x560", 1000, 560)]
    [InlineData("360x640", 360, 640)]
    public void TheScreenshotHasTheWindowsSize(string? size, int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var shot = Path.Combine(_app.Work, "out.png");
        var args = new List<string> { "run", AppRunner.TestPackage("window"), "--frames", "5", "--screenshot", shot, "--data", _app.DataFolder };
        // For null the --size option is left out altogether, so the 540 by 960 case measures the
        // backend's default instead of echoing a size the test passed in.
        if (size != null)
        {
            args.AddRange(["--size", size]);
        }

        var (code, output) = _app.Run(args.ToArray());
        Assert.True(code == 0, output);
        var png = PngPixels.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
    }
}
