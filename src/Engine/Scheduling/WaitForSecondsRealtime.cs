namespace Rookery.Engine.Scheduling;

/// <summary>Waits seconds of unscaled time (at least one frame).</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Makes a wait of <paramref name="seconds"/>.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>How long to wait.</summary>
    public float Seconds { get; }
}
