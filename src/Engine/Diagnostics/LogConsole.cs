using System.Collections.Concurrent;
using System.Numerics;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;
using Rookery.Engine.UI.Events;

namespace Rookery.Engine.Diagnostics;

/// <summary>
/// The in-game log console: every line of the engine's log (engine, scripts, SDK alike) kept in a ring of
/// the last <see cref="HistorySize"/>, shown in an overlay with counts per level, level and text filters,
/// collapsing of repeated lines, the stack trace of a selected line, copy and clear. The backquote key and a
/// small on-screen button open and close it. Closed, it only moves arriving lines into the ring.
/// </summary>
public sealed class LogConsole : Behaviour, ILogSink
{
    private readonly ConcurrentQueue<(LogType Type, string Message, string Stack)> _incoming = new();
    private int _incomingCount;
    private LogRing _ring = new(1000);
    private LogConsoleView? _view;
    private SceneObject? _toggleButton;

    /// <summary>Lines kept (scene setting; read when the console is created).</summary>
    public int HistorySize { get; set; } = 1000;

    /// <summary>The key that opens and closes the console.</summary>
    public Key ToggleKey { get; set; } = Key.Grave;

    /// <summary>Whether the small on-screen button is shown while the console is closed.</summary>
    public bool ShowToggleButton { get; set; } = true;

    /// <summary>Opens the console before the first frame (scene setting).</summary>
    public bool OpenOnStart { get; set; }

    /// <summary>The lines kept.</summary>
    public LogRing History => _ring;

    /// <summary>What the list shows.</summary>
    public LogFilter Filter { get; } = new();

    /// <summary>The line whose details are shown, or none.</summary>
    public LogEntry? Selected { get; set; }

    /// <summary>True while the overlay is open.</summary>
    public bool IsOpen => _view is { IsShown: true };

    /// <summary>The rows the list shows now (filter applied), for tests and tools.</summary>
    public IReadOnlyList<LogRow> Rows
    {
        get
        {
            var rows = new List<LogRow>();
            _ring.Query(Filter, rows);
            return rows;
        }
    }

    /// <inheritdoc />
    public void Write(LogType type, string message, string stackTrace)
    {
        // Any thread; a console that stopped draining (disabled) keeps no more than its history waiting.
        _incoming.Enqueue((type, message ?? string.Empty, stackTrace ?? string.Empty));
        if (Interlocked.Increment(ref _incomingCount) > Math.Max(1, HistorySize) && _incoming.TryDequeue(out _))
        {
            Interlocked.Decrement(ref _incomingCount);
        }
    }

    /// <summary>Opens the overlay (built on first use).</summary>
    public void Open()
    {
        _view ??= new LogConsoleView(this, SceneObject);
        _view.SetShown(true);
        _toggleButton?.SetActive(false);
    }

    /// <summary>Closes the overlay.</summary>
    public void Close()
    {
        _view?.SetShown(false);
        _toggleButton?.SetActive(ShowToggleButton);
    }

    /// <summary>Opens a closed console, closes an open one.</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Forgets every line.</summary>
    public void ClearHistory()
    {
        _ring.Clear();
        Selected = null;
    }

    /// <summary>The selected line with its stack trace, or else every listed row, one per line.</summary>
    public string CopyText()
    {
        if (Selected is { } s)
        {
            return s.StackTrace.Length > 0 ? s.Message + "\n" + s.StackTrace : s.Message;
        }

        return string.Join("\n", Rows.Select(r => r.Repeats > 1 ? $"{r.Entry.Message} (x{r.Repeats})" : r.Entry.Message));
    }

    /// <summary>Puts <see cref="CopyText"/> on the clipboard.</summary>
    public void CopyToClipboard() => Clipboard.Text = CopyText();

    /// <summary>Moves the lines that arrived into the ring (also done every frame).</summary>
    public void Drain()
    {
        if (_ring.Capacity != Math.Max(1, HistorySize))
        {
            _ring = Resized(_ring, HistorySize);
        }

        int frame = Time.FrameCount;
        while (_incoming.TryDequeue(out var line))
        {
            Interlocked.Decrement(ref _incomingCount);
            _ring.Add(new LogEntry(line.Type, line.Message, line.Stack, frame));
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        _ring = new LogRing(HistorySize);
        Log.AddSink(this);
        var canvas = OverlayUi.Canvas(SceneObject, "LogConsoleButton", 32_100);
        _toggleButton = canvas.SceneObject;
        OverlayUi.Button(_toggleButton, "Toggle", "LOG", Vector2.Zero, Vector2.Zero, new Vector2(6, 6), new Vector2(46, 26), Open);
        _toggleButton.SetActive(ShowToggleButton);
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        if (OpenOnStart)
        {
            Open();
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        Drain();
        if (Input.GetKeyDown(ToggleKey) && !TypingIntoAField())
        {
            Toggle();
        }

        if (_view is { IsShown: true } view)
        {
            view.Refresh();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => Log.RemoveSink(this);

    private static LogRing Resized(LogRing old, int capacity)
    {
        var ring = new LogRing(capacity);
        for (int i = Math.Max(0, old.Count - ring.Capacity); i < old.Count; i++)
        {
            ring.Add(old[i]);
        }

        return ring;
    }

    // The toggle key typed into a text field (the console's own filter or the game's) is text, not a command.
    private static bool TypingIntoAField() =>
        EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };
}
