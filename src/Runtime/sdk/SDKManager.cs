using System.Text;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;

namespace Rookery.Runtime.Sdk;

/// <summary>
/// The one component through which the boot and the scripts reach the publisher SDK. It lives on the
/// root object "SDKManager", survives scene loads and restarts, moves login answers onto the main
/// thread and forwards engine errors to the SDK's event log.
/// </summary>
[LuaExport("SDKManager")]
public sealed class SDKManager : Behaviour
{
    /// <summary>Which adapter to create (consulted only at creation).</summary>
    public SDKPlatform sdkPlatform = SDKPlatform.Drav;

    private readonly object m_LoginLock = new();
    private ISDKManager? curSdk;
    private LuaFunction? loginSuccess;
    private LuaFunction? loginFail;
    private SDKUserData? loginUserData;
    private SDKResult? loginResult;
    private string lastErrmessage = string.Empty;
    private bool m_Subscribed;

    /// <summary>Which adapters exist.</summary>
    public enum SDKPlatform
    {
        /// <summary>No adapter.</summary>
        Null = 0,

        /// <summary>The publisher adapter.</summary>
        Drav = 1,
    }

    /// <summary>Creates the adapter for <see cref="SDKPlatform.Drav"/>; set by the app (the local publisher SDK) before the start scene loads.</summary>
    [LuaHide]
    public static Func<ISDKManager?>? AdapterFactory { get; set; }

    /// <summary>The Android activity bridge; the desktop one answers false.</summary>
    [LuaHide]
    public static IAndroidBridge AndroidBridge { get; set; } = new DesktopAndroidBridge();

    /// <summary>The adapter, or null.</summary>
    [LuaHide]
    public ISDKManager? Adapter => curSdk;

    /// <summary>Forwards to the adapter; without one the callback runs at once so a build without the publisher's SDK still boots.</summary>
    public void InitSDK(Action initCallback)
    {
        if (curSdk == null)
        {
            initCallback();
            return;
        }

        curSdk.InitSDK(initCallback);
    }

    /// <summary>Forwards to the adapter.</summary>
    public void IOSSDKInitFinish() => curSdk?.IOSSDKInitFinish();

    /// <summary>Starts a login; the answer reaches the scripts in a later frame.</summary>
    public void Login(LuaFunction? success, LuaFunction? fail)
    {
        if (curSdk == null)
        {
            return;
        }

        // The answer may come on an SDK thread: record and handle are published together under one lock.
        curSdk.Login(
            userData =>
            {
                lock (m_LoginLock)
                {
                    loginUserData = userData;
                    loginSuccess = success;
                }
            },
            result =>
            {
                lock (m_LoginLock)
                {
                    loginResult = result;
                    loginFail = fail;
                }
            });
    }

    /// <summary>Forwards to the adapter.</summary>
    public void LoadRewardAd() => curSdk?.LoadRewardAd();

    /// <summary>Forwards to the adapter.</summary>
    public void ShowRewardAd(LuaFunction? success, LuaFunction? fail, LuaFunction? close, int type, string scene, LuaFunction? logFunc) =>
        curSdk?.ShowRewardAd(success, fail, close, type, scene, logFunc);

    /// <summary>Forwards to the adapter.</summary>
    public void SendLog(string eventName, string strParams) => curSdk?.SendLog(eventName, strParams);

    /// <summary>The adapter's value, or nil without an adapter.</summary>
    public string? GetAbConfig(string key, string defaultValue) => curSdk?.GetAbConfig(key, defaultValue);

    /// <summary>Asks the Android activity to open a QQ group and calls success or fail before returning.</summary>
    public void JoinQQGroup(string key, string iosKey, string iosUid, LuaFunction? success, LuaFunction? fail)
    {
        Log.Info("JoinQQGroup" + key);
        if (AndroidBridge.JoinQQGroup(key))
        {
            success?.Call();
        }
        else
        {
            fail?.Call();
        }
    }

    /// <summary>The creation step (scripts may call it as Awake): a duplicate facade removes itself, else the adapter is made and the log forwarding subscribed.</summary>
    [LuaName("Awake")]
    protected override void Awake()
    {
        if (World.Current.FindComponents<SDKManager>().Count(m => !m.IsDestroyed) > 1)
        {
            DestroyImmediate(SceneObject);
            return;
        }

        SceneObject.KeepAcrossSceneLoads();
        if (sdkPlatform == SDKPlatform.Drav && AdapterFactory != null)
        {
            // A factory may decline (a game that brings no settings for the publisher's SDK runs without it).
            curSdk = AdapterFactory();
            if (curSdk != null)
            {
                curSdk.ChannelName = Core.AppSetting.ChannelName;
            }
        }
        else if (sdkPlatform == SDKPlatform.Drav)
        {
            Log.Warning("[SDKManager] no publisher SDK adapter is installed; running without one");
        }

        Log.MessageReceived += HandleLog;
        m_Subscribed = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        LuaFunction? success, fail;
        SDKUserData? userData;
        SDKResult? result;
        lock (m_LoginLock)
        {
            success = loginSuccess;
            fail = loginFail;
            userData = loginUserData;
            result = loginResult;
            loginSuccess = null;
            loginFail = null;
        }

        if (success is { IsAlive: true })
        {
            success.Call(userData);
        }

        if (fail is { IsAlive: true })
        {
            fail.Call(result);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_Subscribed)
        {
            Log.MessageReceived -= HandleLog;
            m_Subscribed = false;
        }
    }

    /// <summary>Forwards engine errors and exceptions (not immediate repeats) as "gt_error_log" events.</summary>
    internal void HandleLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Exception)
        {
            return;
        }

        if (string.Equals(condition, lastErrmessage, StringComparison.Ordinal))
        {
            return;
        }

        lastErrmessage = condition;
        var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "condition = {0} \n stackTrace = {1} \n type = {2}", condition, stackTrace, type == LogType.Error ? "Error" : "Exception");
        SendLog("gt_error_log", "{\"message\":\"" + EscapeJson(message) + "\"}");
    }

    /// <summary>Escapes text for a JSON string so the event parameter stays valid JSON.</summary>
    internal static string EscapeJson(string text)
    {
        var sb = new StringBuilder(text.Length + 16);
        foreach (var ch in text)
        {
            switch (ch)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (ch < 0x20)
                    {
                        sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(ch);
                    }

                    break;
            }
        }

        return sb.ToString();
    }
}
