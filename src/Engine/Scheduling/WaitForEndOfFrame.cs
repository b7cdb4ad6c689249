namespace Rookery.Engine.Scheduling;

/// <summary>Waits until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the wait has no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
