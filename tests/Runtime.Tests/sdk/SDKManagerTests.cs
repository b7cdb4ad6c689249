/*
 * Checks how the SDKManager facade passes boot, login and log traffic between its adapter, Lua
 * handlers and the SDK's event file. Facade builds the component and Ready takes its adapter
 * through initialisation, which the login and error tests need first. Login tests then advance
 * simulated time, wait for the SDK's worker, and step further frames, because answers reach Lua
 * only during a frame. Error tests read the event file straight after logging.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Sdk;
using Rookery.Sdk;

namespace Rookery.Runtime.Tests.Sdk;

/// <summary>The facade with the publisher adapter over the local SDK: boot callback, logins across threads, error forwarding.</summary>
public sealed class SDKManagerTests : IDisposable
{
    private readonly SdkTestBed _bed = new(channel: "taptap");

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The factory is set and the object deactivated before the component is added, so the facade
    /// wakes only on reactivation, with sdkPlatform already chosen. With Null it ends up without an
    /// adapter even though a factory is set.
    /// </summary>
    private SDKManager Facade(SDKManager.SDKPlatform platform = SDKManager.SDKPlatform.Drav)
    {
        SDKManager.AdapterFactory = () => new VeskSDKManager();
        var o = new SceneObject("SDKManager");
        o.SetActive(false);
        var facade = o.AddComponent<SDKManager>();
        facade.sdkPlatform = platform;
        o.SetActive(true);
        return facade;
    }

    private VeskSDKManager Ready(SDKManager facade)
    {
        var adapter = (VeskSDKManager)facade.Adapter!;
        _bed.InitUntilReady(adapter, () => { });
        return adapter;
    }

    [Fact]
    public void TheFacadeCreatesTheAdapterWithTheAppsChannelAndTheBootWaitsForReadiness()
    {
        var facade = Facade();
        var adapter = Assert.IsType<VeskSDKManager>(facade.Adapter);
        Assert.Equal("taptap", adapter.ChannelName);
        int calls = 0;
        facade.InitSDK(() => calls++);
        // InitSDK must not call back synchronously: the callback comes only after the background
        // work is finished and frames have run, and then exactly once in the 50 frames stepped.
        Assert.Equal(0, calls);
        SdkTestBed.Wait(adapter.ServicesSDK!.BackgroundInit);
        _bed.Seconds(1);
        Assert.Equal(1, calls);
        Assert.Equal("taptap", adapter.ChannelID);
    }

    [Fact]
    public void WithoutAnAdapterInitCallsBackAtOnceAndNothingElseAnswers()
    {
        var facade = Facade(SDKManager.SDKPlatform.Null);
        Assert.Null(facade.Adapter);
        int calls = 0;
        facade.InitSDK(() => calls++);
        Assert.Equal(1, calls);
        // The lookup gives null here, not the "d" passed as its second argument.
        Assert.Null(facade.GetAbConfig("k", "d"));
        facade.Login(_bed.Fn("success"), _bed.Fn("fail"));
        facade.SendLog("gt_x", "{}");
        _bed.Seconds(1);
        // Neither the success nor the fail handle is called, so a script gets no answer at all to
        // a login without an adapter.
        Assert.Empty(_bed.Journal());
        Assert.False(File.Exists(BrinEventLog.EventFile));
    }

    [Fact]
    public void ALoginAnsweredOnAnotherThreadReachesLuaInTheNextFrame()
    {
        var facade = Facade();
        Ready(facade);
        var adapter = (VeskSDKManager)facade.Adapter!;
        facade.Login(_bed.Code("function(u) journal[#journal + 1] = 'success:' .. u.NickName .. ':' .. u.OpenID .. ':' .. u.LoginType .. ':' .. tostring(u.IsLogin) .. ':' .. tostring(u.isAdult) end"), _bed.Fn("fail"));
        _bed.Seconds(LocalSdkOptions.LoginDelaySeconds);
        SdkTestBed.Wait(adapter.ServicesSDK!.LastLogin);
        Assert.Empty(_bed.Journal()); // answered off the main thread: nothing delivered yet
        _bed.Frames(1);
        var entry = Assert.Single(_bed.Journal());
        // The guest record has a nickname ending in four uppercase hex digits, an OpenID with
        // sixteen lowercase ones, login type 1, logged in and not adult.
        Assert.Matches("^success:游客[0-9A-F]{4}:guest_[0-9a-f]{16}:1:true:false$", entry);
        // Further frames must not deliver the same answer again.
        _bed.Frames(3);
        Assert.Single(_bed.Journal());
    }

    [Fact]
    public void TwoSuccessesBeforeAFrameCallOnlyTheLaterHandleOnceWithTheLaterRecord()
    {
        var facade = Facade();
        var adapter = Ready(facade);
        LocalSdkScript.QueueLogin(LoginOutcome.Success(new BrinUser { NickName = "first", IsLogin = true }));
        LocalSdkScript.QueueLogin(LoginOutcome.Success(new BrinUser { NickName = "second", IsLogin = true }));
        // A Lua function that takes a tag and returns a handler. The parentheses around it below
        // are needed because Lua cannot call a bare function expression.
        var show = "function(tag) return function(u) journal[#journal + 1] = tag .. ':' .. u.NickName end end";
        facade.Login(_bed.Code($"({show})('a')"), _bed.Fn("failA"));
        facade.Login(_bed.Code($"({show})('b')"), _bed.Fn("failB"));
        _bed.Seconds(LocalSdkOptions.LoginDelaySeconds); // both answered by the worker at the end of this frame, before the next frame's delivery
        SdkTestBed.Wait(adapter.ServicesSDK!.LastLogin);
        _bed.Frames(3);
        // The later answer replaces the undelivered one, handle and record together: "a:first" is
        // lost, and neither "a:second" nor a second call may appear.
        Assert.Equal(new[] { "b:second" }, _bed.Journal());
    }

    [Fact]
    public void ASuccessAndAFailureInOneFrameAreDeliveredTogetherSuccessFirst()
    {
        var facade = Facade();
        var adapter = Ready(facade);
        // Outcomes are used in queue order, so the first login fails and the second succeeds. The
        // journal shows the reverse order, which proves that delivery puts success first and that
        // a pending success does not displace a pending failure.
        LocalSdkScript.QueueLogin(LoginOutcome.Failure(500, "busy"));
        LocalSdkScript.QueueLogin(LoginOutcome.Success(new BrinUser { NickName = "ok", IsLogin = true }));
        facade.Login(_bed.Fn("successA"), _bed.Code("function(r) journal[#journal + 1] = 'fail:' .. r.Errno .. ':' .. r.ErrMsg end"));
        facade.Login(_bed.Code("function(u) journal[#journal + 1] = 'success:' .. u.NickName end"), _bed.Fn("failB"));
        _bed.Seconds(LocalSdkOptions.LoginDelaySeconds); // both answered by the worker at the end of this frame, before the next frame's delivery
        SdkTestBed.Wait(adapter.ServicesSDK!.LastLogin);
        _bed.Frames(1);
        Assert.Equal(new[] { "success:ok", "fail:500:busy" }, _bed.Journal());
    }

    [Fact]
    public void ErrorsARepeatedThenBThenAGiveThreeEventsWarningsAndAssertsNone()
    {
        var facade = Facade();
        Ready(facade);
        Log.Error("A");
        Log.Error("A");
        Log.Write(LogType.Exception, "B", "at Board.Move()");
        // This A is reported again because B came between; only a repeat of the error directly
        // before it is dropped. The sequence A, A, B, A therefore gives A, B, A.
        Log.Error("A");
        Log.Warning("W");
        Log.Write(LogType.Assert, "X", string.Empty);
        var events = _bed.Params("gt_error_log");
        Assert.Equal(3, events.Count);
        // Only the start and end are compared, since Log.Error is given no stack text here. The
        // \\n is a backslash and an n: the parameter text is itself JSON and keeps its escape.
        Assert.StartsWith("{\"message\":\"condition = A \\n stackTrace = ", events[0], StringComparison.Ordinal);
        Assert.EndsWith(" \\n type = Error\"}", events[0], StringComparison.Ordinal);
        Assert.Equal("{\"message\":\"condition = B \\n stackTrace = at Board.Move() \\n type = Exception\"}", events[1]);
    }

    [Fact]
    public void TheSlotPlaceholderIsReplacedInForwardedErrors()
    {
        var facade = Facade();
        Ready(facade);
        Log.Write(LogType.Error, "ad 233667172 failed", string.Empty);
        // The placeholder 233667172 in the message becomes the first reward slot's id. The empty
        // stack trace leaves two spaces before the escaped line break.
        Assert.Equal(new[] { "{\"message\":\"condition = ad " + SdkTestBed.Slot1 + " failed \\n stackTrace =  \\n type = Error\"}" }, _bed.Params("gt_error_log"));
    }
}
