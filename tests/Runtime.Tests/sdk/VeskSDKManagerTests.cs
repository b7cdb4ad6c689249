/*
 * Checks the SDK adapter from the choice of channel through initialisation to login, A/B settings
 * and event sending. InitSDK fixes the channel's values and creates the SDK object at once, but
 * readiness needs two clocks: background work on a real thread and a delay in simulated time.
 * Tests that look at the stages therefore wait for BackgroundInit first and only then pass frames
 * or seconds; the others use InitUntilReady. Login has the same shape, with a simulated delay
 * followed by a wait for LastLogin.
 */
using Rookery.Engine.Logging;
using Rookery.Runtime.Sdk;
using Rookery.Sdk;

namespace Rookery.Runtime.Tests.Sdk;

public sealed class VeskSDKManagerTests : IDisposable
{
    private readonly SdkTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Unknown, empty and null channels fall back to the row with ID 101, while "erss" selects ID
    /// 233 with another slot and credential. The last column is a letter that the body turns into a
    /// credential: "A" gives CredentialA, anything else CredentialC.
    /// </summary>
    [Theory]
    [InlineData("taptap", "taptap", SdkTestBed.Slot1, "A")]
    [InlineData("xyz", "101", SdkTestBed.Slot1, "A")]
    [InlineData("", "101", SdkTestBed.Slot1, "A")]
    [InlineData(null, "101", SdkTestBed.Slot1, "A")]
    [InlineData("hykb", "hykb", SdkTestBed.Slot1, "A")]
    [InlineData("erss", "233", SdkTestBed.Slot3, "C")]
    [InlineData("ios", "101", SdkTestBed.Slot1, "A")] // no rule forms "ios": "android_ios" falls back
    public void TheChannelPicksItsRowAndTheLogNamesNoAppId(string? channel, string channelId, string slot, string credential)
    {
        var adapter = new VeskSDKManager { ChannelName = channel! };
        // No frame passes in this test: the channel's values and the SDK configuration must be in
        // place when InitSDK returns.
        adapter.InitSDK(() => { });
        Assert.Equal(channelId, adapter.ChannelID);
        Assert.Equal(slot, adapter.RewardAdID);
        Assert.Equal(credential == "A" ? SdkTestBed.CredentialA : SdkTestBed.CredentialC, adapter.AppID);
        Assert.Equal(adapter.AppID, adapter.ServicesSDK!.Config!.AppId);
        Assert.Equal(channelId, adapter.ServicesSDK.Config.Channel);
        var texts = _bed.Texts.ToList();
        int i = texts.IndexOf("[VeskSDKManager] InitSDK");
        Assert.True(i >= 0);
        // The trailing space in the prefix leaves out the bare "InitSDK" line. The AppID line must
        // end after its label, with no value behind it.
        Assert.Equal(
            new[] { "[VeskSDKManager] InitSDK AppID: ", "[VeskSDKManager] InitSDK RewardAdID: " + slot, "[VeskSDKManager] InitSDK ChannelID: " + channelId },
            texts.Where(t => t.StartsWith("[VeskSDKManager] InitSDK ", StringComparison.Ordinal)));
        // Searching for the first 40 characters also catches a credential that was logged in
        // shortened form.
        Assert.DoesNotContain(_bed.Texts, t => t.Contains(SdkTestBed.CredentialA[..40], StringComparison.Ordinal) || t.Contains(SdkTestBed.CredentialC[..40], StringComparison.Ordinal));
    }

    [Fact]
    public void TheConfigurationCarriesTheSettingsInOrder()
    {
        var adapter = new VeskSDKManager();
        adapter.InitSDK(() => { });
        var c = adapter.ServicesSDK!.Config!;
        Assert.Equal(("棋局", "白鸦互动", "浙江省杭州市"), (c.AppName, c.CompanyName, c.CompanyAddress));
        // The two dates lie one day apart, so swapping the update date and the valid date would
        // fail here.
        Assert.Equal((new DateOnly(2008, 1, 1), new DateOnly(2008, 1, 2)), (c.PrivacyPolicyUpdateDate, c.PrivacyPolicyValidDate));
        Assert.Equal((false, BrinLoginMode.Silent), (c.Debug, c.LoginMode));
        Assert.Equal("300012345678", c.OneTapLogin!.ChinaMobileAppId);
        Assert.Equal("aB1bQ2vT1vZ6rB9wL1eR1kJ0cA6hV4dB", c.OneTapLogin.ChinaTelecomAppSecret);
    }

    [Fact]
    public void ReadinessSendsTheConversionEventMakesTheAdManagerAndCallsBackOnce()
    {
        var adapter = new VeskSDKManager();
        int calls = 0;
        adapter.InitSDK(() => calls++);
        // The background work runs in real time, which the simulated clock does not drive; without
        // this wait the seconds below could pass before it has finished.
        SdkTestBed.Wait(adapter.ServicesSDK!.BackgroundInit);
        _bed.Seconds(LocalSdkOptions.InitDelaySeconds); // the first frame answers the consent; the delay runs from there
        Assert.Equal(0, calls);
        // Makes up for the frame spent on the consent answer, so readiness falls exactly here and
        // not a frame earlier.
        _bed.Frames(1);
        Assert.Equal(1, calls);
        Assert.True(adapter.HasInit);
        Assert.Contains("onUserAgree", _bed.Texts);
        Assert.Contains("[VeskSDKManager] OnSDKInitFinish", _bed.Texts);
        Assert.Contains("[VeskSDKManager] SessionId: " + BrinEventLog.SessionId, _bed.Texts);
        Assert.Contains("[VeskSDKAdManager] CacheRewardAd " + SdkTestBed.Slot1, _bed.Texts);
        Assert.NotNull(adapter.AdManager);
        // Compared as exact text, including the blank after the comma, which the ad events do not
        // have.
        Assert.Equal(new[] { "{\"module_id\":1, \"module_name\":\"启动游戏\"}" }, _bed.Params("gt_module_conversion"));
        // Readiness itself starts the first load; nothing in this test asked for one.
        Assert.Single(_bed.Params("gt_ad_request"));
    }

    [Fact]
    public void InitSdkAfterReadinessCallsBackAtOnceWithoutTouchingTheSdk()
    {
        var adapter = new VeskSDKManager();
        _bed.InitUntilReady(adapter, () => { });
        var sdk = adapter.ServicesSDK;
        int calls = 0;
        adapter.InitSDK(() => calls++);
        Assert.Equal(1, calls);
        // The callback runs inside the call and the SDK object stays the same, so no second
        // initialisation was started.
        Assert.Same(sdk, adapter.ServicesSDK);
        // Gives a late second callback or conversion event the time to show up.
        _bed.Seconds(1);
        Assert.Equal(1, calls);
        Assert.Single(_bed.Params("gt_module_conversion"));
    }

    [Fact]
    public void ASecondInitSdkWhileInitialisingOnlyCallsTheLastCallback()
    {
        var adapter = new VeskSDKManager();
        var calls = new List<string>();
        adapter.InitSDK(() => calls.Add("first"));
        var firstSdk = adapter.ServicesSDK;
        // Creates a new SDK object and replaces the stored callback while the first object's
        // background work may still be running.
        adapter.InitSDK(() => calls.Add("second"));
        Assert.NotSame(firstSdk, adapter.ServicesSDK);
        // Both background runs must have ended before time passes, or a late answer from the first
        // SDK could go unnoticed.
        SdkTestBed.Wait(firstSdk!.BackgroundInit);
        SdkTestBed.Wait(adapter.ServicesSDK!.BackgroundInit);
        _bed.Seconds(1);
        // The list holds a single entry: the first callback is dropped, and the second is not
        // called once for each SDK object.
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void IosInitFinishRunsTheReadyStepsAgain()
    {
        var adapter = new VeskSDKManager();
        _bed.InitUntilReady(adapter, () => { });
        var ads = adapter.AdManager;
        // Called on an adapter that is already ready, this does not return early: it sends a
        // second conversion event and builds a new ad manager.
        adapter.IOSSDKInitFinish();
        Assert.Contains("IOSSDKInitFinish ", _bed.Texts);
        Assert.Equal(2, _bed.Params("gt_module_conversion").Count);
        Assert.NotSame(ads, adapter.AdManager);
    }

    [Fact]
    public void ThePlaceholderIsRemovedBeforeInitialisationAndReplacedAfter()
    {
        // Holds the placeholder number twice, once bare and once inside quotes, to show that the
        // replacement works on plain text and reaches both places.
        const string text = "{\"slot\":233667172,\"name\":\"233667172\"}";
        var adapter = new VeskSDKManager();
        adapter.SendLog("gt_before", text);
        adapter.InitSDK(() => { });
        // The slot is known as soon as InitSDK returns, so the replacement already works here,
        // before readiness.
        adapter.SendLog("gt_initialising", text);
        SdkTestBed.Wait(adapter.ServicesSDK!.BackgroundInit);
        _bed.Seconds(1);
        adapter.SendLog("gt_ready", text);
        // With no slot chosen yet, both occurrences are replaced by nothing and the text around
        // them stays untouched.
        Assert.Equal(new[] { "{\"slot\":,\"name\":\"\"}" }, _bed.Params("gt_before"));
        var replaced = $"{{\"slot\":{SdkTestBed.Slot1},\"name\":\"{SdkTestBed.Slot1}\"}}";
        Assert.Equal(new[] { replaced }, _bed.Params("gt_initialising"));
        Assert.Equal(new[] { replaced }, _bed.Params("gt_ready"));
        // The log joins "SendLog" to the name and to the parameters without a blank, and it shows
        // the parameters after the replacement.
        Assert.Contains("SendLoggt_ready", _bed.Texts);
        Assert.Contains("SendLog" + replaced, _bed.Texts);
    }

    [Fact]
    public void GetAbConfigReadsThePackageFileAndLogsTheAnswer()
    {
        // Written before the adapter is asked, since the answer is looked up in this file.
        File.WriteAllText(BrinEventLog.AbConfigFile, "{\"shop_layout\":\"B\"}");
        var adapter = new VeskSDKManager();
        Assert.Equal("B", adapter.GetAbConfig("shop_layout", "A"));
        Assert.Equal("A", adapter.GetAbConfig("missing", "A"));
        Assert.Contains("GetAbConfig()11:B", _bed.Texts);
        // A key missing from the file returns the caller's default, and that answer is logged in
        // the same form as a found one.
        Assert.Contains("GetAbConfig()11:A", _bed.Texts);
    }

    [Fact]
    public void ALoginSuccessIsLoggedWithoutTheTokenAndCopiesAllNineFields()
    {
        var adapter = new VeskSDKManager();
        _bed.InitUntilReady(adapter, () => { });
        // The texts all differ and IsAdult is the only false flag, so most mix-ups between copied
        // fields would change the tuple compared below.
        var user = new BrinUser
        {
            Token = "tok-7f3a9c",
            OpenId = "oid-42",
            LoginType = 4,
            NickName = "棋手",
            Avatar = "https://cdn.invalid/a.png",
            IsLogin = true,
            Mobile = "138****0000",
            IsRealNameVerified = true,
            IsAdult = false,
        };
        // Must be queued before Login, which takes its outcome from the script.
        LocalSdkScript.QueueLogin(LoginOutcome.Success(user));
        SDKUserData? got = null;
        int thread = 0;
        adapter.Login(
            u =>
            {
                got = u;
                thread = Environment.CurrentManagedThreadId;
            },
            _ => Assert.Fail("no failure expected"));
        Assert.Contains("[VeskSDKManager] Login", _bed.Texts);
        _bed.Seconds(LocalSdkOptions.LoginDelaySeconds);
        // The success callback runs on another thread, so the test has to wait for the login to
        // end before it reads what the callback stored.
        SdkTestBed.Wait(adapter.ServicesSDK!.LastLogin);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(
            ("tok-7f3a9c", "oid-42", 4, "棋手", "https://cdn.invalid/a.png", true, "138****0000", true, false),
            (got!.Token, got.OpenID, got.LoginType, got.NickName, got.Avatar, got.IsLogin, got.Mobile, got.isRealNameVerified, got.isAdult));
        Assert.Contains("登录成功！", _bed.Texts);
        // Eight of the nine fields appear in this line; the token is the one left out, and the
        // next check searches the whole log for it.
        Assert.Contains("login onSuc:棋手,oid-42,https://cdn.invalid/a.png,138****0000,4,True,True,False", _bed.Texts);
        Assert.DoesNotContain(_bed.Texts, t => t.Contains("tok-7f3a9c", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoginFailureIsPassedOnUnchanged()
    {
        var adapter = new VeskSDKManager();
        _bed.InitUntilReady(adapter, () => { });
        // The failure is set through the options this time, not queued as an outcome; the number
        // and the text must come through as given here.
        LocalSdkOptions.LoginFails = true;
        LocalSdkOptions.LoginErrno = 10086;
        LocalSdkOptions.LoginErrMsg = "账号异常";
        SDKResult? got = null;
        adapter.Login(_ => Assert.Fail("no success expected"), r => got = r);
        _bed.Seconds(LocalSdkOptions.LoginDelaySeconds);
        SdkTestBed.Wait(adapter.ServicesSDK!.LastLogin);
        Assert.Equal((10086, "账号异常"), (got!.Errno, got.ErrMsg));
        Assert.Contains("登录失败！", _bed.Texts);
        Assert.Contains("login OnFail:10086,errmsg:账号异常", _bed.Texts);
    }

    [Fact]
    public void AdsBeforeReadinessDoNothing()
    {
        var adapter = new VeskSDKManager();
        adapter.LoadRewardAd();
        // Before readiness a show is dropped without a sound: not even the fail callback runs,
        // unlike a show on a ready adapter whose video has not loaded yet.
        adapter.ShowRewardAd(_bed.Fn("success"), _bed.Fn("fail"), _bed.Fn("close"), 0, "s", _bed.Fn("log"));
        _bed.Seconds(1);
        Assert.Empty(_bed.Journal());
        Assert.Empty(_bed.Params("gt_ad_request"));
    }

    [Fact]
    public void TheSessionsEventFileHoldsTheConversionRequestAndSendEventsWithTheirExactTexts()
    {
        var adapter = new VeskSDKManager();
        _bed.InitUntilReady(adapter, () => { });
        _bed.Seconds(LocalSdkOptions.AdLoadDelaySeconds);
        var rit = SdkTestBed.Slot1;
        // The event list is compared without a filter, so an additional event or a changed order
        // fails as well. Code 2000 stands for the successful load.
        Assert.Equal(
            new[]
            {
                ("gt_module_conversion", "{\"module_id\":1, \"module_name\":\"启动游戏\"}"),
                ("gt_ad_request", "{\"ad_type\":\"激励视频\",\"rit_id\":" + rit + "}"),
                ("gt_ad_send", "{\"ad_type\":\"激励视频\",\"rit_id\":" + rit + ",\"ad_code\":\"2000\"}"),
            },
            _bed.Events());
    }
}
