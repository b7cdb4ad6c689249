namespace Rookery.Engine;

/// <summary>The current world's clock, as static properties.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame (the fixed step inside fixed steps).</summary>
    public static float DeltaTime => World.Current.Clock.InFixedStep ? World.Current.Clock.FixedDeltaTime : World.Current.Clock.DeltaTime;

    /// <summary>Unscaled seconds of this frame.</summary>
    public static float UnscaledDeltaTime => World.Current.Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => (float)(World.Current.Clock.InFixedStep ? World.Current.Clock.FixedTime : World.Current.Clock.Time);

    /// <summary>Unscaled seconds since start.</summary>
    public static float UnscaledTime => (float)World.Current.Clock.UnscaledTime;

    /// <summary>Real-to-game time multiplier.</summary>
    public static float TimeScale
    {
        get => World.Current.Clock.TimeScale;
        set => World.Current.Clock.TimeScale = Math.Max(0, value);
    }

    /// <summary>Seconds per fixed step (default 0.02).</summary>
    public static float FixedDeltaTime
    {
        get => World.Current.Clock.FixedDeltaTime;
        set => World.Current.Clock.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Frames started so far (an int, as scripts expect a plain number; the clock keeps the 64-bit count).</summary>
    public static int FrameCount => (int)World.Current.Clock.FrameCount;
}
