using Rookery.Engine;

namespace Rookery.Tests.Shared;

/// <summary>Steps a world until a condition holds; socket and HTTP work finishes in real time, so the loop has a deadline.</summary>
public static class Frames
{
    public static int StepUntil(World world, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"condition not met after {frames} frames");
            }

            world.Step(0.02f);
            frames++;
            Thread.Sleep(1);
        }

        return frames;
    }

    /// <summary>Waits (without stepping) for something a worker thread does.</summary>
    public static void WaitFor(Func<bool> condition, double seconds = 10)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException("condition not met");
        }
    }
}
