/*
 * Follows the SDK from Init through privacy consent to readiness, and then through login. Init
 * starts background work, so the tests wait for it with Settle before they step frames and look at
 * the dialog. Consent comes from a click, from the ConsentAnswer option or from a file saved by an
 * earlier launch, and readiness follows some time after it. Login answers through its callback on
 * a worker thread, so a test must step the delay first and then wait for LastLogin.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;

namespace Rookery.Sdk.Tests;

public sealed class BrinServicesSDKTests : IDisposable
{
    private readonly SdkFixture _f = new();
    private readonly InitRecorder _ready = new();
    private readonly PrivacyRecorder _privacy = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sets the callbacks after Init, so background work may already be running when they arrive.
    /// The two recorders are shared by all launches in one test, and their counts add up.
    /// </summary>
    private BrinServicesSDK Start(BrinSdkConfig? config = null)
    {
        var sdk = new BrinServicesSDK();
        sdk.Init(config ?? SdkFixture.Config());
        sdk.SetPrivacyPolicyCallback(_privacy);
        sdk.SetInitCallback(_ready);
        return sdk;
    }

    /// <summary>
    /// Without this wait the frames could be stepped before the background part has finished, and
    /// the checks on the dialog would depend on timing.
    /// </summary>
    private static void Settle(BrinServicesSDK sdk) => SdkFixture.Wait(sdk.BackgroundInit);

    [Fact]
    public void TheDialogShowsThePolicyAndAgreeShowsThePermissionsThenTheSdkIsReady()
    {
        var sdk = Start();
        Settle(sdk);
        _f.Frames(2);
        var dialog = sdk.ConsentDialog;
        Assert.NotNull(dialog);
        foreach (var part in new[] { "棋局", "白鸦互动", "浙江省杭州市", "2008年1月1日", "2008年1月2日" })
        {
            Assert.Contains(part, dialog!.PolicyText);
        }

        Assert.Contains(World.Current.Roots, r => r.Name == "[BrinSDK] PrivacyConsent" && r.ActiveInHierarchy);
        _f.Seconds(2);
        // Two seconds without an answer show that readiness is held back by consent and not by a
        // timer.
        Assert.Equal(0, _ready.Calls); // no answer, no readiness

        _f.Click(dialog!.AgreeButton!);
        Assert.Equal(1, _privacy.Calls);
        // The list returned by the app's OnUserAgree is what the SDK keeps as requested
        // permissions and prints on the second page.
        Assert.Equal(PrivacyRecorder.Permissions, sdk.RequestedPermissions);
        Assert.All(PrivacyRecorder.Permissions, p => Assert.Contains(p, dialog.PermissionText));
        Assert.Equal(0, _ready.Calls); // the permission page waits for its OK

        _f.Click(dialog.PermissionsOkButton!);
        // The initialisation delay is stepped after the OK click, since readiness waits for both
        // pages.
        _f.Seconds(LocalSdkOptions.InitDelaySeconds);
        Assert.Equal(1, _ready.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, _ready.ThreadId);
        Assert.True(sdk.IsReady);
        _f.Frames(2);
        Assert.DoesNotContain(World.Current.Roots, r => r.Name == "[BrinSDK] PrivacyConsent" && !r.IsDestroyed);
        _f.Seconds(1);
        // Another second of frames shows that the ready callback is not repeated.
        Assert.Equal(1, _ready.Calls); // once
    }

    [Fact]
    public void ConsentIsRememberedSoTheNextLaunchSkipsTheDialog()
    {
        LocalSdkOptions.ConsentAnswer = ConsentAnswer.Agree;
        var first = Start();
        Settle(first);
        _f.Seconds(1);
        Assert.Equal(1, _ready.Calls);

        // Next launch: a new world on the same data folder, nobody answering.
        using var next = new SdkFixture(_f.Root);
        // The second launch gets new recorders, so its counts start at zero and are not mixed with
        // those of the first.
        var ready = new InitRecorder();
        var privacy = new PrivacyRecorder();
        var sdk = new BrinServicesSDK();
        sdk.Init(SdkFixture.Config());
        sdk.SetPrivacyPolicyCallback(privacy);
        sdk.SetInitCallback(ready);
        SdkFixture.Wait(sdk.BackgroundInit);
        next.Seconds(1);
        Assert.Null(sdk.ConsentDialog);
        Assert.Equal(1, ready.Calls);
        // With remembered consent the app's OnUserAgree is not called again, so code that must run
        // at each launch belongs in the ready callback.
        Assert.Equal(0, privacy.Calls);
        Assert.Contains("[BrinSDK] privacy consent given at an earlier launch; no dialog", next.Texts);
    }

    [Fact]
    public void ANewerPolicyAsksAgain()
    {
        LocalSdkOptions.ConsentAnswer = ConsentAnswer.Agree;
        Settle(Start());
        _f.Seconds(1);
        // The option goes back to Ask, as Agree would answer the new question without a dialog.
        // The consent of the first launch is still on disk, so the later policy date is what
        // brings the dialog up.
        LocalSdkOptions.ConsentAnswer = ConsentAnswer.Ask;
        var sdk = Start(SdkFixture.Config(new DateOnly(2008, 1, 2)));
        Settle(sdk);
        _f.Frames(2);
        Assert.NotNull(sdk.ConsentDialog);
    }

    [Fact]
    public void DeclineQuitsTheAppAndRemembersNothing()
    {
        var sdk = Start();
        Settle(sdk);
        _f.Frames(2);
        _f.Click(sdk.ConsentDialog!.DeclineButton!);
        Assert.True(_f.World.QuitRequested);
        Assert.Equal(0, _privacy.Calls);
        // With no consent file written, a later launch has nothing to remember.
        Assert.False(File.Exists(Path.Combine(_f.Data, "brin", "consent.json")));
        Assert.Equal(0, _ready.Calls);
    }

    [Theory]
    [InlineData(ConsentAnswer.Agree, "agree", true)]
    [InlineData(ConsentAnswer.Decline, "decline", false)]
    public void TheConsentSettingAnswersWithoutTheDialogAndSaysSo(ConsentAnswer answer, string word, bool ready)
    {
        LocalSdkOptions.ConsentAnswer = answer;
        var sdk = Start();
        Settle(sdk);
        _f.Seconds(1);
        Assert.Null(sdk.ConsentDialog);
        Assert.Contains("[BrinSDK] privacy consent answered by the consent setting: " + word, _f.Texts);
        // Agreeing by the setting still calls OnUserAgree once, as a click would; declining by it
        // asks the app to quit and calls neither callback.
        Assert.Equal(ready ? 1 : 0, _ready.Calls);
        Assert.Equal(!ready, _f.World.QuitRequested);
        Assert.Equal(ready ? 1 : 0, _privacy.Calls);
    }

    [Fact]
    public void ADialogDestroyedByARestartComesBack()
    {
        var sdk = Start();
        Settle(sdk);
        _f.Frames(2);
        // Removes the dialog while it waits for an answer, as a scene restart would. If it did not
        // come back, consent could not be given and the SDK would never become ready.
        EngineObject.DestroyImmediate(World.Current.Roots.First(r => r.Name == "[BrinSDK] PrivacyConsent"));
        _f.Frames(1);
        Assert.Contains(World.Current.Roots, r => r.Name == "[BrinSDK] PrivacyConsent" && !r.IsDestroyed);
        // The button is taken from the current dialog, and its click must still reach the callback
        // that was set before the rebuild.
        _f.Click(sdk.ConsentDialog!.AgreeButton!);
        Assert.Equal(1, _privacy.Calls);
    }

    [Fact]
    public void AConfigurationWithoutAnAppIdIsRefused()
    {
        var sdk = new BrinServicesSDK();
        // The builder is given no app id. The refusal shows up as an error line in the log and not
        // as an exception, so a caller learns of it from IsReady.
        sdk.Init(new BrinSdkConfigBuilder().AppName("a").CompanyName("b").CompanyAddress("c").Build());
        Assert.Contains(_f.Lines, l => l.Type == LogType.Error && l.Text == "[BrinSDK] initialisation refused: the app id is empty");
        _f.Seconds(1);
        Assert.False(sdk.IsReady);
    }

    [Fact]
    public void TheSilentLoginAnswersOnAWorkerThreadAfterTheDelayWithTheRememberedGuest()
    {
        LocalSdkOptions.ConsentAnswer = ConsentAnswer.Agree;
        var sdk = Start();
        Settle(sdk);
        _f.Seconds(1);

        var first = new LoginRecorder();
        sdk.Login(first);
        _f.Seconds(LocalSdkOptions.LoginDelaySeconds - 0.1);
        // LastLogin stays null until the delay has passed, so waiting on it earlier would fail;
        // the last 0.1 s makes the login due.
        Assert.Null(sdk.LastLogin); // not yet due
        _f.Seconds(0.1);
        SdkFixture.Wait(sdk.LastLogin!);
        Assert.NotNull(first.User);
        Assert.NotEqual(Environment.CurrentManagedThreadId, first.ThreadId);
        Assert.Equal(1, first.User!.LoginType);
        Assert.True(first.User.IsLogin);
        Assert.Equal(32, first.User.Token.Length);

        var second = new LoginRecorder();
        sdk.Login(second);
        _f.Seconds(LocalSdkOptions.LoginDelaySeconds);
        SdkFixture.Wait(sdk.LastLogin!);
        // The account survives between logins while the token does not, so the open id is the
        // value to recognise a user by.
        Assert.Equal(first.User.OpenId, second.User!.OpenId); // remembered guest
        Assert.NotEqual(first.User.Token, second.User.Token); // a fresh token each time
        // The token is kept out of the account file, which holds what is remembered of the guest.
        Assert.DoesNotContain(first.User.Token, File.ReadAllText(Path.Combine(_f.Data, "brin", "account.json")));
    }

    /// <summary>
    /// The first value selects how the failure is caused. In the "script" row the number and
    /// message are queued by the test itself; in the other two they come from the SDK and are
    /// pinned here.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "switch", -1002, "network unavailable" },
        { "script", 4001, "账号被封禁" },
        { "not ready", -1, "sdk not initialised" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void LoginsFailWithTheErrorNumberAndMessage(string how, int errno, string message)
    {
        LocalSdkOptions.ConsentAnswer = ConsentAnswer.Agree;
        var sdk = Start();
        Settle(sdk);
        // The "not ready" row skips this second of frames, so its login is made before
        // initialisation has finished.
        if (how != "not ready")
        {
            _f.Seconds(1);
        }

        LocalSdkOptions.LoginFails = how == "switch";
        if (how == "script")
        {
            LocalSdkScript.QueueLogin(LoginOutcome.Failure(errno, message));
        }

        var login = new LoginRecorder();
        sdk.Login(login);
        _f.Seconds(LocalSdkOptions.LoginDelaySeconds);
        // A failed login ends through the same task as a successful one, so the wait is the same.
        SdkFixture.Wait(sdk.LastLogin!);
        Assert.Null(login.User);
        Assert.Equal(errno, login.Result!.Errno);
        Assert.Equal(message, login.Result.ErrMsg);
    }
}
