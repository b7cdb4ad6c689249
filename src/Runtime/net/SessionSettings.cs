namespace Rookery.Runtime.Net;

/// <summary>The game session's limits, with defaults generous enough that only a dead peer reaches them.</summary>
public static class SessionSettings
{
    /// <summary>Seconds a connect may take before the session gives up with "connect_fail".</summary>
    public const double DefaultConnectTimeoutSeconds = 15;

    /// <summary>How many times an event the handler failed on is delivered again before it is dropped.</summary>
    public const int DefaultMaxDeliveryRetries = 3;

    /// <summary>Undelivered payload bytes above which the session stops reading until the scripts catch up.</summary>
    public const long DefaultMaxPendingBytes = 16L * 1024 * 1024;
}
