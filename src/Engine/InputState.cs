using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine;

/// <summary>Keys, mouse buttons and pointer for the current frame, with went-down and went-up edges.</summary>
public sealed class InputState
{
    private const int KeyCount = 512;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _previousButtons = new bool[3];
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

    /// <summary>True while held.</summary>
    public bool GetKey(Key key) => Index(key) is var i && i >= 0 && _keys[i];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => Index(key) is var i && i >= 0 && _keys[i] && !_previousKeys[i];

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => Index(key) is var i && i >= 0 && !_keys[i] && _previousKeys[i];

    /// <summary>True while the button is held (0 left, 1 right, 2 middle).</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _buttons[button];

    /// <summary>True in the frame the button went down.</summary>
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _buttons[button] && !_previousButtons[button];

    /// <summary>True in the frame the button went up.</summary>
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_buttons[button] && _previousButtons[button];

    internal void BeginFrame(IBackend? backend)
    {
        _source = backend?.Input ?? _source;
        Array.Copy(_keys, _previousKeys, KeyCount);
        Array.Copy(_buttons, _previousButtons, 3);
        if (_source == null)
        {
            return;
        }

        _source.Poll();
        foreach (var key in AllKeys)
        {
            _keys[(int)key] = _source.IsKeyHeld(key);
        }

        for (int b = 0; b < 3; b++)
        {
            _buttons[b] = _source.IsMouseButtonHeld(b);
        }

        var p = _source.PointerPosition;
        WindowPointerPosition = p;
        int height = backend?.Height ?? 0;
        PointerPosition = new Vector2(p.X, height - p.Y);
        WheelDelta = _source.WheelDelta;
        TypedText = _source.TypedText;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private static int Index(Key key) => (int)key is var i && i > 0 && i < KeyCount ? i : -1;
}
