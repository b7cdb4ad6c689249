namespace Rookery.Runtime.Sdk;

/// <summary>One channel's row of the publisher SDK configuration.</summary>
public sealed class VeskSDKConfig
{
    /// <summary>The channel's app credential (opaque, never logged).</summary>
    public string appID = string.Empty;

    /// <summary>The channel id handed to the SDK.</summary>
    public string channelID = string.Empty;

    /// <summary>The rewarded-video slot id (a decimal number).</summary>
    public string rewardAdID = string.Empty;
}
