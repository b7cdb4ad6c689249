using Rookery.Engine.Logging;

namespace Rookery.Sdk.Ads;

/// <summary>Loads rewarded videos: each load answers on the main thread after a delay, with a video or an error.</summary>
public sealed class BrinAdManager
{
    /// <summary>Error code of a request whose slot id is not a slot id.</summary>
    public const int ERROR_BAD_SLOT = 40006;

    private readonly BrinDispatcher _dispatcher;
    private int _serial;

    internal BrinAdManager(BrinDispatcher dispatcher) => _dispatcher = dispatcher;

    /// <summary>Number of load requests received.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Videos this manager has loaded, oldest first (tests look at what was shown).</summary>
    public List<BrinRewardVideoAd> Loaded { get; } = new();

    /// <summary>Starts loading a rewarded video; the listener hears the answer later, on the main thread.</summary>
    public void LoadRewardVideoAd(BrinRewardVideoAdDTO request, IBrinRewardVideoAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(listener);
        LoadRequests++;
        Log.Info($"[BrinSDK] loading a rewarded video for slot {request.CodeId}");
        _dispatcher.After(LocalSdkOptions.AdLoadDelaySeconds, () => Answer(request, listener));
    }

    private void Answer(BrinRewardVideoAdDTO request, IBrinRewardVideoAdListener listener)
    {
        if (request.CodeId.Length == 0 || !request.CodeId.All(char.IsAsciiDigit))
        {
            listener.OnError(ERROR_BAD_SLOT, "invalid slot id: " + request.CodeId);
            return;
        }

        var outcome = LocalSdkScript.TryTakeAdLoad(out var scripted) ? scripted : AdLoadOutcome.Video;
        if (!outcome.Loaded)
        {
            Log.Info($"[BrinSDK] rewarded video load failed: {outcome.Code} {outcome.Message}");
            listener.OnError(outcome.Code, outcome.Message);
            return;
        }

        var ad = new BrinRewardVideoAd(_dispatcher, request, ++_serial);
        Loaded.Add(ad);
        Log.Info($"[BrinSDK] rewarded video #{ad.Serial} loaded");
        listener.OnRewardVideoAdLoad(ad);
    }
}
