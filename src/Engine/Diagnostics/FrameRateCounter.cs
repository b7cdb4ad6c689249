using System.Globalization;
using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Engine.Diagnostics;

/// <summary>
/// Frame rate (current, average and slowest over a window), frame time and memory, drawn small in the
/// top-right corner. The figures are kept whether or not they are shown.
/// </summary>
public sealed class FrameRateCounter : Behaviour
{
    private FrameStats _stats = new();
    private Text? _label;
    private SceneObject? _display;
    private double _sinceRefresh;
    private bool _showDisplay = true;

    /// <summary>Seconds of frames the figures cover (scene setting).</summary>
    public float WindowSeconds { get; set; } = 1f;

    /// <summary>Seconds between two refreshes of the drawn text.</summary>
    public float RefreshSeconds { get; set; } = 0.25f;

    /// <summary>Bytes of script memory (e.g. the Lua heap), or none when nothing reports it.</summary>
    public Func<long>? ScriptMemoryBytes { get; set; }

    /// <summary>Whether the figures are drawn on screen; off, they are still measured.</summary>
    public bool ShowDisplay
    {
        get => _showDisplay;
        set
        {
            _showDisplay = value;
            _display?.SetActive(value);
        }
    }

    /// <summary>The figures.</summary>
    public FrameStats Stats => _stats;

    /// <summary>The text drawn, or would be drawn, for the current figures.</summary>
    public string DisplayText => Format(_stats, GC.GetTotalMemory(false), ScriptMemoryBytes?.Invoke());

    /// <summary>The display text for a set of figures.</summary>
    public static string Format(FrameStats stats, long managedBytes, long? scriptBytes)
    {
        var c = CultureInfo.InvariantCulture;
        var text = string.Format(c, "{0:0} fps  avg {1:0.0}  min {2:0.0}\n{3:0.00} ms  heap {4:0.0} MB",
            stats.CurrentFps, stats.AverageFps, stats.MinFps, stats.FrameTimeMs, managedBytes / 1048576.0);
        return scriptBytes is { } lua ? text + string.Format(c, "  lua {0:0.0} MB", lua / 1048576.0) : text;
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        _stats = new FrameStats(WindowSeconds);
        var canvas = OverlayUi.Canvas(SceneObject, "FrameRateDisplay", 32_000);
        _display = canvas.SceneObject;
        var rt = OverlayUi.Rect(_display, "Figures", Vector2.One, Vector2.One, Vector2.One, new Vector2(-6, -4), new Vector2(330, 44));
        OverlayUi.Panel(rt, new Color(0, 0, 0, 0.45f), blocksPointer: false);
        var textRect = OverlayUi.Rect(rt.SceneObject, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-8, 0));
        _label = OverlayUi.Label(textRect, string.Empty, 15, new Color(0.75f, 1f, 0.75f), TextAnchor.MiddleRight);
        _display.SetActive(_showDisplay);
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        _stats.Add(Time.UnscaledDeltaTime);
        if (!_showDisplay || _label == null)
        {
            return;
        }

        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh >= RefreshSeconds || _label.Content.Length == 0)
        {
            _sinceRefresh = 0;
            _label.Content = DisplayText;
        }
    }
}
