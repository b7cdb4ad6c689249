using Rookery.Engine.Logging;
using Rookery.Sdk.Ads;

namespace Rookery.Runtime.Sdk;

/// <summary>Events of one shown rewarded video, turned into the show's callbacks; success and fail run at most once.</summary>
public sealed class BrinRewardAdInteractionCallback : IBrinRewardAdInteractionListener
{
    /// <summary>The reward arrived; cleared after its call.</summary>
    public Action? m_Success;

    /// <summary>The video failed or was skipped; cleared after its call.</summary>
    public Action<string>? m_Fail;

    /// <summary>The video was closed.</summary>
    public Action? m_Close;

    /// <summary>Progress notes for the script's statistics.</summary>
    public Action<string>? m_LuaFunc;

    /// <inheritdoc />
    public void OnAdShow()
    {
        m_LuaFunc?.Invoke("展示");
        Log.Info("rewardVideoAd show");
    }

    /// <inheritdoc />
    public void OnAdVideoBarClick() => Log.Info("rewardVideoAd bar click");

    /// <inheritdoc />
    public void OnAdClose()
    {
        Log.Info("rewardVideoAd close");
        m_Close?.Invoke();
    }

    /// <inheritdoc />
    public void OnVideoComplete()
    {
        m_LuaFunc?.Invoke("成功");
        Log.Info("rewardVideoAd complete");
    }

    /// <inheritdoc />
    public void OnVideoError()
    {
        Log.Warning("rewardVideoAd error");
        m_LuaFunc?.Invoke("失败");
        TakeFail()?.Invoke("视频播放失败");
    }

    /// <inheritdoc />
    public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName)
    {
        Log.Info("verify:" + (rewardVerify ? "True" : "False") + " amount:" + rewardAmount + " name:" + rewardName);
        var success = m_Success;
        m_Success = null;
        success?.Invoke();
    }

    /// <inheritdoc />
    public void OnSkippedVideo()
    {
        Log.Info("rewardVideoAd OnSkippedVideo");
        m_LuaFunc?.Invoke("跳过视频");
        TakeFail()?.Invoke("跳过");
    }

    // Cleared before the call, so a script error inside it cannot leave it armed for a second call.
    private Action<string>? TakeFail()
    {
        var fail = m_Fail;
        m_Fail = null;
        return fail;
    }
}
