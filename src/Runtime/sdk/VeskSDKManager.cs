using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Sdk;

namespace Rookery.Runtime.Sdk;

/// <summary>
/// The adapter of the publisher's game-services SDK: picks the configuration row of the app's channel,
/// initialises the SDK (consent flow included), creates the rewarded-video manager once the SDK is ready, maps
/// login answers to <see cref="SDKUserData"/> and <see cref="SDKResult"/>, and passes event-log and A/B calls on.
/// </summary>
public sealed class VeskSDKManager : ISDKManager
{
    /// <summary>Scripts write this number where an event must carry the rewarded-video slot id.</summary>
    public const string REWARD_AD_ID_PLACEHOLDER = "233667172";

    /// <summary>The privacy policy's update date.</summary>
    public static readonly DateOnly PRIVACY_POLICY_UPDATE_DATE = new(2008, 1, 1);

    /// <summary>The privacy policy's valid-from date.</summary>
    public static readonly DateOnly PRIVACY_POLICY_VALID_DATE = new(2008, 1, 2);

    private readonly Dictionary<string, VeskSDKConfig> m_Configs = new(StringComparer.Ordinal);
    private string m_AppID = string.Empty;
    private string m_RewardAdID = string.Empty;
    private string m_ChannelID = string.Empty;
    private readonly string appName;
    private readonly string companyName;
    private VeskSDKAdManager? m_VeskSDKAdManager;
    private BrinServicesSDK? m_ServicesSDK;
    private Action? m_SDKInitCallback;
    private bool m_HasInit;
    private readonly VeskSDKSettings m_Settings;
    private readonly string m_SettingsError;

    /// <summary>Builds the configuration table from the package's SDK settings file.</summary>
    public VeskSDKManager()
        : this(VeskSDKSettings.PackageFile)
    {
    }

    /// <summary>Builds the configuration table from a settings file.</summary>
    public VeskSDKManager(string settingsPath)
    {
        if (!VeskSDKSettings.TryLoad(settingsPath, out m_Settings, out var settingsError))
        {
            // A run from the game's source names its settings/SdkSettings.json, not the built package's copy.
            settingsError = Diag.DevelopmentRun.ShowPaths(settingsError);
            Log.Error("[VeskSDKManager] " + settingsError);
        }

        m_SettingsError = settingsError;

        foreach (var w in m_Settings.Warnings)
        {
            Log.Warning("[VeskSDKManager] SDK settings: " + w);
        }

        var s = m_Settings;
        m_Configs["android"] = Row(s.CredentialA, "101", s.RewardSlot1);
        m_Configs["ios"] = Row(s.CredentialB, "App Store", s.RewardSlot2);
        m_Configs["android_hykb"] = Row(s.CredentialA, "hykb", s.RewardSlot1);
        m_Configs["android_taptap"] = Row(s.CredentialA, "taptap", s.RewardSlot1);
        m_Configs["android_erss"] = Row(s.CredentialC, "233", s.RewardSlot3);
        appName = s.AppName;
        companyName = s.CompanyName;
    }

    /// <summary>The distribution channel name set by the facade.</summary>
    public string ChannelName { get; set; } = string.Empty;

    /// <summary>True once the SDK reported ready.</summary>
    internal bool HasInit => m_HasInit;

    /// <summary>The chosen row's channel id (empty until <see cref="InitSDK"/>).</summary>
    internal string ChannelID => m_ChannelID;

    /// <summary>The chosen row's slot id (empty until <see cref="InitSDK"/>).</summary>
    internal string RewardAdID => m_RewardAdID;

    /// <summary>The chosen row's credential (empty until <see cref="InitSDK"/>).</summary>
    internal string AppID => m_AppID;

    /// <summary>The SDK object (none before <see cref="InitSDK"/>).</summary>
    internal BrinServicesSDK? ServicesSDK => m_ServicesSDK;

    /// <summary>The rewarded-video manager (none before the SDK is ready).</summary>
    internal VeskSDKAdManager? AdManager => m_VeskSDKAdManager;

    /// <summary>The configuration table.</summary>
    internal IReadOnlyDictionary<string, VeskSDKConfig> Configs => m_Configs;

    /// <summary>The on-screen message of a settings problem, while shown.</summary>
    internal SdkSettingsErrorView? SettingsErrorView { get; private set; }

    /// <inheritdoc />
    public void InitSDK(Action initCallback)
    {
        ArgumentNullException.ThrowIfNull(initCallback);
        Log.Info("[VeskSDKManager] InitSDK");
        if (m_HasInit)
        {
            initCallback();
            return;
        }

        m_SDKInitCallback = initCallback;
        if (m_SettingsError.Length > 0)
        {
            // Without its settings the SDK cannot start: the boot waits, and the player sees why.
            Log.Error("[VeskSDKManager] InitSDK stopped: " + m_SettingsError);
            SettingsErrorView ??= SdkSettingsErrorView.Show(m_SettingsError);
            Diag.DevelopmentRun.Report(new Engine.Diagnostics.ErrorReport(
                Diag.DevelopmentRun.SdkSettingsErrorTitle, m_SettingsError, Diag.DevelopmentRun.ShowPath(VeskSDKSettings.PackageFile), string.Empty));
            return;
        }

        m_ServicesSDK = new BrinServicesSDK();
        var key = string.IsNullOrEmpty(ChannelName) ? "android" : "android_" + ChannelName;
        if (!m_Configs.TryGetValue(key, out var row))
        {
            row = m_Configs["android"];
        }

        m_AppID = row.appID;
        m_RewardAdID = row.rewardAdID;
        m_ChannelID = row.channelID;
        Log.Info("[VeskSDKManager] InitSDK AppID: ");
        Log.Info("[VeskSDKManager] InitSDK RewardAdID: " + m_RewardAdID);
        Log.Info("[VeskSDKManager] InitSDK ChannelID: " + m_ChannelID);

        var config = new BrinSdkConfigBuilder()
            .AppId(m_AppID)
            .AppName(appName)
            .CompanyName(companyName)
            .PrivacyPolicyDates(PRIVACY_POLICY_UPDATE_DATE, PRIVACY_POLICY_VALID_DATE)
            .CompanyAddress(m_Settings.CompanyAddress)
            .Channel(m_ChannelID)
            .Debug(false)
            .LoginMode(BrinLoginMode.Silent)
            .OneTapLogin(m_Settings.Carriers)
            .Build();
        m_ServicesSDK.Init(config);
        m_ServicesSDK.SetPrivacyPolicyCallback(new BrinPrivacyPolicyCallback());
        m_ServicesSDK.SetInitCallback(new SdkInitCallback { callFunc = OnSDKInitFinish });
        m_ServicesSDK.StartApmAgent();
    }

    /// <summary>The SDK is ready: conversion event, ad manager and first video load, then the caller's callback.</summary>
    internal void OnSDKInitFinish()
    {
        Log.Info("[VeskSDKManager] OnSDKInitFinish");
        SendLog("gt_module_conversion", "{\"module_id\":1, \"module_name\":\"启动游戏\"}");
        m_ServicesSDK ??= new BrinServicesSDK();
        Log.Info("[VeskSDKManager] SessionId: " + m_ServicesSDK.GetSessionId());
        m_VeskSDKAdManager?.Dispose();
        m_VeskSDKAdManager = new VeskSDKAdManager(m_ServicesSDK.GetAdManager(), m_RewardAdID);
        m_VeskSDKAdManager.CacheRewardAd();
        var callback = m_SDKInitCallback;
        m_HasInit = true;
        m_SDKInitCallback = null;
        callback?.Invoke();
    }

    /// <inheritdoc />
    public void IOSSDKInitFinish()
    {
        Log.Info("IOSSDKInitFinish ");
        OnSDKInitFinish();
    }

    /// <inheritdoc />
    public void SendLog(string eventName, string strParams)
    {
        var replaced = (strParams ?? string.Empty).Replace(REWARD_AD_ID_PLACEHOLDER, m_RewardAdID, StringComparison.Ordinal);
        Log.Info("SendLog" + eventName);
        Log.Info("SendLog" + replaced);
        BrinEventLog.RecordEvent(eventName, replaced);
    }

    /// <inheritdoc />
    public string GetAbConfig(string key, string defaultValue)
    {
        var value = BrinEventLog.GetAbConfig(key, defaultValue);
        Log.Info("GetAbConfig()11:" + value);
        return value;
    }

    /// <inheritdoc />
    public void Login(Action<SDKUserData> success, Action<SDKResult> fail)
    {
        Log.Info("[VeskSDKManager] Login");
        m_ServicesSDK ??= new BrinServicesSDK();
        m_ServicesSDK.Login(new LoginCallback
        {
            m_Success = user =>
            {
                Log.Info("登录成功！");
                Log.Info("login onSuc:" + string.Join(",", user.NickName, user.OpenId, user.Avatar, user.Mobile, user.LoginType, Flag(user.IsLogin), Flag(user.IsRealNameVerified), Flag(user.IsAdult)));
                success(new SDKUserData
                {
                    Token = user.Token,
                    OpenID = user.OpenId,
                    LoginType = user.LoginType,
                    NickName = user.NickName,
                    Avatar = user.Avatar,
                    IsLogin = user.IsLogin,
                    Mobile = user.Mobile,
                    isRealNameVerified = user.IsRealNameVerified,
                    isAdult = user.IsAdult,
                });
            },
            m_Fail = result =>
            {
                Log.Info("登录失败！");
                Log.Info("login OnFail:" + result.Errno + ",errmsg:" + result.ErrMsg);
                fail(new SDKResult { Errno = result.Errno, ErrMsg = result.ErrMsg });
            },
        });
    }

    /// <inheritdoc />
    public void LoadRewardAd() => m_VeskSDKAdManager?.LoadRewardAd();

    /// <inheritdoc />
    public void ShowRewardAd(LuaFunction? success, LuaFunction? fail, LuaFunction? close, int type, string scene, LuaFunction? logFunc) =>
        m_VeskSDKAdManager?.ShowRewardAd(success, fail, close, type, scene, logFunc);

    private static VeskSDKConfig Row(string appId, string channelId, string rewardAdId) => new() { appID = appId, channelID = channelId, rewardAdID = rewardAdId };

    private static string Flag(bool b) => b ? "True" : "False";
}
