/*
 * Draws one red rectangle in a single frame and reads the screenshot back: (30, 40) lies inside
 * its 10–60 by 20–60 span, (100, 100) outside it.
 */
namespace Rookery.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class SmokeTests
{
    [Fact]
    public void RectangleShowsInScreenshot()
    {
        using var backend = Window.Open();
        var shot = Window.Frame(backend, g => g.DrawRectangle(new RectF(10, 20, 50, 40), Color.FromBytes(255, 0, 0)));
        Assert.Equal((320, 240), (shot.Width, shot.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0), shot.Rgb(30, 40));
        Assert.Equal(Window.Rgb(Window.Background), shot.Rgb(100, 100));
    }
}
