using Rookery.Lua;

namespace Rookery.Runtime.Sdk;

/// <summary>What the facade asks of a publisher SDK adapter.</summary>
public interface ISDKManager
{
    /// <summary>The distribution channel, set once right after creation.</summary>
    string ChannelName { set; }

    /// <summary>Initialises the SDK and calls <paramref name="func"/> once it is ready (on the main thread).</summary>
    void InitSDK(Action func);

    /// <summary>Logs in; exactly one callback runs later, possibly on another thread.</summary>
    void Login(Action<SDKUserData> success, Action<SDKResult> fail);

    /// <summary>Makes sure a rewarded video is being loaded.</summary>
    void LoadRewardAd();

    /// <summary>Shows a rewarded video.</summary>
    void ShowRewardAd(LuaFunction? success, LuaFunction? fail, LuaFunction? close, int type, string scene, LuaFunction? logFunc);

    /// <summary>Records an event in the SDK's event log.</summary>
    void SendLog(string eventName, string strParams);

    /// <summary>Treats the SDK as initialised.</summary>
    void IOSSDKInitFinish();

    /// <summary>Reads an A/B configuration value.</summary>
    string GetAbConfig(string key, string defaultValue);
}
