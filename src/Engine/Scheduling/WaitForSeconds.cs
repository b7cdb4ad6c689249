namespace Rookery.Engine.Scheduling;

/// <summary>Waits seconds of scaled game time (at least one frame).</summary>
public sealed class WaitForSeconds
{
    /// <summary>Makes a wait of <paramref name="seconds"/>.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>How long to wait.</summary>
    public float Seconds { get; }
}
