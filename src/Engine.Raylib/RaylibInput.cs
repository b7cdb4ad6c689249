using System.Numerics;
using System.Text;
using Raylib_cs;
using Rookery.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>
/// Keyboard, mouse and typed text from the raylib window (events arrive when a frame is presented). Key presses
/// come from raylib's queue of pressed keys and mouse presses from the X server's raw events, so that a press and
/// release between two frames is still seen; without XInput 2 the buttons fall back to raylib's held state.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private const int KeyCount = 512;
    private const int ButtonCount = 7;
    private const int EventButtons = 3;
    private readonly StringBuilder _typed = new();
    private readonly List<InputEvent> _events = new();
    private readonly List<InputEvent> _raw = new();
    private readonly bool[] _held = new bool[EventButtons];
    private X11ButtonEvents? _buttons;
    private bool _triedButtons;

    internal RaylibInput()
    {
    }

    /// <inheritdoc/>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>True when mouse presses come one by one from the X server (false: only the held state is known).</summary>
    public bool HasButtonEvents => _buttons != null;

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; private set; }

    /// <inheritdoc/>
    public float WheelDelta { get; private set; }

    /// <inheritdoc/>
    public string TypedText { get; private set; } = "";

    /// <inheritdoc/>
    public void Poll()
    {
        if (!RaylibContext.IsOpen) return;
        PointerPosition = RL.GetMousePosition();
        WheelDelta = RL.GetMouseWheelMove();
        _typed.Clear();
        // The queue holds codepoints (UTF-32); the engine wants UTF-16.
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (Rune.IsValid(cp)) _typed.Append(char.ConvertFromUtf32(cp));
        }
        TypedText = _typed.ToString();
        _events.Clear();
        CollectKeys();
        CollectButtons();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
        _triedButtons = false;
    }

    // raylib queues every key press; a key no longer held went up again within the frame.
    private void CollectKeys()
    {
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if (k <= 0 || k >= KeyCount)
            {
                continue;
            }

            _events.Add(InputEvent.KeyPressed((Key)k));
            if (!RL.IsKeyDown((KeyboardKey)k))
            {
                _events.Add(InputEvent.KeyReleased((Key)k));
            }
        }
    }

    private void CollectButtons()
    {
        if (!_triedButtons)
        {
            _triedButtons = true;
            _buttons = X11ButtonEvents.TryOpen(out var why);
            if (_buttons == null)
            {
                Rookery.Engine.Logging.Log.Warning($"[Input] mouse presses come from the held state only ({why}): a click quicker than a frame may be missed");
            }
        }

        if (_buttons == null)
        {
            return;
        }

        _raw.Clear();
        _buttons.Drain(_raw);
        bool overWindow = RL.IsCursorOnScreen();
        if (_raw.Count > 0 && _buttons.TryPointerOnScreen(out int sx, out int sy))
        {
            // Where the press was made, from the X server itself: raylib may not have seen the motion before it yet.
            var origin = RL.GetWindowPosition();
            PointerPosition = new Vector2(sx - origin.X, sy - origin.Y);
            overWindow = PointerPosition.X >= 0 && PointerPosition.Y >= 0 && PointerPosition.X < RL.GetScreenWidth() && PointerPosition.Y < RL.GetScreenHeight();
        }

        foreach (var e in _raw)
        {
            int b = e.Button;
            if (e.Kind == InputEventKind.ButtonDown)
            {
                // Raw events come from the whole screen: a press counts when it was made over this window.
                if (!_held[b] && (overWindow || RL.IsMouseButtonDown((MouseButton)b)))
                {
                    _held[b] = true;
                    _events.Add(e);
                }
            }
            else if (_held[b])
            {
                _held[b] = false;
                _events.Add(e);
            }
        }
    }

    /// <inheritdoc/>
    public bool IsKeyHeld(Key key) =>
        RaylibContext.IsOpen && (int)key > 0 && (int)key < KeyCount && RL.IsKeyDown((KeyboardKey)(int)key);

    /// <inheritdoc/>
    public bool IsMouseButtonHeld(int button) =>
        RaylibContext.IsOpen && button >= 0 && button < ButtonCount &&
        (_buttons != null && button < EventButtons ? _held[button] : (bool)RL.IsMouseButtonDown((MouseButton)button));
}
