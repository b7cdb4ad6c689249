namespace Rookery.Engine;

/// <summary>The world's time, advanced only by the frame loop (tests step it by hand).</summary>
public sealed class Clock
{
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled seconds of the current frame (the fixed step during fixed steps).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier from real to game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest game-time step a frame may take (limits catch-up fixed steps).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time at the last fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frames started so far (1 during the first frame).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>End-of-frame phases run so far.</summary>
    public long EndOfFrameCount { get; internal set; }

    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator { get; set; }
}
