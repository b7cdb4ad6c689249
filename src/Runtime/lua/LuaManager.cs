using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Runtime.Core;
using Rookery.Runtime.Diag;

namespace Rookery.Runtime.LuaHost;

/// <summary>
/// Owns the app's single Lua state: created with its modules and the script API when the component is
/// added, started (search folders, pump) by <see cref="InitStart"/>, and torn down by <see cref="Clear"/>.
/// </summary>
[LuaExport("LuaManager")]
public sealed class LuaManager : Behaviour
{
    /// <summary>The sub-folders searched under each script root, in order.</summary>
    private static readonly string[] m_LuaSearchPaths = { "", "server/", "server/game/", "Common/", "server/game/config/", "server/robot/", "server/user/" };

    private LuaState? m_LuaState;
    private LuaLooperComponent? m_LuaLooper;
    private IPackageFileReader? m_PackageReader;
    private bool m_Started;
    private bool m_ClearPending;

    /// <summary>Registers extra classes on every new state (the app adds its platform stand-ins here).</summary>
    public static event Action<LuaState>? StateCreated;

    /// <summary>Runs the <see cref="StateCreated"/> registrations on a state.</summary>
    [LuaHide]
    public static void RaiseStateCreated(LuaState state) => StateCreated?.Invoke(state);

    /// <summary>The state, or null once cleared.</summary>
    [LuaHide]
    public LuaState? State => m_LuaState;

    /// <summary>The search folders set by <see cref="InitStart"/>, in order.</summary>
    [LuaHide]
    public List<string> SearchFolders { get; } = new();

    /// <summary>The chunk name of a script file of the game: its path below the package's resource folder or below the hot-update folder ("lua/game/title.lua"), or null.</summary>
    [LuaHide]
    public static string? ChunkNameOf(string scriptPath)
    {
        foreach (var root in ScriptRoots())
        {
            if (DevelopmentRun.Below(root, scriptPath) is { } relative)
            {
                return relative;
            }
        }

        return null;
    }

    /// <summary>Sets the search folders, starts the state and its per-frame pump.</summary>
    public void InitStart()
    {
        if (m_LuaState == null)
        {
            return;
        }

        // Once per state: a second start would add the search folders again and a second pump.
        if (m_Started)
        {
            Log.Warning("[LuaManager] InitStart: the state has already been started; the call is ignored");
            return;
        }

        m_Started = true;
        InitLuaPath();

        // The binding layer runs its prelude when the state is created, so starting it needs no further step.
        StartLooper();
    }

    /// <summary>Runs "Main.lua" and calls the global function Main.</summary>
    public void CallMain()
    {
        if (m_LuaState == null)
        {
            return;
        }

        try
        {
            m_LuaState.DoFile("Main.lua");
        }
        catch (LuaException)
        {
            // The binding layer has logged the failure with its file and line; Main is not called.
            return;
        }

        using var main = m_LuaState.GetFunction("Main");
        if (main == null)
        {
            Log.Error("[LuaManager] CallMain: the global function Main does not exist");
            return;
        }

        try
        {
            main.Call();
        }
        catch (LuaException e)
        {
            Log.Error("[LuaManager] Main failed: " + e.Message, e);
        }
    }

    /// <summary>Runs a script file found through the search folders.</summary>
    public void DoFile(string filename)
    {
        try
        {
            m_LuaState?.DoFile(filename);
        }
        catch (LuaException)
        {
            // Logged by the binding layer; nothing after the failing point runs.
        }
    }

    /// <summary>Runs a text as one chunk.</summary>
    public void DoString(string luaStr)
    {
        try
        {
            m_LuaState?.DoString(luaStr);
        }
        catch (LuaException)
        {
            // Logged by the binding layer.
        }
    }

    /// <summary>A function by global name or dotted path ("Game.OnPause"), or nil (the miss is logged).</summary>
    public LuaFunction? GetFunction(string funcStr)
    {
        if (m_LuaState == null)
        {
            return null;
        }

        var fn = m_LuaState.GetFunction(funcStr);
        if (fn == null)
        {
            Log.Info($"[LuaManager] GetFunction: no function '{funcStr}'");
        }

        return fn;
    }

    /// <summary>Runs a full garbage collection.</summary>
    public void LuaGC() => m_LuaState?.FullGC();

    /// <summary>Stops the pump and closes the state; a second call does nothing.</summary>
    /// <remarks>Asked for from a script (a timer, a coroutine, an event handler), the state cannot close under the
    /// running code: the clear then happens as soon as the outermost call into Lua has returned.</remarks>
    public void Clear()
    {
        if (m_LuaState is { IsRunningLua: true })
        {
            if (!m_ClearPending)
            {
                m_ClearPending = true;
                Log.Info("[LuaManager] Clear: Lua code is running; the state closes when it returns");
                m_LuaState.WhenLuaIdle(Clear);
            }

            return;
        }

        m_ClearPending = false;
        if (m_LuaLooper != null)
        {
            DestroyImmediate(m_LuaLooper);
            m_LuaLooper = null;
        }

        if (m_LuaState != null)
        {
            m_LuaState.FullGC();
            m_LuaState.Dispose();
            m_LuaState = null;
            Log.Info("[LuaManager] Clear: the Lua state is closed");
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_PackageReader = new PackageFileReader(Application.StreamingAssetsPath);

        // The scripts' waits count the world's game time from their first call on, also in a state made late in the game.
        var clock = World.Current.Clock;
        try
        {
            m_LuaState = new LuaState(new LuaStateOptions
            {
                Log = ToEngineLog,
                Clock = () => clock.InFixedStep ? clock.FixedTime : clock.Time,
                PackageFolder = Application.StreamingAssetsPath,
                PackageReader = m_PackageReader,
                ChunkName = ChunkNameOf,
                SourceFile = DevelopmentRun.SourceFileOf,
                ScriptError = DevelopmentRun.ReportScriptError,
            });
            ScriptApi.Register(m_LuaState);
            RaiseStateCreated(m_LuaState);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or LuaException or InvalidOperationException)
        {
            Log.Error("[LuaManager] the Lua state could not be created: " + e.Message);
            m_LuaState?.Dispose();
            m_LuaState = null;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Clear();

    private static void ToEngineLog(LuaLogLevel level, string text)
    {
        switch (level)
        {
            case LuaLogLevel.Error:
                Log.Write(LogType.Error, text, string.Empty);
                break;
            case LuaLogLevel.Warning:
                Log.Warning(text);
                break;
            default:
                Log.Info(text);
                break;
        }
    }

    private void InitLuaPath()
    {
        var dataRoot = Application.PersistentDataPath + "/" + AppSetting.AppName.ToLowerInvariant() + "/lua/";
        var packageRoot = Application.StreamingAssetsPath + "/lua/";
        foreach (var root in new[] { dataRoot, packageRoot })
        {
            if (root.Length == 0)
            {
                continue;
            }

            foreach (var sub in m_LuaSearchPaths)
            {
                var folder = root + sub;
                SearchFolders.Add(folder);
                m_LuaState!.AddSearchPath(folder);
            }
        }
    }

    private static IEnumerable<string> ScriptRoots()
    {
        if (Application.StreamingAssetsPath.Length > 0)
        {
            yield return Application.StreamingAssetsPath;
        }

        // The hot update keeps the newer scripts in the data folder, below a folder named after the app.
        if (Application.PersistentDataPath.Length > 0 && AppSetting.appSettingData is { } settings && settings.appName.Length > 0)
        {
            yield return Path.Combine(Application.PersistentDataPath, settings.appName.ToLowerInvariant());
        }
    }

    private void StartLooper()
    {
        m_LuaLooper = SceneObject.AddComponent<LuaLooperComponent>();
        m_LuaLooper.SetState(m_LuaState!);
    }
}
