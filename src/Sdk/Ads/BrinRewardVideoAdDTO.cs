namespace Rookery.Sdk.Ads;

/// <summary>Settings of a rewarded-video request; made by <see cref="BrinRewardVideoAdDTOBuilder"/>.</summary>
public sealed class BrinRewardVideoAdDTO
{
    /// <summary>Express (template-rendered) ad.</summary>
    public bool IsExpressAd { get; internal set; }

    /// <summary>The slot (code) id.</summary>
    public string CodeId { get; internal set; } = string.Empty;

    /// <summary>The app's user id passed to reward callbacks on the ad server.</summary>
    public string UserId { get; internal set; } = string.Empty;

    /// <summary>Reward name shown to the player.</summary>
    public string RewardName { get; internal set; } = string.Empty;

    /// <summary>Reward amount shown to the player.</summary>
    public int RewardAmount { get; internal set; }

    /// <summary>Extra data passed through to the ad server.</summary>
    public string MediaExtra { get; internal set; } = string.Empty;

    /// <summary>Expected image width in pixels.</summary>
    public int ImageAcceptedWidth { get; internal set; }

    /// <summary>Expected image height in pixels.</summary>
    public int ImageAcceptedHeight { get; internal set; }

    /// <summary>Play orientation code: 1 vertical, 2 horizontal.</summary>
    public int Orientation { get; internal set; }
}
