/*
 * Checks that the runtime's own classes are registered for Lua under the names, and with the
 * static or instance binding, that scripts rely on. Classes is a hand-kept list; the theory takes
 * one row at a time, gets a state from NewState, finds the class in its Registrations and reports
 * the gaps together. The second test asks Lua itself where the skeleton manager can be reached. A
 * member that scripts begin to call is covered only once it is added to its row.
 */
using Rookery.Engine;
using Rookery.Engine.Platform.Headless;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.LuaHost;

/// <summary>The runtime's own classes carry, under their Lua names, every member the game scripts call.</summary>
public sealed class OwnClassSurfaceTests : IDisposable
{
    private readonly World _world = new(new HeadlessBackend());

    public void Dispose() => _world.Dispose();

    // Lua name, then the members scripts call on it ("static " marks those called on the class table).
    public static TheoryData<string, string> Classes => new()
    {
        { "AppSetting", "static New static AppName static AppVersion static ResVersion static ChannelName static IsTest static ResServer static ConfigServer static LoginServer static GameServer static IsUpdateConfig static IsUpdateApp static IsUpdateRes static appSettingData static AppSettingData" },
        { "GameManager", "Init OnIOSSDKInitFinish RestartGame Clear SetGamePause ResourceManager NetworkManager CoroutineManager SDKManager" },
        { "LuaManager", "InitStart CallMain DoFile DoString GetFunction LuaGC Clear" },
        { "LuaBaseBehaviour", "Init" },
        { "ResourceManager", "InitResManifest Clear LoadPrefab LoadPrefabAsync LoadAsset LoadAssetAsync UnloadAssetBundle" },
        { "NetworkManager", "ConnectServer registerHandler OnDisconnected Close SendMessage SendLoginMessage SendHeartBeat HttpGet HttpPost static loggedIn" },
        { "SDKManager", "Awake InitSDK IOSSDKInitFinish Login LoadRewardAd ShowRewardAd SendLog GetAbConfig JoinQQGroup sdkPlatform" },
        { "SDKUserData", "static New Token OpenID LoginType NickName Avatar IsLogin Mobile isRealNameVerified isAdult" },
        { "SDKResult", "static New Errno ErrMsg" },
        { "GetDataFromFile", "static New static GetData static GetRecordData static setFileData static setRecordData" },
        { "Compression", "static New static Compress static Uncompress" },
        { "NativeTool", "static New static GetMilliSecond static CopyText static PhoneShake static HasVibrator static PasteText static SetLayer static GetAndroidSdkVersion" },
        { "CoroutineManager", "WaitForSeconds Loop WaitForNextFrame StopCoroutineById IWaitForSeconds ILoop IWaitForNextFrame coroutines coroutineNum" },
        {
            "TweenUtils",
            "static DOMoveTo static DOMove static DOLocalMove static DOMoveBySpeed static DOMoveY static DOLocalMoveY static DOLocalMoveX static DOMoveYLoopYoyo static DOLocalMoveYLoopYoyo static DOMoveLoopYoyo " +
            "static DOLocalMoveLoopYoyo static DORotate static DORotateLoopYoyo static DoLocalRotate static DeathAni static DOColor static DOColorLoopYoyo static DOAlpha static DOAlphaLoopYoyo static DOAllAlpha " +
            "static UIDOMoveTo static UIDOMoveToLoopYoyo static UIDOMoveToLoopRestart static UIDOScaleTo static DOScale static DOScaleLoopYoyo static DOScaleV3 static DOScaleV3LoopYoyo static UIDOSizeDeltaTo static UIScrollRectTo " +
            "static UIRectTransTo static Kill static DOLocalJumpFromTo static DOPath static DOMoveToGlobal static DOAnchorPosX static DOAnchorPosY static DOFade static DOColorFade static DOText"
        },
        { "AnimatorCtrl", "GetAnimator Play AddEvent RemoveEvent RemoveAllEvent" },
        { "AnimationLuaEventListener", "AddEvent RemoveEvent RemoveAllEvent" },
        { "ParticalScript", "pauseAll resumeAll setEndCallBack callBack" },
        { "LuaFramework.SkeletonAnimManager", "PlayAnim StopAnim" },
        { "ShakeCamera", "Shake shakeTime shakeAmount" },
        { "UIEventHandler", "OnDestroy AddClickEvent RemoveClickEvent AddDownEvent RemoveDownEvent AddUpEvent RemoveUpEvent AddDragEvent RemoveDragEvent isPenetrate" },
        { "InputEventHandler", "AddMouseButtonDownEvent AddMouseButtonUpEvent AddMouseButtonEvent RemoveMouseButtonDownEvent RemoveMouseButtonUpEvent RemoveMouseButtonEvent" },
        { "InputFieldEventHandler", "AddValueChangedEvent AddEndEditEvent AddSelectEvent ClearEvent OnDestroy" },
        { "Guide", "updateShapeRect SetRect ResetRect IsRaycastLocationValid MaskImg ShowRect ShapeCircle" },
        { "TutorialTool", "SetMaskMaterial SetRect ResetRect IsRaycastLocationValid RectMaterial CircleMaterial" },
        { "CommonStoryTextEx", "playAni stopAni showText" },
        { "CharactorMaterial", "Awake Update ChangeTexture SetTexture" },
        { "GameBgMaterial", "Awake Update ChangeTexture SetTexture" },
        { "UIGrayMaterial", "SetGray Clear" },
        { "GameArray", "SetColorAlpha" },
    };

    /// <summary>
    /// Works in one direction only: each listed member must be bound, while members bound beyond
    /// the list are ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryMemberScriptsCallIsBoundUnderItsName(string luaName, string members)
    {
        using var state = NewState();
        // The full Lua name is compared, including any namespace, so
        // "LuaFramework.SkeletonAnimManager" is found only in that dotted form.
        var registration = state.Registrations.FirstOrDefault(c => c.LuaName == luaName);
        // A class that is not registered at all fails here with its own message, and the code
        // below can rely on registration not being null.
        Assert.True(registration != null, $"{luaName} is not registered");
        var missing = new List<string>();
        var words = members.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The loop walks words, not members, since a static member takes up two of them.
        for (var i = 0; i < words.Length; i++)
        {
            var isStatic = words[i] == "static";
            // The marker applies only to the single name after it, and the extra increment
            // consumes that name. "static New Token" therefore reads as a static New followed by
            // an instance Token. A row must not end with the marker, or this index would run past
            // the array.
            var name = isStatic ? words[++i] : words[i];
            // One name can have several bindings, so all of them are gathered; below it is enough
            // that one has the wanted kind.
            var bound = registration!.Members.Where(m => m.Name == name).ToList();
            // An absent name is reported plainly. A name that is present is then checked for its
            // kind, except "New", which is accepted however it is bound because constructors have
            // a kind of their own.
            if (bound.Count == 0)
            {
                missing.Add(name);
            }
            else if (name != "New" && !bound.Any(m => m.Kind.StartsWith("static", StringComparison.Ordinal) == isStatic))
            {
                // States how scripts call the member and how its first binding was made. A static
                // member bound only on instances is listed as "Name (static, bound as ...)".
                missing.Add($"{name} ({(isStatic ? "static" : "on an instance")}, bound as {bound[0].Kind})");
            }
        }

        // Gaps are collected and shown at once, so a single run lists everything a class lacks.
        Assert.True(missing.Count == 0, $"{luaName} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void TheSkeletonManagerIsReachedOnlyThroughItsNamespaceTable()
    {
        using var state = NewState();
        // The class itself appears to Lua as a table held inside the LuaFramework table.
        Assert.Equal("table", state.DoString("return type(LuaFramework.SkeletonAnimManager)")[0]);
        // Reading an undefined global in Lua gives nil without an error, so "nil" here proves that
        // the short name was not registered as well.
        Assert.Equal("nil", state.DoString("return type(SkeletonAnimManager)")[0]);
    }

    /// <summary>
    /// Builds a state with both rounds of registration, in the order the tests depend on: first
    /// ScriptApi.Register, then RaiseStateCreated. The caller owns the state and has to dispose it,
    /// as both tests do with a using declaration.
    /// </summary>
    private static LuaState NewState()
    {
        var state = new LuaState();
        ScriptApi.Register(state);
        LuaManager.RaiseStateCreated(state);
        return state;
    }
}
