/*
 * Drives the rewarded-video adapter against a scripted local SDK and compares what reaches the
 * script callbacks, the log and the event list. The constructor brings the adapter to readiness,
 * which already starts one load, so a test begins with that request pending and nothing cached. A
 * test queues the outcomes it wants in LocalSdkScript before the moment they are consumed, then
 * lets simulated time pass through the test bed. Callbacks are read from the journal, log texts
 * from Texts and events from Events or Params.
 */
using Rookery.Runtime.Sdk;
using Rookery.Sdk;

namespace Rookery.Runtime.Tests.Sdk;

/// <summary>Rewarded videos through the adapter over the local SDK, with scripted load and playback answers.</summary>
public sealed class VeskSDKAdManagerTests : IDisposable
{
    /// <summary>
    /// Compared character by character with what the fail callback receives, so the gap between the
    /// two groups of dots counts.
    /// </summary>
    private const string Loading = "正在加载广告... ...";
    private readonly SdkTestBed _bed = new();
    private readonly VeskSDKManager _adapter = new();

    public VeskSDKAdManagerTests()
    {
        _bed.InitUntilReady(_adapter, () => { });
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Null until the adapter is ready; the constructor's run to readiness is what makes the
    /// null-forgiving operator hold here.
    /// </summary>
    private VeskSDKAdManager Ads => _adapter.AdManager!;

    /// <summary>
    /// Each callback writes its name to the journal, followed by a colon and its argument if it
    /// gets one, so a single list shows both which callbacks ran and their order.
    /// </summary>
    private void Show(int type = 0, string scene = "shop") =>
        _adapter.ShowRewardAd(_bed.Fn("success"), _bed.Fn("fail"), _bed.Fn("close"), type, scene, _bed.Fn("log"));

    /// <summary>
    /// Passes one load delay, which answers one pending load. A retry started by that answer needs
    /// a further call.
    /// </summary>
    private void Loaded() => _bed.Seconds(LocalSdkOptions.AdLoadDelaySeconds);

    /// <summary>
    /// Events are compared as exact text: the slot is a bare number here, while the code in Send
    /// stands in quotes.
    /// </summary>
    private string Request => "{\"ad_type\":\"激励视频\",\"rit_id\":" + SdkTestBed.Slot1 + "}";

    private string Send(string code) => "{\"ad_type\":\"激励视频\",\"rit_id\":" + SdkTestBed.Slot1 + ",\"ad_code\":\"" + code + "\"}";

    [Fact]
    public void AShowBeforeTheFirstLoadAnsweredFailsWithTheLoadingTextOnly()
    {
        Show();
        Assert.Equal(new[] { "fail:" + Loading }, _bed.Journal());
        Assert.Contains("无缓存广告", _bed.Texts);
        Loaded();
        // The load has been answered by now and the time would be enough for a playback, yet the
        // journal stays as it was: a refused show is not remembered and played later.
        _bed.Seconds(8);
        Assert.Equal(new[] { "fail:" + Loading }, _bed.Journal());
        Assert.Single(_bed.Params("gt_ad_request")); // the show started no load
    }

    /// <summary>
    /// A row holds the scripted playback and the journal it must leave. A skip ends in fail rather
    /// than success, and close comes last in all four rows. With two playback errors the second
    /// adds a log entry but no second fail.
    /// </summary>
    public static TheoryData<ScriptedPlayback, string[]> Playbacks => new()
    {
        { ScriptedPlayback.WatchToEnd, new[] { "log:展示", "log:成功", "success", "close" } },
        { ScriptedPlayback.Skip, new[] { "log:展示", "log:跳过视频", "fail:跳过", "close" } },
        { ScriptedPlayback.PlaybackError, new[] { "log:展示", "log:失败", "fail:视频播放失败", "close" } },
        { ScriptedPlayback.PlaybackErrorTwice, new[] { "log:展示", "log:失败", "fail:视频播放失败", "log:失败", "close" } },
    };

    [Theory]
    [MemberData(nameof(Playbacks))]
    public void AShownVideoReportsToTheScriptInTheSdksOrderWithSuccessAndFailAtMostOnce(ScriptedPlayback playback, string[] expected)
    {
        Loaded();
        // Must be queued before Show, because the show takes its playback outcome from the script.
        LocalSdkScript.QueuePlayback(playback);
        Show();
        Assert.True(Ads.IsShowing);
        _bed.Seconds(8);
        Assert.Equal(expected, _bed.Journal());
        Assert.False(Ads.IsShowing);
        // The show requests a further video, but the one loaded first, at index 0, is the one that
        // was shown and must be released after its close.
        var video = _adapter.ServicesSDK!.GetAdManager().Loaded[0];
        Assert.True(video.IsReleased);
        Assert.Contains("rewardVideoAd show", _bed.Texts);
        Assert.Contains("rewardVideoAd close", _bed.Texts);
    }

    [Fact]
    public void TheRewardLineAndTheSkipAndBarLinesAreLogged()
    {
        Loaded();
        LocalSdkScript.QueuePlayback(ScriptedPlayback.WatchToEnd);
        Show();
        _bed.Seconds(8);
        Assert.Contains("verify:True amount:5 name:金币", _bed.Texts);
        Assert.Contains("rewardVideoAd complete", _bed.Texts);
    }

    /// <summary>
    /// Types 0 and 15 keep the caller's scene text and reach the SDK as type 0; the other types
    /// tried keep their number and get the fixed text "scene". So (15, "shop") becomes (0, "shop"),
    /// while (3, "shop") becomes (3, "scene").
    /// </summary>
    [Theory]
    [InlineData(15, "shop", 0, "shop")]
    [InlineData(0, "daily", 0, "daily")]
    [InlineData(3, "shop", 3, "scene")]
    [InlineData(11, "shop", 11, "scene")]
    [InlineData(-1, "shop", -1, "scene")]
    public void TheRewardSceneRule(int type, string scene, int shownType, string shownText)
    {
        Loaded();
        Show(type, scene);
        var video = _adapter.ServicesSDK!.GetAdManager().Loaded[0];
        Assert.Equal((shownType, shownText), (video.ShownRewardType, video.ShownSceneText));
    }

    [Fact]
    public void TwoShowsInOneFrameTheSecondOnlyWarns()
    {
        Loaded();
        Show();
        // Empties the journal between the two shows without passing a frame, so an entry found
        // afterwards could only come from the second call.
        _bed.Lua.DoString("journal = {}");
        Show();
        Assert.Empty(_bed.Journal());
        Assert.Contains("[VeskSDKAdManager] ShowRewardAd True", _bed.Texts);
    }

    [Fact]
    public void AShowRequestsTheNextVideoAndAfterTheCloseTheNextShowWorks()
    {
        Loaded();
        LocalSdkScript.QueuePlayback(ScriptedPlayback.Skip);
        Show();
        // One request came from readiness and one from this show, which asks for its successor at
        // once instead of waiting for the close.
        Assert.Equal(2, _bed.Params("gt_ad_request").Count);
        Assert.Contains("m_BrinRewardVideoAdList.Dequeue() 0", _bed.Texts);
        // Long enough for the skipped video to close and the next one to load, which the cached
        // count of 1 confirms.
        _bed.Seconds(3);
        Assert.Equal(1, Ads.CachedCount);
        _bed.ClearJournal();
        LocalSdkScript.QueuePlayback(ScriptedPlayback.WatchToEnd);
        Show();
        _bed.Seconds(8);
        Assert.Equal(new[] { "log:展示", "log:成功", "success", "close" }, _bed.Journal());
    }

    [Fact]
    public void ALoadErrorThenSuccessGivesTheExactEventSequence()
    {
        LocalSdkScript.QueueAdLoad(AdLoadOutcome.Error(20001, "no fill")); // the answer of the load readiness started
        // The first delay delivers the error and the retry goes out at once; the second delivers
        // the success, reported as code 2000.
        Loaded();
        Loaded();
        Assert.Equal(
            new[] { ("gt_ad_request", Request), ("gt_ad_send", Send("20001")), ("gt_ad_request", Request), ("gt_ad_send", Send("2000")) },
            _bed.Events().Where(e => e.Name.StartsWith("gt_ad_", StringComparison.Ordinal)));
        Assert.Contains("[VeskSDKAdManager] OnRewardError: 20001 no fill", _bed.Texts);
        Assert.Contains("[VeskSDKAdManager] OnLoadRewardAdErrorCallback:0", _bed.Texts);
        Assert.Equal(1, Ads.CachedCount);
    }

    [Fact]
    public void RepeatedLoadErrorsRetryAtOnceThenAfterDoublingPauses()
    {
        // The load readiness started and the four after it fail; the sixth succeeds.
        for (int i = 0; i < 5; i++)
        {
            LocalSdkScript.QueueAdLoad(AdLoadOutcome.Error(-8, "timeout"));
        }

        // Each event stamped with the engine time of the frame that wrote it.
        var stamped = new List<(double Time, string Name)>();
        // The first request was written in the constructor and is left out, so the stamped list
        // opens with the first failed answer.
        int seen = _bed.Events().Count;
        for (int frame = 0; frame < 1000; frame++)
        {
            // Stepping one frame at a time gives each event the time of its own frame; a larger
            // step would blur the pauses.
            _bed.Frames(1);
            var events = _bed.Events();
            stamped.AddRange(events.Skip(seen).Select(e => (_bed.World.Clock.UnscaledTime, e.Name)));
            seen = events.Count;
        }

        // The pause between a failed answer and the next request: none, then 1 s, 2 s, 4 s, 8 s.
        var pauses = stamped.Zip(stamped.Skip(1))
            .Where(p => p.First.Name == "gt_ad_send" && p.Second.Name == "gt_ad_request")
            .Select(p => Math.Round(p.Second.Time - p.First.Time, 2))
            .ToArray();
        // Five failures give five pairs. The sixth answer succeeds and no request follows it, so
        // it adds no pause.
        Assert.Equal(new[] { 0.0, 1, 2, 4, 8 }, pauses);
        Assert.Equal(1, Ads.CachedCount);
        Assert.Contains("[VeskSDKAdManager] load failed 2 times in a row; next request in 1 s", _bed.Texts);
    }

    [Fact]
    public void ThePauseStopsAtSixtySecondsAndASuccessResetsIt()
    {
        for (int i = 0; i < 10; i++)
        {
            LocalSdkScript.QueueAdLoad(AdLoadOutcome.Error(-8, "timeout"));
        }

        var pauses = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            // Each round answers one load with a failure, reads the pause it caused and waits it
            // out so that the next request is pending for the following round.
            Loaded();
            pauses.Add(Ads.PendingRetryDelay);
            _bed.Seconds(Ads.PendingRetryDelay);
        }

        // From the second failure on the pause doubles from 1 s: the seventh gives 32, and the
        // eighth would give 64 but is held at 60.
        Assert.Equal(new[] { 0.0, 1, 2, 4, 8, 16, 32, 60, 60, 60 }, pauses);
        Loaded(); // the script is used up: this load succeeds
        Assert.Equal(1, Ads.CachedCount);
        Assert.Equal(0.0, Ads.PendingRetryDelay);

        LocalSdkScript.QueuePlayback(ScriptedPlayback.Skip);
        LocalSdkScript.QueueAdLoad(AdLoadOutcome.Error(-8, "timeout"));
        int before = _bed.Params("gt_ad_request").Count;
        Show();
        Loaded(); // the show's load fails: the first error of a new run is retried at once
        // One request comes from the show and one from the immediate retry. Had the success not
        // reset the count, the retry would still be waiting and only one would have been added.
        Assert.Equal(before + 2, _bed.Params("gt_ad_request").Count);
    }

    [Fact]
    public void ExtraLoadRequestsWhileAVideoIsCachedOnlyLog()
    {
        Loaded();
        // One cached video already counts as enough, so the request count stays at the single load
        // from readiness.
        _adapter.LoadRewardAd();
        Assert.Contains("广告已经缓存足够数目", _bed.Texts);
        Assert.Single(_bed.Params("gt_ad_request"));
    }

    [Fact]
    public void TheRequestSettings()
    {
        var r = Ads.RequestSettings;
        // The reward name and amount are the same two values that the verify line reports after a
        // video watched to its end.
        Assert.Equal(
            (true, SdkTestBed.Slot1, "user123", "金币", 5, "media_extra", 1080, 1920, 1),
            (r.IsExpressAd, r.CodeId, r.UserId, r.RewardName, r.RewardAmount, r.MediaExtra, r.ImageAcceptedWidth, r.ImageAcceptedHeight, r.Orientation));
    }
}
