using Rookery.Engine.Logging;
using Rookery.Sdk.Ads;

namespace Rookery.Runtime.Sdk;

/// <summary>Answers of the rewarded-video loads: writes the "gt_ad_send" event and hands the video or the error on.</summary>
public sealed class BrinRewardVideoAdCallback : IBrinRewardVideoAdListener
{
    /// <summary>Takes a loaded video.</summary>
    public Action<BrinRewardVideoAd>? m_LoadedCallback;

    /// <summary>Runs after a failed load.</summary>
    public Action? m_ErrorCallback;

    /// <summary>The slot id the events carry.</summary>
    public string m_RewardAdId = string.Empty;

    /// <inheritdoc />
    public void OnRewardVideoAdLoad(BrinRewardVideoAd ad)
    {
        Log.Info("[VeskSDKAdManager] OnRewardVideoAdLoad");
        VeskAdEvents.Send(m_RewardAdId, VeskAdEvents.LOAD_SUCCESS_CODE);
        m_LoadedCallback?.Invoke(ad);
    }

    /// <inheritdoc />
    public void OnError(int code, string message)
    {
        Log.Warning("[VeskSDKAdManager] OnRewardError: " + code + " " + message);
        VeskAdEvents.Send(m_RewardAdId, code);
        m_ErrorCallback?.Invoke();
    }
}
