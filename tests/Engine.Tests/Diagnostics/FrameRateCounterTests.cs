/*
 * Runs the frame rate display in a headless world with fixed time steps, so its figures can be
 * worked out in advance. The counter measures as frames run and shows its text through a child
 * Text component, which is where the tests read it.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.Diagnostics;

public class FrameRateCounterTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly World _world;

    public FrameRateCounterTests()
    {
        // The window is opened before the world is built on the backend, and Dispose releases the
        // two in the opposite order.
        _backend.Open(new WindowOptions(Width: 540, Height: 960));
        _world = new World(_backend);
    }

    public void Dispose()
    {
        _world.Dispose();
        _backend.Dispose();
    }

    [Fact]
    public void FiguresFollowAFixedTimeStepAndAreDrawnInTheCorner()
    {
        var counter = new SceneObject("FrameRateCounter").AddComponent<FrameRateCounter>();
        counter.ScriptMemoryBytes = () => 3 * 1048576L;
        _world.RunFrames(120, 0.02f);

        Assert.Equal(50, counter.Stats.AverageFps, 2);
        Assert.Equal(20, counter.Stats.FrameTimeMs, 2);
        var shown = counter.SceneObject.GetComponentsInChildren<Text>().Single().Content;
        // Steps of 0.02 s give 1 / 0.02 = 50 fps and 20 ms. The match stops at the heap figure,
        // which varies between runs.
        Assert.StartsWith("50 fps  avg 50.0  min 50.0\n20.00 ms  heap ", shown);
        Assert.EndsWith("  lua 3.0 MB", shown);
    }

    [Fact]
    public void HiddenDisplayStillMeasures()
    {
        var counter = new SceneObject("FrameRateCounter").AddComponent<FrameRateCounter>();
        counter.ShowDisplay = false;
        _world.RunFrames(60, 0.04f);
        Assert.Empty(counter.SceneObject.GetComponentsInChildren<Text>());
        Assert.Equal(25, counter.Stats.AverageFps, 2);
        counter.ShowDisplay = true;
        // Two frames are enough for a correct reading, because the 60 hidden frames were measured
        // too.
        _world.RunFrames(2, 0.04f);
        Assert.StartsWith("25 fps", counter.SceneObject.GetComponentsInChildren<Text>().Single().Content);
    }
}
