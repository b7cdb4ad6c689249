using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Logging;
using Rookery.Engine.UI;
using Rookery.Lua;
using Rookery.Runtime.Core;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Diag;

/// <summary>
/// The debug panel of test builds: a small button opens a panel whose buttons run fixed Lua chunks against
/// the game's scripts, clear local data, restart the game, or run a chunk typed into its text field. In a
/// build that is not a test build it removes itself, the log console and the frame-rate display before the
/// first frame.
/// </summary>
/// <remarks>
/// A button of the panel is bound to the handler of its object's name (see <see cref="HandlerNames"/>); the
/// list of handlers is fixed here, nothing else on this component can be reached from the scene.
/// </remarks>
public sealed class DebugTools : Behaviour
{
    private Button? m_DebugBtn;
    private SceneObject? m_DebugPanel;
    private LogConsole? m_DebugLogManager;
    private FrameRateCounter? m_FramerateCounter;
    private LuaManager? m_DebugLuaManager;
    private InputField? m_SnippetInput;
    private Text? m_SnippetResult;
    private Dictionary<string, Action>? _handlers;

    /// <summary>The game's Lua host, found on the "GameManager" object on first use.</summary>
    public LuaManager? DebugLuaManager => m_DebugLuaManager ??= SceneObject.Find("GameManager")?.GetComponent<LuaManager>();

    /// <summary>True while the panel is on screen.</summary>
    public bool IsPanelShown => m_DebugPanel is { ActiveInHierarchy: true };

    /// <summary>Names of the handlers a panel button can be bound to.</summary>
    public IReadOnlyCollection<string> HandlerNames => Handlers.Keys;

    /// <summary>The text the last typed chunk gave (its results, or its error).</summary>
    public string SnippetResult { get; private set; } = string.Empty;

    private Dictionary<string, Action> Handlers => _handlers ??= BuildHandlers();

    /// <summary>Sets what the scene normally sets (for objects made in code).</summary>
    public void Wire(Button? debugButton, SceneObject? panel, LogConsole? console, FrameRateCounter? counter, InputField? snippetInput = null, Text? snippetResult = null)
    {
        m_DebugBtn = debugButton;
        m_DebugPanel = panel;
        m_DebugLogManager = console;
        m_FramerateCounter = counter;
        m_SnippetInput = snippetInput;
        m_SnippetResult = snippetResult;
    }

    /// <summary>Hides the small button and shows the panel.</summary>
    public void OnClickDebugTool()
    {
        m_DebugBtn?.SceneObject.SetActive(false);
        m_DebugPanel?.SetActive(true);
    }

    /// <summary>Shows the small button and hides the panel.</summary>
    public void OnClickPanel()
    {
        m_DebugBtn?.SceneObject.SetActive(true);
        m_DebugPanel?.SetActive(false);
    }

    /// <summary>Runs the fixed chunk of a handler (see <see cref="DebugSnippets"/>).</summary>
    public void RunHandler(string name)
    {
        if (!Handlers.TryGetValue(name, out var handler))
        {
            throw new ArgumentException($"the debug panel has no handler '{name}'", nameof(name));
        }

        handler();
    }

    /// <summary>Deletes the persistent preference "session".</summary>
    public void ClearLogin() => Preferences.DeleteKey("session");

    /// <summary>Deletes the data folder, every preference, then resets the scripts' local data; the game keeps running.</summary>
    public void ClearAllData()
    {
        var folder = Application.PersistentDataPath;
        if (folder.Length > 0 && Directory.Exists(folder))
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[DebugTools] ClearAllData: {folder} could not be deleted: {e.Message}");
            }
        }

        if (folder.Length > 0)
        {
            // The game keeps running and saving: it gets an empty folder, not a missing one.
            Directory.CreateDirectory(folder);
        }

        Preferences.DeleteAll();
        DebugLuaManager?.DoString(DebugSnippets.ResetLocalData);
    }

    /// <summary>Restarts the game through the game manager.</summary>
    public void RestartGame() => SceneObject.Find("GameManager")?.GetComponent<GameManager>()?.RestartGame();

    /// <summary>Runs the text of the panel's field as one chunk and shows what it returned or the error.</summary>
    public void RunSnippet()
    {
        var chunk = m_SnippetInput?.Text ?? string.Empty;
        SnippetResult = Evaluate(chunk);
        if (m_SnippetResult != null)
        {
            m_SnippetResult.Content = SnippetResult;
        }
    }

    /// <summary>Runs <paramref name="chunk"/> in the game's state: "ok", its results, or "error: …".</summary>
    public string Evaluate(string chunk)
    {
        var state = DebugLuaManager?.State;
        if (state == null)
        {
            return "error: no Lua state";
        }

        if (chunk.Trim().Length == 0)
        {
            return string.Empty;
        }

        try
        {
            // An expression is shown with its value; anything else runs as it is.
            object?[] results;
            try
            {
                results = state.DoString("return " + chunk, "DebugPanel");
            }
            catch (LuaException e) when (e.Message.Contains("syntax error", StringComparison.Ordinal) || e.Message.Contains("unexpected symbol", StringComparison.Ordinal) || e.Message.Contains("expected near", StringComparison.Ordinal))
            {
                results = state.DoString(chunk, "DebugPanel");
            }

            return results.Length == 0 ? "ok" : string.Join(", ", results.Select(Describe));
        }
        catch (LuaException e)
        {
            return "error: " + e.Message;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (AppSetting.IsTest)
        {
            if (SceneObject.Parent == null)
            {
                SceneObject.KeepAcrossSceneLoads();
            }

            Bind();
            return;
        }

        if (m_DebugLogManager != null)
        {
            DestroyImmediate(m_DebugLogManager.SceneObject);
        }

        if (m_FramerateCounter != null)
        {
            m_FramerateCounter.ShowDisplay = false;
        }

        DestroyImmediate(SceneObject);
    }

    private static string Describe(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s => s,
        _ => value.ToString() ?? value.GetType().Name,
    };

    private void Run(string chunk) => DebugLuaManager?.DoString(chunk);

    private Dictionary<string, Action> BuildHandlers()
    {
        var handlers = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            ["OnClickDebugTool"] = OnClickDebugTool,
            ["OnClickPanel"] = OnClickPanel,
            ["ClearLogin"] = ClearLogin,
            ["ClearAllData"] = ClearAllData,
            ["RestartGame"] = RestartGame,
            ["RunSnippet"] = RunSnippet,
        };
        foreach (var (handler, chunk) in DebugSnippets.All)
        {
            handlers[handler] = () => Run(chunk);
        }

        return handlers;
    }

    // The small button opens the panel; every button under the panel runs the handler its object is named after.
    private void Bind()
    {
        m_DebugBtn?.OnClick.AddListener(OnClickDebugTool);
        if (m_DebugPanel == null)
        {
            return;
        }

        foreach (var button in m_DebugPanel.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (Handlers.TryGetValue(button.SceneObject.Name, out var handler))
            {
                button.OnClick.AddListener(handler);
            }
        }

        if (m_FramerateCounter != null && m_FramerateCounter.ScriptMemoryBytes == null)
        {
            m_FramerateCounter.ScriptMemoryBytes = () => (DebugLuaManager?.State?.MemoryKilobytes ?? 0) * 1024L;
        }
    }
}
