using System.Collections;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Scenes;
using Rookery.Lua;
using Rookery.Runtime.Anim;
using Rookery.Runtime.LuaHost;
using Rookery.Runtime.Net;
using Rookery.Runtime.Resources;
using Rookery.Runtime.Sdk;
using Rookery.Runtime.Update;

namespace Rookery.Runtime.Core;

/// <summary>
/// Adds the runtime's managers and drives the boot as a chain of completion callbacks:
/// SDK ready → hot update → bundle manifest → Lua Main. Also restarts the game in place and
/// forwards pause and resume to the scripts.
/// </summary>
[LuaExport("GameManager")]
public sealed class GameManager : Behaviour
{
    /// <summary>The scene the boot and the restart load.</summary>
    public const string START_SCENE = "start";

    /// <summary>Name of the tween library's root object (the one its runner lives on), spared by the restart.</summary>
    public const string TWEEN_ROOT_NAME = "[Tween]";

    private UpdateManager? m_UpdateManager;
    private LuaManager? m_LuaManager;
    private NetworkManager? m_NetworkManager;
    private ResourceManager? m_ResourceManager;
    private CoroutineManager? m_CoroutineManager;
    private SDKManager? m_SDKManager;
    private bool m_Initialized;
    private bool m_ClearPending;

    /// <summary>The resource facade.</summary>
    public ResourceManager? ResourceManager => m_ResourceManager;

    /// <summary>The game-server session.</summary>
    public NetworkManager? NetworkManager => m_NetworkManager;

    /// <summary>The timer scheduler.</summary>
    public CoroutineManager? CoroutineManager => m_CoroutineManager;

    /// <summary>The SDK facade (on its own object).</summary>
    public SDKManager? SDKManager => m_SDKManager;

    /// <summary>The Lua host, for the runtime (not exported to scripts).</summary>
    [LuaHide]
    public LuaManager? LuaHost => m_LuaManager;

    /// <summary>
    /// Runs at the start of every restart, after its one-frame wait and before anything is torn down: a game run
    /// from its source folder brings edited files into the package here. Null (nothing to do) in a package run.
    /// </summary>
    [LuaHide]
    public static Action? BeforeRestart { get; set; }

    /// <summary>Adds the managers in order, finds the SDK facade and starts its initialisation.</summary>
    public void Init()
    {
        // Once per game manager: a second Init would add a second set of managers and boot twice.
        if (m_Initialized)
        {
            Log.Warning("[GameManager] Init: already initialised; the call is ignored");
            return;
        }

        m_Initialized = true;

        // Bundles in the hot-update folder live under the app's name, which the update may change.
        AssetBundleManager.AppNameSource = static () => AppSetting.AppName;
        m_UpdateManager = SceneObject.AddComponent<UpdateManager>();
        m_LuaManager = SceneObject.AddComponent<LuaManager>();
        m_NetworkManager = SceneObject.AddComponent<NetworkManager>();
        m_ResourceManager = SceneObject.AddComponent<ResourceManager>();
        m_CoroutineManager = SceneObject.AddComponent<CoroutineManager>();
        m_SDKManager = World.Current.Roots.FirstOrDefault(r => r.Name == "SDKManager" && !r.IsDestroyed)?.GetComponent<SDKManager>();
        if (m_SDKManager == null)
        {
            Log.Error("[GameManager] Init: the start scene has no root object \"SDKManager\" with the SDK facade; the boot waits");
            return;
        }

        m_SDKManager.InitSDK(OnInitSDKEnd);
    }

    /// <summary>Logs and forwards to the SDK facade.</summary>
    public void OnIOSSDKInitFinish()
    {
        Log.Info("[GameManager] OnIOSSDKInitFinish");
        m_SDKManager?.IOSSDKInitFinish();
    }

    /// <summary>Restarts the game in place (also bound to the space bar).</summary>
    public void RestartGame()
    {
        Log.Info("RestartGame");
        StartCoroutine(Restart());
    }

    /// <summary>Releases the Lua state, then every asset bundle.</summary>
    /// <remarks>Asked for while Lua code runs (a script's timer or handler), the whole clear waits until that code
    /// has returned, so the bundles are still released after the state, as always.</remarks>
    public void Clear()
    {
        if (m_LuaManager?.State is { IsRunningLua: true } state)
        {
            if (!m_ClearPending)
            {
                m_ClearPending = true;
                Log.Info("[GameManager] Clear: Lua code is running; the clear happens when it returns");
                state.WhenLuaIdle(Clear);
            }

            return;
        }

        m_ClearPending = false;
        if (m_LuaManager != null)
        {
            m_LuaManager.Clear();
        }

        if (m_ResourceManager != null)
        {
            m_ResourceManager.Clear();
        }
    }

    /// <summary>Tells the scripts the app went to the background (true) or came back (false).</summary>
    public void SetGamePause(bool isPause)
    {
        if (m_LuaManager == null)
        {
            return;
        }

        var fn = m_LuaManager.GetFunction("Game.OnPause");
        if (fn == null)
        {
            return;
        }

        try
        {
            fn.Call(isPause);
        }
        finally
        {
            fn.Dispose();
        }
    }

    private void OnInitSDKEnd()
    {
        Log.Info("[GameManager] OnInitSDKEnd");
        if (m_UpdateManager == null || m_UpdateManager.IsDestroyed)
        {
            return;
        }

        m_UpdateManager.StartUpdate(OnUpdateEnd);
    }

    private void OnUpdateEnd()
    {
        if (m_UpdateManager != null)
        {
            DestroyImmediate(m_UpdateManager);
            m_UpdateManager = null;
        }

        if (m_ResourceManager == null || m_ResourceManager.IsDestroyed)
        {
            return;
        }

        m_ResourceManager.Initialize();
        m_ResourceManager.InitResManifest("StreamingAssets", OnResourceInitEnd);
    }

    private void OnResourceInitEnd()
    {
        if (m_LuaManager == null || m_LuaManager.IsDestroyed)
        {
            return;
        }

        m_LuaManager.InitStart();
        m_LuaManager.CallMain();
    }

    private IEnumerator Restart()
    {
        yield return null;
        BeforeRestart?.Invoke();
        foreach (var obj in World.Current.AllActiveObjects())
        {
            if (obj.Parent == null && !obj.IsDestroyed && obj.Name != "SDKManager" && obj.Name != TWEEN_ROOT_NAME)
            {
                DestroyImmediate(obj);
            }
        }

        // This routine's own object is gone by now; the load still happens.
        World.Current.Scenes.Load(START_SCENE);
    }
}
