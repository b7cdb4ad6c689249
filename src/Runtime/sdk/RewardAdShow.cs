/*
 * Ties one rewarded video to the script waiting on it: the manager dequeues the video, then
 * registers the delegates from Callbacks as its listener. Success and log texts only reach the
 * script, while fail and close also end the show and destroy the video.
 */
using Rookery.Lua;
using Rookery.Sdk.Ads;

namespace Rookery.Runtime.Sdk;

/// <summary>The state of one show: the script's four handles, the manager and the video being shown.</summary>
internal sealed class RewardAdShow
{
    private readonly LuaFunction? m_Success;
    private readonly LuaFunction? m_Fail;
    private readonly LuaFunction? m_Close;
    private readonly LuaFunction? m_LogFunc;
    private readonly VeskSDKAdManager m_Manager;
    private readonly BrinRewardVideoAd m_Ad;

    public RewardAdShow(VeskSDKAdManager manager, BrinRewardVideoAd ad, LuaFunction? success, LuaFunction? fail, LuaFunction? close, LuaFunction? logFunc)
    {
        m_Manager = manager;
        m_Ad = ad;
        m_Success = success;
        m_Fail = fail;
        m_Close = close;
        m_LogFunc = logFunc;
    }

    /// <summary>The four native callbacks of this show.</summary>
    public BrinRewardAdInteractionCallback Callbacks() => new()
    {
        m_Success = () => Call(m_Success),
        m_Fail = text =>
        {
            // Clears the manager's showing flag before the script runs, because ShowRewardAd
            // returns early while it is set and the handler may ask for another video.
            m_Manager.ShowEnded();
            Call(m_Fail, text);
            m_Ad.Destroy();
        },
        m_Close = () =>
        {
            m_Manager.ShowEnded();
            Call(m_Close);
            // The video left the manager's queue before the show, so it is released here.
            m_Ad.Destroy();
        },
        m_LuaFunc = text => Call(m_LogFunc, text),
    };

    private static void Call(LuaFunction? fn)
    {
        // The pattern also rejects null, so an omitted or dead handle is skipped silently.
        if (fn is { IsAlive: true })
        {
            fn.Call();
        }
    }

    private static void Call(LuaFunction? fn, string text)
    {
        if (fn is { IsAlive: true })
        {
            fn.Call(text);
        }
    }
}
