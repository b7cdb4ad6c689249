namespace Rookery.Sdk.Ads;

/// <summary>Events of one shown rewarded video.</summary>
public interface IBrinRewardAdInteractionListener
{
    /// <summary>The video is on screen.</summary>
    void OnAdShow();

    /// <summary>The player clicked the video's bar.</summary>
    void OnAdVideoBarClick();

    /// <summary>The video was closed.</summary>
    void OnAdClose();

    /// <summary>The video played to the end.</summary>
    void OnVideoComplete();

    /// <summary>Playback failed.</summary>
    void OnVideoError();

    /// <summary>The reward is granted (the verify flag says whether the ad server confirmed it).</summary>
    void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName);

    /// <summary>The player skipped the video.</summary>
    void OnSkippedVideo();
}
