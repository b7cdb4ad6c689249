namespace Rookery.App.Tests;

public class WindowTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void WindowedRunSavesAScreenshotWithRealChineseGlyphs()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var shot = Path.Combine(_app.Work, "out.png");
        var (code, output) = _app.Run("run", AppRunner.TestPackage("window"), "--frames", "30", "--screenshot", shot, "--data", _app.DataFolder);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        var png = PngPixels.Read(shot);
        Assert.True(png.Width > 0 && png.Height > 0);

        // Colour bars across the top third: red at the left, blue in the middle.
        Assert.Equal((255, 0, 0), png.Rgb(png.Width / 10, png.Height / 6));
        Assert.Equal((0, 0, 255), png.Rgb(png.Width / 2, png.Height / 6));

        // The text line at half height: count bright pixels under each of the first glyph cells.
        // Real CJK glyphs differ from one another; a missing-glyph box or '?' repeats the same shape.
        int top = png.Height / 2, size = 40;
        var cells = Enumerable.Range(0, 6).Select(i => png.Signature(20 + i * size, top, size, (int)(size * 1.3))).ToArray();
        Assert.All(cells, c => Assert.True(c.Lit > 20, "a glyph cell is empty"));
        Assert.True(cells.Select(c => c.Hash).Distinct().Count() >= 5, "the Chinese glyphs all look the same: boxes or question marks");
    }
}
