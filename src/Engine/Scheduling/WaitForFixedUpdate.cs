namespace Rookery.Engine.Scheduling;

/// <summary>Waits until just after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>A shared instance; the wait has no state.</summary>
    public static readonly WaitForFixedUpdate Instance = new();
}
