using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine;

/// <summary>
/// Keys, mouse buttons and pointer for the current frame, with went-down and went-up edges. The edges come from
/// the frame's events, not only from the held state, so a press and release between two frames shows as both.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 512;
    private const int ButtonCount = 3;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly bool[] _keysDown = new bool[KeyCount];
    private readonly bool[] _keysUp = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _previousButtons = new bool[ButtonCount];
    private readonly bool[] _buttonsDown = new bool[ButtonCount];
    private readonly bool[] _buttonsUp = new bool[ButtonCount];
    private readonly List<InputEvent> _events = new();
    private readonly Dictionary<int, bool> _replayedKeys = new();
    private IInputSource? _source;

    internal InputState(IInputSource? source) => _source = source;

    /// <summary>Pointer position in screen coordinates: origin bottom-left, y up, pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer position in window pixels, origin top-left, y down.</summary>
    public Vector2 WindowPointerPosition { get; private set; }

    /// <summary>Wheel movement this frame.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>
    /// This frame's presses and releases of buttons and keys, in order; each one changes the state (a repeated
    /// press is dropped), and the last for each button or key leaves it as it is held at the frame's end.
    /// </summary>
    public IReadOnlyList<InputEvent> FrameEvents => _events;

    /// <summary>True while held.</summary>
    public bool GetKey(Key key) => Index(key) is var i && i >= 0 && _keys[i];

    /// <summary>True in the frame the key went down (also when it went up again in the same frame).</summary>
    public bool GetKeyDown(Key key) => Index(key) is var i && i >= 0 && _keysDown[i];

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => Index(key) is var i && i >= 0 && _keysUp[i];

    /// <summary>True while the button is held (0 left, 1 right, 2 middle).</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < ButtonCount && _buttons[button];

    /// <summary>True in the frame the button went down (also when it went up again in the same frame).</summary>
    public bool GetMouseButtonDown(int button) => button is >= 0 and < ButtonCount && _buttonsDown[button];

    /// <summary>True in the frame the button went up.</summary>
    public bool GetMouseButtonUp(int button) => button is >= 0 and < ButtonCount && _buttonsUp[button];

    internal void BeginFrame(IBackend? backend)
    {
        _source = backend?.Input ?? _source;
        Array.Copy(_keys, _previousKeys, KeyCount);
        Array.Copy(_buttons, _previousButtons, ButtonCount);
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        _events.Clear();
        if (_source == null)
        {
            return;
        }

        _source.Poll();
        foreach (var key in AllKeys)
        {
            _keys[(int)key] = _source.IsKeyHeld(key);
        }

        for (int b = 0; b < ButtonCount; b++)
        {
            _buttons[b] = _source.IsMouseButtonHeld(b);
        }

        CollectEvents(_source.Events);

        var p = _source.PointerPosition;
        WindowPointerPosition = p;
        int height = backend?.Height ?? 0;
        PointerPosition = new Vector2(p.X, height - p.Y);
        WheelDelta = _source.WheelDelta;
        TypedText = _source.TypedText;
    }

    // Replays the device's events over the last frame's state, then adds the change the held state shows and no
    // event explained (a device that reports only state, or one whose events missed a change).
    private void CollectEvents(IReadOnlyList<InputEvent> events)
    {
        Span<bool> buttons = stackalloc bool[ButtonCount];
        _previousButtons.CopyTo(buttons);
        _replayedKeys.Clear();
        foreach (var e in events)
        {
            bool down = e.Kind is InputEventKind.ButtonDown or InputEventKind.KeyDown;
            if (e.IsButton)
            {
                if (e.Button is >= 0 and < ButtonCount && buttons[e.Button] != down)
                {
                    buttons[e.Button] = down;
                    Add(e);
                }
            }
            else if (Index(e.Key) is var k && k >= 0)
            {
                bool was = _replayedKeys.TryGetValue(k, out var replayed) ? replayed : _previousKeys[k];
                if (was != down)
                {
                    _replayedKeys[k] = down;
                    Add(e);
                }
            }
        }

        for (int b = 0; b < ButtonCount; b++)
        {
            if (buttons[b] != _buttons[b])
            {
                Add(_buttons[b] ? InputEvent.Down(b) : InputEvent.Up(b));
            }
        }

        foreach (var key in AllKeys)
        {
            int k = (int)key;
            bool was = _replayedKeys.TryGetValue(k, out var replayed) ? replayed : _previousKeys[k];
            if (was != _keys[k])
            {
                Add(_keys[k] ? InputEvent.KeyPressed(key) : InputEvent.KeyReleased(key));
            }
        }
    }

    private void Add(InputEvent e)
    {
        _events.Add(e);
        switch (e.Kind)
        {
            case InputEventKind.ButtonDown: _buttonsDown[e.Button] = true; break;
            case InputEventKind.ButtonUp: _buttonsUp[e.Button] = true; break;
            case InputEventKind.KeyDown: _keysDown[(int)e.Key] = true; break;
            case InputEventKind.KeyUp: _keysUp[(int)e.Key] = true; break;
        }
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private static int Index(Key key) => (int)key is var i && i > 0 && i < KeyCount ? i : -1;
}
