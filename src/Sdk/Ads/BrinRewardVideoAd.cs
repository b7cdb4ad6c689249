using Rookery.Engine.Logging;
using Rookery.Sdk.Ui;

namespace Rookery.Sdk.Ads;

/// <summary>
/// One loaded rewarded video. Shown, it plays as a full-window overlay with a countdown, a skip button (usable
/// after a few seconds) and a close button (after the end), and raises show → (bar click) → complete → reward →
/// close, or show → skipped → close, or show → error → close. With the red-packet-scene flag off the events come
/// on the main thread; with it on they come from a worker thread.
/// </summary>
public sealed class BrinRewardVideoAd
{
    private const double ScriptedEventAt = 1.0;
    private const double ScriptedCloseAfter = 0.5;

    private readonly BrinDispatcher _dispatcher;
    private IBrinRewardAdInteractionListener? _listener;
    private bool _redPacketScene;
    private BrinVideoOverlay? _overlay;
    private ScriptedPlayback? _script;
    private double _startedAt;
    private double _endedAt = -1;
    private int _scriptedErrors;
    private bool _closed;

    internal BrinRewardVideoAd(BrinDispatcher dispatcher, BrinRewardVideoAdDTO request, int serial)
    {
        _dispatcher = dispatcher;
        Request = request;
        Serial = serial;
    }

    /// <summary>Number of this video among those its manager loaded, from 1.</summary>
    public int Serial { get; }

    /// <summary>The request it was loaded for.</summary>
    public BrinRewardVideoAdDTO Request { get; }

    /// <summary>True once shown.</summary>
    public bool IsShown { get; private set; }

    /// <summary>True once released by the app.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>True from the show until the close.</summary>
    public bool IsOnScreen => IsShown && !_closed;

    /// <summary>True once the video played to its end (or stopped with an error, or was skipped).</summary>
    public bool HasEnded => _endedAt >= 0;

    /// <summary>The reward-scene code the video was shown with.</summary>
    public int ShownRewardType { get; private set; }

    /// <summary>The scene text the video was shown with.</summary>
    public string? ShownSceneText { get; private set; }

    /// <summary>Seconds left of the video, for the countdown.</summary>
    public double Remaining => IsShown ? Math.Max(0, LocalSdkOptions.VideoSeconds - (_dispatcher.Now - _startedAt)) : LocalSdkOptions.VideoSeconds;

    /// <summary>True when the skip button may be used.</summary>
    public bool CanSkip => IsOnScreen && !HasEnded && _dispatcher.Now - _startedAt >= LocalSdkOptions.SkipAfterSeconds - 1e-6;

    /// <summary>The events raised off the main thread so far (red-packet scene); tests wait for it.</summary>
    internal Task WorkerEvents { get; private set; } = Task.CompletedTask;

    /// <summary>What the overlay says once the video ended.</summary>
    internal string EndNote { get; private set; } = string.Empty;

    /// <summary>The overlay while on screen (tests press its buttons).</summary>
    internal BrinVideoOverlay? Overlay => _overlay;

    /// <summary>Registers the listener of this video's events.</summary>
    public void SetRewardAdInteractionListener(IBrinRewardAdInteractionListener listener, bool redPacketScene)
    {
        _listener = listener;
        _redPacketScene = redPacketScene;
    }

    /// <summary>Shows the video full-window with a reward-scene code and a scene text; a video shows once.</summary>
    public void ShowRewardVideoAd(int rewardType, string sceneText)
    {
        if (IsReleased || IsShown)
        {
            Log.Warning($"[BrinSDK] rewarded video #{Serial} cannot be shown: it was {(IsReleased ? "released" : "shown already")}");
            return;
        }

        IsShown = true;
        ShownRewardType = rewardType;
        ShownSceneText = sceneText;
        _startedAt = _dispatcher.Now;
        _script = LocalSdkScript.TryTakePlayback(out var scripted) ? scripted : null;
        Log.Info($"[BrinSDK] showing rewarded video #{Serial}: reward type {rewardType}, scene \"{sceneText}\"{(_script is { } s ? ", scripted " + s : string.Empty)}");
        _overlay = new BrinVideoOverlay(this);
        _dispatcher.Frame += Tick;

        // The show is reported once the overlay is up, at the end of the frame, as a real player reports it.
        _dispatcher.Post(() => Raise(l => l.OnAdShow()));
    }

    /// <summary>Releases the video; harmless when repeated, and it leaves a video on screen to its close.</summary>
    public void Destroy()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Log.Info($"[BrinSDK] rewarded video #{Serial} released");
    }

    /// <summary>The player pressed skip.</summary>
    internal void Skip()
    {
        if (!CanSkip && _script == null)
        {
            return;
        }

        End();
        Raise(l => l.OnSkippedVideo());
        Close();
    }

    /// <summary>The player pressed close (only offered once the video ended).</summary>
    internal void Close()
    {
        if (_closed || !IsShown)
        {
            return;
        }

        _closed = true;
        _dispatcher.Frame -= Tick;
        _overlay?.Dispose();
        _overlay = null;
        Raise(l => l.OnAdClose());
    }

    /// <summary>The player clicked the video's bar.</summary>
    internal void ClickBar()
    {
        if (IsOnScreen)
        {
            Raise(l => l.OnAdVideoBarClick());
        }
    }

    private void Tick()
    {
        if (_closed)
        {
            return;
        }

        double t = _dispatcher.Now - _startedAt + 1e-6;
        switch (_script)
        {
            case ScriptedPlayback.Skip when !HasEnded && t >= ScriptedEventAt:
                End();
                Raise(l => l.OnSkippedVideo());
                break;
            case ScriptedPlayback.PlaybackError or ScriptedPlayback.PlaybackErrorTwice when !HasEnded && t >= ScriptedEventAt:
                PlaybackError();
                break;
            case ScriptedPlayback.PlaybackErrorTwice when HasEnded && _scriptedErrors == 1 && t >= ScriptedEventAt + ScriptedCloseAfter:
                PlaybackError();
                break;
            case null or ScriptedPlayback.WatchToEnd when !HasEnded && t >= LocalSdkOptions.VideoSeconds:
                End("奖励已发放");
                Raise(l => l.OnVideoComplete());
                Raise(l => l.OnRewardVerify(true, Request.RewardAmount, Request.RewardName));
                break;
        }

        // A scripted video closes itself once its last event is out; a played one waits for the player.
        bool lastOut = _script is not ScriptedPlayback.PlaybackErrorTwice || _scriptedErrors >= 2;
        if (_script != null && HasEnded && lastOut && _dispatcher.Now - _endedAt + 1e-6 >= ScriptedCloseAfter)
        {
            Close();
            return;
        }

        // The game's restart destroys root objects: the overlay comes back until the video is closed.
        if (_overlay == null || _overlay.IsGone)
        {
            _overlay = new BrinVideoOverlay(this);
        }

        _overlay.Refresh();
    }

    private void PlaybackError()
    {
        _scriptedErrors++;
        if (!HasEnded)
        {
            End("视频播放失败");
        }
        else
        {
            _endedAt = _dispatcher.Now;
        }

        Log.Info($"[BrinSDK] rewarded video #{Serial} playback error");
        Raise(l => l.OnVideoError());
    }

    private void End(string note = "")
    {
        _endedAt = _dispatcher.Now;
        EndNote = note;
    }

    private void Raise(Action<IBrinRewardAdInteractionListener> e)
    {
        var listener = _listener;
        if (listener == null)
        {
            return;
        }

        if (_redPacketScene)
        {
            // One worker chain keeps the events in order even off the main thread.
            WorkerEvents = WorkerEvents.ContinueWith(_ => BrinDispatcher.Run(() => e(listener)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        else
        {
            BrinDispatcher.Run(() => e(listener));
        }
    }
}
