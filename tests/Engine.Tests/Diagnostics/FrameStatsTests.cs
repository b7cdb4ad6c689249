/*
 * Feeds frame times straight into the statistics, without a world, and checks the figures taken
 * over a sliding window of seconds. CurrentFps follows the latest frame, while MinFps and
 * AverageFps cover the frames still inside the window.
 */
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Tests.Diagnostics;

public class FrameStatsTests
{
    [Fact]
    public void SteadyFramesGiveTheirRateAndTime()
    {
        var stats = new FrameStats(windowSeconds: 1);
        for (int i = 0; i < 200; i++)
        {
            stats.Add(0.02);
        }

        Assert.Equal(50, stats.CurrentFps, 3);
        Assert.Equal(50, stats.AverageFps, 3);
        Assert.Equal(50, stats.MinFps, 3);
        Assert.Equal(20, stats.FrameTimeMs, 3);
        // One second holds 50 frames of 0.02 s; 51 allows for rounding in the sum at the window's
        // edge.
        Assert.InRange(stats.FrameCount, 50, 51);
    }

    [Fact]
    public void ASlowFrameShowsAsTheMinimumUntilItLeavesTheWindow()
    {
        var stats = new FrameStats(windowSeconds: 1);
        for (int i = 0; i < 60; i++)
        {
            stats.Add(0.02);
        }

        stats.Add(0.1);
        // The slow frame lasts 0.1 s, so the minimum is 1 / 0.1 = 10 fps.
        Assert.Equal(10, stats.MinFps, 3);
        Assert.Equal(10, stats.CurrentFps, 3);
        stats.Add(0.02);
        Assert.Equal(50, stats.CurrentFps, 3);

        // 49 frames of 20 ms after it (0.98 s) still reach back to the slow one; a full second pushes it out.
        for (int i = 0; i < 48; i++)
        {
            stats.Add(0.02);
        }

        Assert.Equal(10, stats.MinFps, 3);
        // Three more make 52 frames, or 1.04 s, clearly past the window; 50 frames would sit
        // exactly on its edge.
        stats.Add(0.02);
        stats.Add(0.02);
        stats.Add(0.02);
        Assert.Equal(50, stats.MinFps, 3);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1)]
    [InlineData(double.PositiveInfinity)]
    public void NonsenseFrameTimesAreIgnored(double seconds)
    {
        var stats = new FrameStats();
        stats.Add(0.02);
        stats.Add(seconds);
        // The bad value must not even be counted: a NaN added to a sum would spoil every later
        // average.
        Assert.Equal(1, stats.FrameCount);
        Assert.Equal(50, stats.AverageFps, 3);
    }
}
