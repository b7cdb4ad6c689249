/*
 * Drives reward videos from load request to close, with time moved on by the fixture's Seconds and
 * Frames instead of real waiting. LoadOne requests an ad and lets the load delay pass; Show adds a
 * recorder and puts the ad on screen. The tests then compare the recorded event names, in order,
 * with what a script or button clicks should cause. Outcomes and playbacks queued in
 * LocalSdkScript must be queued before the load or show that is to use them.
 */
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Sdk.Ads;

namespace Rookery.Sdk.Tests.Ads;

public sealed class BrinRewardVideoAdTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the fixture is built before the ad manager below
    /// it.
    /// </summary>
    private readonly SdkFixture _f = new();
    private readonly BrinAdManager _ads = new BrinServicesSDK().GetAdManager();
    private readonly LoadRecorder _loads = new();

    public void Dispose() => _f.Dispose();

    private static BrinRewardVideoAdDTO Request(string slot = "901234567") =>
        new BrinRewardVideoAdDTOBuilder().SetCodeId(slot).SetRewardName("金币").SetRewardAmount(5).Build();

    /// <summary>
    /// Takes the newest ad, which is the one just requested. If a load fails, this either throws on
    /// the empty list or returns an earlier ad, so queue no load error before calling it.
    /// </summary>
    private BrinRewardVideoAd LoadOne()
    {
        _ads.LoadRewardVideoAd(Request(), _loads);
        _f.Seconds(LocalSdkOptions.AdLoadDelaySeconds);
        return _loads.Ads[^1];
    }

    private (BrinRewardVideoAd Ad, InteractionRecorder Events) Show(bool redPacketScene = false)
    {
        var ad = LoadOne();
        var events = new InteractionRecorder();
        // The listener is set before the video is shown; set later, it could miss the "show"
        // event.
        ad.SetRewardAdInteractionListener(events, redPacketScene);
        ad.ShowRewardVideoAd(3, "scene");
        return (ad, events);
    }

    [Fact]
    public void ALoadAnswersAfterTheConfiguredDelay()
    {
        LocalSdkOptions.AdLoadDelaySeconds = 0.3f;
        _ads.LoadRewardVideoAd(Request(), _loads);
        // At 0.28 s the answer is still out, and the next frame has to carry the clock over the
        // 0.3 s limit.
        _f.Seconds(0.28);
        Assert.Empty(_loads.Ads);
        _f.Frames(1);
        Assert.Single(_loads.Ads);
        Assert.Equal(1, _ads.LoadRequests);
    }

    [Fact]
    public void QueuedLoadAnswersAreUsedInOrderThenLoadsSucceed()
    {
        LocalSdkScript.QueueAdLoad(AdLoadOutcome.Error(20001, "no fill"));
        LocalSdkScript.QueueAdLoad(AdLoadOutcome.Error(-8, "timeout"));
        // Three loads meet two queued answers: the first two take the errors in queue order, and
        // the third finds the queue empty and succeeds.
        for (int i = 0; i < 3; i++)
        {
            _ads.LoadRewardVideoAd(Request(), _loads);
        }

        _f.Seconds(LocalSdkOptions.AdLoadDelaySeconds);
        Assert.Equal(new[] { (20001, "no fill"), (-8, "timeout") }, _loads.Errors);
        Assert.Single(_loads.Ads);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12ab")]
    public void ASlotIdThatIsNoNumberFails(string slot)
    {
        _ads.LoadRewardVideoAd(Request(slot), _loads);
        _f.Seconds(LocalSdkOptions.AdLoadDelaySeconds);
        // A bad slot is reported through the listener's OnError, not thrown from the load call.
        Assert.Equal(BrinAdManager.ERROR_BAD_SLOT, Assert.Single(_loads.Errors).Code);
    }

    /// <summary>
    /// Each row gives the playback, the events expected and the second at which "close" arrives.
    /// The reward text is built by InteractionRecorder from the amount 5 and the name set in
    /// Request.
    /// </summary>
    public static TheoryData<ScriptedPlayback, string[], double> Scripts => new()
    {
        { ScriptedPlayback.WatchToEnd, new[] { "show", "complete", "reward:True:5:金币", "close" }, 6.5 },
        { ScriptedPlayback.Skip, new[] { "show", "skip", "close" }, 1.5 },
        { ScriptedPlayback.PlaybackError, new[] { "show", "error", "close" }, 1.5 },
        { ScriptedPlayback.PlaybackErrorTwice, new[] { "show", "error", "error", "close" }, 2.0 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptedVideosRaiseTheirEventsInOrderAndCloseThemselves(ScriptedPlayback script, string[] expected, double seconds)
    {
        LocalSdkScript.QueuePlayback(script);
        var (ad, events) = Show();
        // Stops 0.1 s early to show that the close has not come yet, then steps over it. For
        // WatchToEnd that means looking at 6.4 s and again at 6.5 s.
        _f.Seconds(seconds - 0.1);
        Assert.NotEqual("close", events.Snapshot().LastOrDefault());
        _f.Seconds(0.1);
        Assert.Equal(expected, events.Snapshot());
        Assert.False(ad.IsOnScreen);
        // Without the red packet flag the events must arrive on the thread that steps the frames,
        // which here is the test's own.
        Assert.All(events.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void APlayedVideoCountsDownOffersSkipLateAndWaitsForTheCloseButton()
    {
        // No playback is queued, so the video runs its 6 s countdown and then stays until a button
        // is clicked.
        var (ad, events) = Show();
        _f.Frames(1);
        Assert.Equal(new[] { "show" }, events.Snapshot());
        var overlay = ad.Overlay!;
        Assert.Equal("6 秒", overlay.Countdown.Content);
        Assert.False(overlay.SkipButton.Interactable);
        Assert.False(overlay.CloseButton.SceneObject.ActiveSelf);

        _f.Click(overlay.SkipButton); // too early: ignored
        Assert.Equal(new[] { "show" }, events.Snapshot());
        _f.Click(overlay.BarButton);
        Assert.Equal(new[] { "show", "bar" }, events.Snapshot());

        _f.Seconds(3);
        Assert.Equal("3 秒", overlay.Countdown.Content);
        _f.Seconds(3);
        // The reward follows directly after completion and does not wait for the close, so a
        // viewer who leaves the video open already has it.
        Assert.Equal(new[] { "show", "bar", "complete", "reward:True:5:金币" }, events.Snapshot());
        Assert.True(overlay.CloseButton.SceneObject.ActiveSelf);
        Assert.False(overlay.SkipButton.SceneObject.ActiveSelf);
        _f.Seconds(5);
        Assert.True(ad.IsOnScreen); // nobody closed it

        _f.Click(overlay.CloseButton);
        Assert.Equal("close", events.Snapshot()[^1]);
        // The close must also remove the overlay. A destroyed root may still be listed, hence the
        // check of IsDestroyed.
        Assert.DoesNotContain(World.Current.Roots, r => r.Name == "[BrinSDK] RewardVideo" && !r.IsDestroyed);
    }

    [Fact]
    public void TheSkipButtonSkipsThenCloses()
    {
        var (ad, events) = Show();
        _f.Seconds(LocalSdkOptions.SkipAfterSeconds);
        Assert.True(ad.Overlay!.SkipButton.Interactable);
        // One click gives both "skip" and "close", with no completion and no reward.
        _f.Click(ad.Overlay.SkipButton);
        Assert.Equal(new[] { "show", "skip", "close" }, events.Snapshot());
    }

    [Fact]
    public void TheOverlayDrawsThroughTheEngineUi()
    {
        Show();
        _f.Frames(2);
        // The canvas is found by its root's name, so renaming that root in the SDK breaks this
        // lookup and the ones in the other tests.
        var canvas = World.Current.Roots.First(r => r.Name == "[BrinSDK] RewardVideo").GetComponent<Canvas>()!;
        Assert.Contains(canvas.Graphics, g => g is Text t && t.Content == "激励视频");
        Assert.Contains(canvas.Graphics, g => g is Text t && t.Content == "看完视频可得 金币 ×5");
        Assert.NotEmpty(_f.Backend.HeadlessGraphics.Commands);
    }

    [Fact]
    public void AnOverlayDestroyedByARestartComesBackUntilTheClose()
    {
        var (ad, events) = Show();
        _f.Frames(1);
        // Destroying the root behind the ad's back stands for a game restart that clears the
        // scene. The ad has to notice and rebuild within one frame, since otherwise no button
        // would be left to raise "close".
        EngineObject.DestroyImmediate(World.Current.Roots.First(r => r.Name == "[BrinSDK] RewardVideo"));
        _f.Frames(1);
        Assert.False(ad.Overlay!.IsGone);
        _f.Seconds(6);
        // The overlay is read from the ad again and not kept from before the destruction, because
        // the earlier one may be gone.
        _f.Click(ad.Overlay.CloseButton);
        Assert.Equal("close", events.Snapshot()[^1]);
    }

    [Fact]
    public void AVideoShowsOnceReleaseIsHarmlessTwiceAndAReleasedVideoDoesNotShow()
    {
        LocalSdkScript.QueuePlayback(ScriptedPlayback.Skip);
        var (ad, events) = Show();
        ad.ShowRewardVideoAd(0, "again");
        // The second show asked for type 0, so the remaining 3 proves that it was ignored.
        Assert.Equal(3, ad.ShownRewardType);
        ad.Destroy();
        ad.Destroy();
        Assert.True(ad.IsReleased);
        // Two seconds outlast the 1.5 s of the skip playback, so the events have time to finish
        // after the release.
        _f.Seconds(2);
        Assert.Equal(new[] { "show", "skip", "close" }, events.Snapshot()); // released while on screen: still closes

        var other = LoadOne();
        other.Destroy();
        other.ShowRewardVideoAd(0, "x");
        Assert.False(other.IsShown);
    }

    [Fact]
    public void WithTheRedPacketSceneFlagTheEventsComeFromAWorkerThread()
    {
        LocalSdkScript.QueuePlayback(ScriptedPlayback.Skip);
        var (ad, events) = Show(redPacketScene: true);
        _f.Seconds(1.6);
        // The events are raised on another thread and can lag behind the stepped frames, so the
        // test waits for them before it reads the recorder.
        SdkFixture.Wait(ad.WorkerEvents);

        Assert.Equal(new[] { "show", "skip", "close" }, events.Snapshot());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, events.Threads);
    }
}
