/*
 * Checks the backend that runs without a window: its surface state, frame counting, call order and
 * clipboard. A backend has to be opened once before frames are drawn, and each BeginFrame needs
 * its EndFrame with all clips popped in between. Tests play the part of the user by writing size,
 * focus and close request straight into its properties.
 */
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Tests.Platform.Headless;

public sealed class HeadlessBackendTests
{
    [Fact]
    public void SurfaceTakesTheWindowSizeAndTestsCanResizeFocusAndClose()
    {
        using var backend = new HeadlessBackend();
        backend.Open(new WindowOptions());
        // 540 by 960 is the size that default WindowOptions give.
        Assert.Equal((540, 960), (backend.Width, backend.Height));
        Assert.True(backend.IsHeadless && backend.IsForeground && !backend.CloseRequested);
        (backend.Width, backend.Height, backend.IsForeground, backend.CloseRequested) = (800, 600, false, true);
        Assert.Equal((800, 600, false, true), (backend.Width, backend.Height, backend.IsForeground, backend.CloseRequested));
    }

    [Fact]
    public void FramesCountAndHaveNoPixels()
    {
        using var backend = new HeadlessBackend();
        backend.Open(new WindowOptions("t", 10, 10));
        for (int i = 0; i < 3; i++)
        {
            backend.Input.Poll();
            backend.BeginFrame();
            backend.Graphics.DrawRectangle(new RectF(0, 0, 1, 1), Color.White);
            backend.EndFrame();
        }
        Assert.Equal(3, backend.FrameCount);
        // Three rectangles were drawn but one command remains, since each BeginFrame empties the
        // recorded list. FrameCount, in contrast, runs on.
        Assert.Single(backend.HeadlessGraphics.Commands);
        // With no pixels to save, the call answers false and must not leave a file behind.
        Assert.False(backend.SaveScreenshot(Path.Combine(Path.GetTempPath(), "never.png")));
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "never.png")));
    }

    [Fact]
    public void FrameMisuseThrows()
    {
        using var backend = new HeadlessBackend();
        // Each check breaks one rule in turn: a frame before Open, a second Open, an end without a
        // begin, a frame inside a frame, and an end with a clip still pushed.
        Assert.Throws<InvalidOperationException>(backend.BeginFrame);
        backend.Open(new WindowOptions());
        Assert.Throws<InvalidOperationException>(() => backend.Open(new WindowOptions()));
        Assert.Throws<InvalidOperationException>(backend.EndFrame);
        backend.BeginFrame();
        Assert.Throws<InvalidOperationException>(backend.BeginFrame);
        backend.Graphics.PushClip(new RectF(0, 0, 1, 1));
        Assert.Throws<InvalidOperationException>(backend.EndFrame);
    }

    [Fact]
    public void ClipboardKeepsText()
    {
        using var backend = new HeadlessBackend();
        // An unused clipboard gives an empty string, not null.
        Assert.Equal("", backend.Clipboard.GetText());
        backend.Clipboard.SetText("正在 1.0.3");
        Assert.Equal("正在 1.0.3", backend.Clipboard.GetText());
    }
}
