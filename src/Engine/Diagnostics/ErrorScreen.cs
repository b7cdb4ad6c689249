using System.Globalization;
using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;

namespace Rookery.Engine.Diagnostics;

/// <summary>
/// The development error screen: an overlay above everything (the log console included) showing one error at a
/// time — what failed, the file and line, the message and the stack. Escape closes it (the next waiting error, if
/// any, takes its place) and C copies the shown error's text to the clipboard; no other key is read, and while a
/// text field or another behaviour holds the keyboard, these two are left to it as well. The game goes on running
/// underneath. While a tool the developer opened on purpose is on screen (the log console, or a tool added with
/// <see cref="StepAsideWhile"/>), the screen steps aside and comes back when the tool closes.
/// </summary>
public sealed class ErrorScreen : Behaviour
{
    /// <summary>The overlay's canvas order: above the log console (32 200) and the SDK's messages (32 000).</summary>
    public const int SortingOrder = 32_500;

    /// <summary>The name of the object the screen lives on.</summary>
    public const string ObjectName = "[Rookery] ErrorScreen";

    /// <summary>Errors kept waiting behind the shown one; more are counted, not kept.</summary>
    public const int MaxWaiting = 100;

    private readonly List<(ErrorReport Report, int Repeats)> _queue = new();
    private readonly List<Func<bool>> _tools = new();
    private bool _steppedAside;
    private SceneObject? _overlay;
    private Text? _title;
    private Text? _location;
    private Text? _message;
    private Text? _traceback;
    private Text? _footer;
    private int _dropped;
    private bool _dirty;

    /// <summary>The error shown now, or null when the screen is closed.</summary>
    public ErrorReport? Shown => _queue.Count > 0 ? _queue[0].Report : null;

    /// <summary>How many times the shown error came in while shown or waiting (1 at first).</summary>
    public int ShownRepeats => _queue.Count > 0 ? _queue[0].Repeats : 0;

    /// <summary>Errors waiting behind the shown one.</summary>
    public int Waiting => Math.Max(0, _queue.Count - 1);

    /// <summary>True while an error is on screen (not stepped aside for a tool).</summary>
    public bool IsShown => _queue.Count > 0 && !_steppedAside;

    /// <summary>The texts on screen now (title, location, message, traceback, footer), for tests and tools.</summary>
    public IReadOnlyList<string> Lines => new[] { _title, _location, _message, _traceback, _footer }.Select(t => t?.Content ?? string.Empty).ToArray();

    /// <summary>The screen of the current world, made (kept across scene loads) on first use.</summary>
    public static ErrorScreen ForCurrentWorld()
    {
        var world = World.Current;
        foreach (var root in world.Roots)
        {
            if (root.Name == ObjectName && !root.IsDestroyed && root.GetComponent<ErrorScreen>() is { } existing)
            {
                return existing;
            }
        }

        var obj = new SceneObject(world, ObjectName);
        obj.KeepAcrossSceneLoads();
        return obj.AddComponent<ErrorScreen>();
    }

    /// <summary>Adds a tool the screen makes way for while <paramref name="isOpen"/> says it is on screen.</summary>
    public void StepAsideWhile(Func<bool> isOpen)
    {
        ArgumentNullException.ThrowIfNull(isOpen);
        _tools.Add(isOpen);
    }

    /// <summary>Shows an error, or queues it behind the shown one; an error already shown or waiting is counted again instead.</summary>
    public void Show(ErrorReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var same = _queue.FindIndex(e => e.Report.Text == report.Text);
        if (same >= 0)
        {
            _queue[same] = (_queue[same].Report, _queue[same].Repeats + 1);
        }
        else if (_queue.Count > MaxWaiting)
        {
            _dropped++;
        }
        else
        {
            _queue.Add((report, 1));
        }

        _dirty = true;
        Refresh();
    }

    /// <summary>Closes the shown error; the next waiting one takes its place.</summary>
    public void Dismiss()
    {
        if (_queue.Count == 0)
        {
            return;
        }

        _queue.RemoveAt(0);
        if (_queue.Count == 0)
        {
            _dropped = 0;
        }

        _dirty = true;
        Refresh();
    }

    /// <summary>Puts the shown error's text on the clipboard; false when nothing is shown.</summary>
    public bool CopyToClipboard()
    {
        if (Shown is not { } report)
        {
            return false;
        }

        Clipboard.Text = report.Text;
        return true;
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (_queue.Count > 0)
        {
            var aside = ToolOpen();
            if (aside != _steppedAside)
            {
                _steppedAside = aside;
                _dirty = true;
                Refresh();
            }
        }

        // A focused text field or a component reading keys as its own input keeps them: typing "c" is not "copy".
        if (!IsShown || World.Current.Keyboard.IsTaken)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Dismiss();
        }
        else if (Input.GetKeyDown(Key.C))
        {
            CopyToClipboard();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        if (_queue.Count == 0 || _steppedAside)
        {
            _overlay?.SetActive(false);
            return;
        }

        if (_overlay == null)
        {
            Build();
        }

        var (report, repeats) = _queue[0];
        _title!.Content = repeats > 1 ? $"{report.Title} (×{repeats.ToString(CultureInfo.InvariantCulture)})" : report.Title;
        _location!.Content = report.Location ?? string.Empty;
        _message!.Content = report.Message;
        _traceback!.Content = report.Traceback;
        var more = Waiting + _dropped;
        _footer!.Content = "Esc 关闭 close" + (more > 0 ? $" ({more.ToString(CultureInfo.InvariantCulture)} more)" : string.Empty) + "  ·  C 复制 copy";
        _overlay!.SetActive(true);
    }

    private void Build()
    {
        var canvas = OverlayUi.Canvas(SceneObject, "Overlay", SortingOrder);
        _overlay = canvas.SceneObject;

        // The backdrop takes the pointer: what lies under the error cannot be seen, so it is not clicked either.
        var back = OverlayUi.Rect(_overlay, "Backdrop", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        OverlayUi.Panel(back, new Color(0.16f, 0.03f, 0.04f, 0.94f), blocksPointer: true);

        _title = Line(back.SceneObject, "Title", top: 14, height: 32, size: 24, new Color(1f, 0.45f, 0.42f));
        _location = Line(back.SceneObject, "Location", top: 52, height: 24, size: 17, new Color(1f, 0.84f, 0.4f));

        var message = OverlayUi.Rect(back.SceneObject, "Message", new Vector2(0, 0.55f), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        message.OffsetMin = new Vector2(16, 0);
        message.OffsetMax = new Vector2(-16, -84);
        _message = OverlayUi.Label(message, string.Empty, 18, Color.White, TextAnchor.UpperLeft);
        _message.Wrap = true;
        _message.Truncate = true;

        var trace = OverlayUi.Rect(back.SceneObject, "Traceback", Vector2.Zero, new Vector2(1, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        trace.OffsetMin = new Vector2(16, 40);
        trace.OffsetMax = new Vector2(-16, -8);
        _traceback = OverlayUi.Label(trace, string.Empty, 14, new Color(0.8f, 0.8f, 0.84f), TextAnchor.UpperLeft);
        _traceback.Wrap = true;
        _traceback.Truncate = true;

        var footer = OverlayUi.Rect(back.SceneObject, "Footer", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(-32, 26));
        _footer = OverlayUi.Label(footer, string.Empty, 16, new Color(0.75f, 0.78f, 0.85f), TextAnchor.MiddleLeft);
    }

    private bool ToolOpen()
    {
        foreach (var console in World.Current.FindComponents<LogConsole>())
        {
            if (console.IsOpen)
            {
                return true;
            }
        }

        foreach (var tool in _tools)
        {
            if (tool())
            {
                return true;
            }
        }

        return false;
    }

    private static Text Line(SceneObject parent, string name, float top, float height, float size, Color color)
    {
        var rt = OverlayUi.Rect(parent, name, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-32, height));
        var text = OverlayUi.Label(rt, string.Empty, size, color, TextAnchor.MiddleLeft);
        text.Truncate = true;
        return text;
    }
}
