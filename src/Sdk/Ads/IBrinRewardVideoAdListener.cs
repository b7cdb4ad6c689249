namespace Rookery.Sdk.Ads;

/// <summary>Answer of one rewarded-video load, on the main thread.</summary>
public interface IBrinRewardVideoAdListener
{
    /// <summary>A video is loaded and can be shown.</summary>
    void OnRewardVideoAdLoad(BrinRewardVideoAd ad);

    /// <summary>The load failed.</summary>
    void OnError(int code, string message);
}
