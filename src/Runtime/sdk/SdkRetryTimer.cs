using Rookery.Engine;

namespace Rookery.Runtime.Sdk;

/// <summary>Runs one action after some seconds of unscaled engine time, from the world's frame loop; cancellable.</summary>
internal sealed class SdkRetryTimer : IDisposable
{
    private readonly World m_World;
    private readonly double m_Due;
    private Action? m_Action;

    private SdkRetryTimer(World world, double seconds, Action action)
    {
        m_World = world;
        m_Due = world.Clock.UnscaledTime + seconds;
        m_Action = action;
        world.FrameEnded += Check;
    }

    /// <summary>True until it ran or was cancelled.</summary>
    public bool IsPending => m_Action != null;

    /// <summary>Starts a timer in the running world.</summary>
    public static SdkRetryTimer After(double seconds, Action action) => new(World.Current, seconds, action);

    /// <summary>Cancels the timer.</summary>
    public void Dispose()
    {
        m_Action = null;
        m_World.FrameEnded -= Check;
    }

    private void Check()
    {
        // Frame times are floats: a wait of 1 s at 0.02 s a frame ends in the fiftieth frame.
        if (m_World.Clock.UnscaledTime + 1e-6 < m_Due)
        {
            return;
        }

        var action = m_Action;
        Dispose();
        action?.Invoke();
    }
}
