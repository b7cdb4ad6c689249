using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Sdk.Ads;

namespace Rookery.Runtime.Sdk;

/// <summary>
/// Keeps a rewarded video loaded ahead and shows the oldest one when a script asks, reporting the outcome to the
/// script's callbacks. Load errors are retried: the first at once, the following ones after a pause that doubles
/// from 1 s up to 60 s of engine time, so a failing ad service is not asked in a tight loop.
/// </summary>
public sealed class VeskSDKAdManager : IDisposable
{
    /// <summary>The pause before the second retry of a run of load errors, in seconds.</summary>
    public const double RETRY_FIRST_DELAY = 1.0;

    /// <summary>The longest pause between retries, in seconds.</summary>
    public const double RETRY_MAX_DELAY = 60.0;

    private readonly BrinAdManager m_BrinAdManager;
    private readonly string m_RewardAdId;
    private readonly Queue<BrinRewardVideoAd> m_BrinRewardVideoAdList = new();
    private readonly BrinRewardVideoAdDTO m_RewardVideoAdDTO;
    private readonly BrinRewardVideoAdCallback m_BrinRewardVideoAdCallback;
    private bool m_IsShowRewardAd;
    private int m_LoadErrorCount;
    private SdkRetryTimer? m_RetryTimer;

    /// <summary>Stores the SDK's ad manager and the slot id, and builds the request settings and the load callback.</summary>
    public VeskSDKAdManager(BrinAdManager brinAdManager, string rewardAdId)
    {
        m_BrinAdManager = brinAdManager;
        m_RewardAdId = rewardAdId;
        m_RewardVideoAdDTO = new BrinRewardVideoAdDTOBuilder()
            .SetExpressAd(true)
            .SetCodeId(m_RewardAdId)
            .SetUserId("user123")
            .SetRewardName("金币")
            .SetRewardAmount(5)
            .SetMediaExtra("media_extra")
            .SetImageAcceptedSize(1080, 1920)
            .SetOrientation(1)
            .Build();
        m_BrinRewardVideoAdCallback = new BrinRewardVideoAdCallback
        {
            m_LoadedCallback = OnLoadRewardAdCallback,
            m_ErrorCallback = OnLoadRewardAdErrorCallback,
            m_RewardAdId = m_RewardAdId,
        };
    }

    /// <summary>Videos loaded and not yet shown.</summary>
    public int CachedCount => m_BrinRewardVideoAdList.Count;

    /// <summary>True from a show until that show reports failure or close.</summary>
    public bool IsShowing => m_IsShowRewardAd;

    /// <summary>Seconds the next retry waits, or 0 when none is pending.</summary>
    internal double PendingRetryDelay { get; private set; }

    /// <summary>The request settings used for every load.</summary>
    internal BrinRewardVideoAdDTO RequestSettings => m_RewardVideoAdDTO;

    /// <summary>Logs and starts the first load.</summary>
    public void CacheRewardAd()
    {
        Log.Warning("[VeskSDKAdManager] CacheRewardAd " + m_RewardAdId);
        LoadRewardAd();
    }

    /// <summary>Starts a load when nothing is cached.</summary>
    public void LoadRewardAd()
    {
        if (m_BrinRewardVideoAdList.Count >= 1)
        {
            Log.Warning("广告已经缓存足够数目");
            return;
        }

        VeskAdEvents.Request(m_RewardAdId);
        Log.Warning("[VeskSDKAdManager] LoadRewardAd 开始加载广告！" + m_RewardAdId);
        m_BrinAdManager.LoadRewardVideoAd(m_RewardVideoAdDTO, m_BrinRewardVideoAdCallback);
    }

    /// <summary>Shows the oldest cached video; the script hears the outcome through its callbacks.</summary>
    public void ShowRewardAd(LuaFunction? success, LuaFunction? fail, LuaFunction? close, int type, string scene, LuaFunction? logFunc)
    {
        if (m_IsShowRewardAd)
        {
            Log.Warning("[VeskSDKAdManager] ShowRewardAd " + "True");
            return;
        }

        if (m_BrinRewardVideoAdList.Count == 0)
        {
            Log.Warning("无缓存广告");
            if (fail is { IsAlive: true })
            {
                fail.Call("正在加载广告... ...");
            }

            return;
        }

        Log.Warning("[VeskSDKAdManager] ShowRewardAd");
        var ad = m_BrinRewardVideoAdList.Dequeue();
        Log.Warning("m_BrinRewardVideoAdList.Dequeue() " + m_BrinRewardVideoAdList.Count);
        var show = new RewardAdShow(this, ad, success, fail, close, logFunc);
        ad.SetRewardAdInteractionListener(show.Callbacks(), false);
        int t = type > 11 ? 0 : type;
        ad.ShowRewardVideoAd(t, t == 0 ? scene ?? string.Empty : "scene");
        m_IsShowRewardAd = true;
        LoadRewardAd();
    }

    /// <summary>Cancels a pending retry.</summary>
    public void Dispose()
    {
        m_RetryTimer?.Dispose();
        m_RetryTimer = null;
        PendingRetryDelay = 0;
    }

    /// <summary>A show reported failure or close.</summary>
    internal void ShowEnded() => m_IsShowRewardAd = false;

    private void OnLoadRewardAdCallback(BrinRewardVideoAd ad)
    {
        m_LoadErrorCount = 0;
        Dispose();
        m_BrinRewardVideoAdList.Enqueue(ad);
        Log.Warning("[VeskSDKAdManager] OnLoadRewardAdCallback:" + m_BrinRewardVideoAdList.Count);
    }

    private void OnLoadRewardAdErrorCallback()
    {
        Log.Warning("[VeskSDKAdManager] OnLoadRewardAdErrorCallback:" + m_BrinRewardVideoAdList.Count);
        m_LoadErrorCount++;
        if (m_LoadErrorCount == 1)
        {
            LoadRewardAd();
            return;
        }

        if (m_RetryTimer is { IsPending: true })
        {
            return;
        }

        double delay = Math.Min(RETRY_MAX_DELAY, RETRY_FIRST_DELAY * Math.Pow(2, Math.Min(m_LoadErrorCount - 2, 16)));
        PendingRetryDelay = delay;
        Log.Warning($"[VeskSDKAdManager] load failed {m_LoadErrorCount} times in a row; next request in {delay:0.#} s");
        m_RetryTimer = SdkRetryTimer.After(delay, () =>
        {
            PendingRetryDelay = 0;
            LoadRewardAd();
        });
    }
}
