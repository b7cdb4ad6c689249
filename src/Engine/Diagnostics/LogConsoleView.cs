/*
 * Builds the log console's overlay once and then redraws it on demand from the console's ring,
 * filter and selection. The toolbar, filter field, wheel and row handlers don't draw: they change
 * the console's state or the scroll position and set a dirty flag. LogConsole.Update calls Refresh
 * on each frame while the overlay is shown, after draining new lines, and Refresh returns early if
 * nothing changed. Otherwise it queries the ring into a list that row clicks and scrolling index
 * until the next redraw.
 */
using System.Globalization;
using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Engine.Diagnostics;

/// <summary>The console's overlay: a toolbar, a list of the filtered lines and the details of the selected one.</summary>
/// <remarks>The list is a fixed pool of rows over a window of the filtered lines; it follows the newest line unless scrolled up.</remarks>
internal sealed class LogConsoleView
{
    // Two rows, so the tools fit a narrow portrait window.
    private const float ToolbarHeight = 72;
    /// <summary>
    /// Both the spacing of the pooled rows and the divisor that turns the list's height into a row
    /// count, so the two stay in step.
    /// </summary>
    private const float RowHeight = 22;
    /// <summary>
    /// Indexed by the numeric value of LogLevel, as is LevelNames, so both must keep the order
    /// Info, Warning, Error.
    /// </summary>
    private static readonly Color[] LevelColors = [new(0.86f, 0.88f, 0.9f), new(1f, 0.82f, 0.3f), new(1f, 0.42f, 0.4f)];
    private static readonly string[] LevelNames = ["Info", "Warn", "Error"];

    private readonly LogConsole _console;
    private readonly SceneObject _root;
    private readonly RectTransform _list;
    private readonly Text[] _levelLabels = new Text[LogLevels.Count];
    private readonly Text _collapseLabel;
    private readonly Text _details;
    private readonly List<(SceneObject Row, Image Back, Text Text)> _rows = new();
    private readonly List<LogRow> _filtered = new();
    /// <summary>
    /// Index in _filtered of the entry drawn in the top row; pool row i shows entry _first + i.
    /// </summary>
    private int _first;
    private int _visible;
    private bool _followTail = true;
    /// <summary>
    /// Ring version at the last redraw. A new ring starts at version 0, so -1 matches none.
    /// </summary>
    private int _shownVersion = -1;
    /// <summary>
    /// Set for changes that leave the ring's Version alone, such as filter, selection and
    /// scrolling; without it they would wait for the next log line to appear.
    /// </summary>
    private bool _dirty = true;

    /// <summary>
    /// No rows are made here, because their number depends on the laid-out height; Refresh adds
    /// them through EnsureRows.
    /// </summary>
    public LogConsoleView(LogConsole console, SceneObject parent)
    {
        _console = console;
        var canvas = OverlayUi.Canvas(parent, "LogConsoleOverlay", 32_200);
        _root = canvas.SceneObject;
        var back = OverlayUi.Rect(_root, "Background", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        OverlayUi.Panel(back, new Color(0.05f, 0.06f, 0.08f, 0.93f), blocksPointer: true);

        var bar = OverlayUi.Rect(_root, "Toolbar", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, ToolbarHeight));
        OverlayUi.Panel(bar, new Color(0.12f, 0.14f, 0.18f, 1f), blocksPointer: true);
        float x = 6;
        for (int i = 0; i < LogLevels.Count; i++)
        {
            // A copy per iteration for the lambda. Capturing i would share one variable, which is
            // 3 by the time a button is clicked.
            var level = (LogLevel)i;
            _levelLabels[i] = Tool(bar.SceneObject, "Level" + LevelNames[i], LevelNames[i], ref x, -6, 92, () => ToggleLevel(level));
        }

        _collapseLabel = Tool(bar.SceneObject, "Collapse", "Collapse", ref x, -6, 90, ToggleCollapse);
        OverlayUi.Button(bar.SceneObject, "Close", "Close", Vector2.One, Vector2.One, new Vector2(-6, -6), new Vector2(64, 28), _console.Close);
        x = 6;
        Tool(bar.SceneObject, "Copy", "Copy", ref x, -39, 64, _console.CopyToClipboard);
        Tool(bar.SceneObject, "Clear", "Clear", ref x, -39, 64, () =>
        {
            _console.ClearHistory();
            _dirty = true;
        });
        FilterField(bar.SceneObject, x);

        _list = OverlayUi.Rect(_root, "List", new Vector2(0, 0.35f), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        // The offsets are set after the anchors and replace the zero size passed above. The list
        // spans the upper 65% of the overlay, ending 4 units below the toolbar.
        _list.OffsetMin = new Vector2(4, 4);
        _list.OffsetMax = new Vector2(-4, -ToolbarHeight - 4);
        OverlayUi.Panel(_list, new Color(0, 0, 0, 0.2f), blocksPointer: true);
        _list.SceneObject.AddComponent<LogListScroll>().Scrolled = Scroll;

        var details = OverlayUi.Rect(_root, "Details", Vector2.Zero, new Vector2(1, 0.35f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        details.OffsetMin = new Vector2(4, 4);
        details.OffsetMax = new Vector2(-4, -2);
        OverlayUi.Panel(details, new Color(0.1f, 0.11f, 0.14f, 1f), blocksPointer: true);
        var detailsText = OverlayUi.Rect(details.SceneObject, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-16, -12));
        _details = OverlayUi.Label(detailsText, string.Empty, 14, new Color(0.8f, 0.84f, 0.9f), TextAnchor.UpperLeft);
        _details.Wrap = true;
        _details.Truncate = true;
    }

    public bool IsShown => _root.ActiveSelf;

    public void SetShown(bool shown)
    {
        _root.SetActive(shown);
        // Refresh doesn't run while the overlay is closed, so the first one after opening must
        // redraw whatever changed meanwhile.
        _dirty = true;
    }

    /// <summary>Redraws what changed since the last call.</summary>
    public void Refresh()
    {
        // The list's height is known only once the canvas has laid it out, and changes with the window.
        int visible = Math.Max(1, (int)(_list.Rect.Height / RowHeight));
        if (!_dirty && _shownVersion == _console.History.Version && visible == _visible)
        {
            return;
        }

        _visible = visible;

        _dirty = false;
        _shownVersion = _console.History.Version;
        _console.History.Query(_console.Filter, _filtered);
        for (int i = 0; i < LogLevels.Count; i++)
        {
            var level = (LogLevel)i;
            // Counts cover every kept entry of the level, whatever the filter hides or collapses.
            _levelLabels[i].Content = $"{LevelNames[i]} {_console.History.CountOf(level).ToString(CultureInfo.InvariantCulture)}";
            _levelLabels[i].Color = _console.Filter.Shows(level) ? LevelColors[i] : new Color(0.45f, 0.47f, 0.5f);
        }

        _collapseLabel.Color = _console.Filter.Collapse ? Color.White : new Color(0.55f, 0.57f, 0.6f);
        EnsureRows(visible);
        int maxFirst = Math.Max(0, _filtered.Count - visible);
        // The clamp keeps a scrolled-up position valid when a filter or a clear shortens the list.
        // With 5 entries and 13 visible rows maxFirst is 0, so the list starts at the top.
        _first = _followTail ? maxFirst : Math.Clamp(_first, 0, maxFirst);
        // Runs over the whole pool, not just the visible rows, because the pool never shrinks: if
        // the list goes from 20 rows to 13, rows 13 to 19 must be switched off.
        for (int i = 0; i < _rows.Count; i++)
        {
            var (row, rowBack, text) = _rows[i];
            int index = _first + i;
            bool used = i < visible && index < _filtered.Count;
            row.SetActive(used);
            if (!used)
            {
                continue;
            }

            var r = _filtered[index];
            text.Content = RowText(r);
            text.Color = LevelColors[(int)r.Entry.Level];
            // Compared by reference because LogEntry is a record: value equality would highlight
            // every identical line logged in the same frame.
            rowBack.Color = ReferenceEquals(r.Entry, _console.Selected) ? new Color(0.25f, 0.35f, 0.55f, 0.8f) : Color.Clear;
        }

        // Selected holds its own reference, so the details stay up even when the entry is filtered
        // out or has dropped from the ring.
        _details.Content = _console.Selected is { } s
            ? (s.StackTrace.Length > 0 ? s.Message + "\n" + s.StackTrace : s.Message)
            : "Select a line to see its stack trace.";
    }

    /// <summary>
    /// Rows are one line high, so only the message's first line is used: "a\nb" repeated 3 times
    /// gives "(3) a …".
    /// </summary>
    private static string RowText(LogRow r)
    {
        var message = r.Entry.Message;
        int newline = message.IndexOf('\n');
        if (newline >= 0)
        {
            message = message[..newline] + " …";
        }

        return r.Repeats > 1 ? $"({r.Repeats}) {message}" : message;
    }

    /// <summary>
    /// Places a button at x and moves x past it plus a gap of 6. From 6, the three level buttons of
    /// width 92 land at 6, 104 and 202, leaving 300 for Collapse.
    /// </summary>
    private static Text Tool(SceneObject bar, string name, string label, ref float x, float y, float width, Action onClick)
    {
        var (_, text) = OverlayUi.Button(bar, name, label, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, y), new Vector2(width, 28), onClick);
        x += width + 6;
        return text;
    }

    // The filter takes the rest of the second row.
    private void FilterField(SceneObject bar, float x)
    {
        var rt = OverlayUi.Rect(bar, "Filter", new Vector2(0, 1), Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        // Top and bottom edges at -39 and -67 match the 28-high Copy and Clear buttons of the
        // second row.
        rt.OffsetMin = new Vector2(x, -67);
        rt.OffsetMax = new Vector2(-6, -39);
        OverlayUi.Panel(rt, new Color(0.9f, 0.92f, 0.95f, 1f), blocksPointer: true);
        var placeholderRect = OverlayUi.Rect(rt.SceneObject, "Placeholder", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, 0));
        var placeholder = OverlayUi.Label(placeholderRect, "filter…", 15, new Color(0.45f, 0.47f, 0.5f), TextAnchor.MiddleLeft);
        var textRect = OverlayUi.Rect(rt.SceneObject, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, 0));
        var text = OverlayUi.Label(textRect, string.Empty, 15, new Color(0.1f, 0.1f, 0.12f), TextAnchor.MiddleLeft);
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.OnValueChanged.AddListener(value =>
        {
            _console.Filter.Text = value;
            _dirty = true;
        });
    }

    private void ToggleLevel(LogLevel level)
    {
        _console.Filter.SetShown(level, !_console.Filter.Shows(level));
        _dirty = true;
    }

    private void ToggleCollapse()
    {
        _console.Filter.Collapse = !_console.Filter.Collapse;
        _dirty = true;
    }

    /// <summary>
    /// Moves three entries per wheel unit, upwards for positive values. With 100 entries and 20
    /// visible, maxFirst is 80: one unit up from the tail gives 77 and stops following, and one
    /// unit down returns to 80 and resumes it.
    /// </summary>
    private void Scroll(float wheel)
    {
        int visible = Math.Max(1, (int)(_list.Rect.Height / RowHeight));
        int maxFirst = Math.Max(0, _filtered.Count - visible);
        _first = Math.Clamp((_followTail ? maxFirst : _first) - (int)MathF.Round(wheel * 3), 0, maxFirst);
        _followTail = _first >= maxFirst;
        _dirty = true;
    }

    private void EnsureRows(int count)
    {
        while (_rows.Count < count)
        {
            // Declared inside the loop so that each click handler keeps its own row number. The
            // row stays at that slot, and scrolling changes only which entry it draws.
            int i = _rows.Count;
            var rt = OverlayUi.Rect(_list.SceneObject, "Row" + i, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -i * RowHeight), new Vector2(0, RowHeight));
            var rowBack = OverlayUi.Panel(rt, Color.Clear, blocksPointer: true);
            var button = rt.SceneObject.AddComponent<Button>();
            button.OnClick.AddListener(() => Select(i));
            var textRect = OverlayUi.Rect(rt.SceneObject, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, 0));
            var text = OverlayUi.Label(textRect, string.Empty, 15, Color.White, TextAnchor.MiddleLeft);
            text.Wrap = false;
            text.Truncate = true;
            _rows.Add((rt.SceneObject, rowBack, text));
        }
    }

    /// <summary>
    /// Maps a pool row to its entry as of the last redraw; clicking the selected entry again clears
    /// the selection.
    /// </summary>
    private void Select(int row)
    {
        int index = _first + row;
        if (index < _filtered.Count)
        {
            var entry = _filtered[index].Entry;
            _console.Selected = ReferenceEquals(_console.Selected, entry) ? null : entry;
            _dirty = true;
        }
    }
}
