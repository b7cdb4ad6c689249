namespace Rookery.Engine.Networking;

/// <summary>
/// Time and size limits of one HTTP request: how long a connection may take, how long the peer may stay silent,
/// and how many body bytes it may make us hold. A transfer that keeps moving has no overall limit.
/// </summary>
/// <param name="ConnectTimeout">Longest wait for a new connection (name lookup and TCP connect); infinite when not positive.</param>
/// <param name="IdleTimeout">Longest wait without a byte received (for the response head or within the body); infinite when not positive.</param>
/// <param name="MaxBodyBytes">Largest body accepted; a longer one (declared or received) fails the request. 0 or less: no cap.</param>
public sealed record WebLimits(TimeSpan ConnectTimeout, TimeSpan IdleTimeout, long MaxBodyBytes)
{
    /// <summary>The limits of a request that sets none: 10 s to connect, 20 s of silence, no body cap.</summary>
    public static WebLimits Default { get; set; } = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20), 0);

    /// <summary>These limits with another body cap.</summary>
    public WebLimits WithMaxBody(long maxBodyBytes) => this with { MaxBodyBytes = maxBodyBytes };
}
