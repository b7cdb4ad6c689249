using System.Numerics;
using System.Text;

namespace Rookery.Engine.Platform.Headless;

/// <summary>
/// Input that tests script frame by frame. Calls queue events into the frame being written
/// (the next <see cref="Poll"/> at first); <see cref="NextFrame"/> moves writing on to the poll after.
/// Nothing changes until <see cref="Poll"/> applies a frame's events, as a device would between frames.
/// </summary>
public sealed class SyntheticInput : IInputSource
{
    private readonly List<List<Action>> _frames = [];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<int> _buttons = [];
    private readonly StringBuilder _typing = new();
    private readonly List<InputEvent> _events = [];
    private int _writing;

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; private set; }

    /// <inheritdoc/>
    public float WheelDelta { get; private set; }

    /// <inheritdoc/>
    public string TypedText { get; private set; } = "";

    /// <inheritdoc/>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Frames queued and not yet polled.</summary>
    public int PendingFrames => _frames.Count;

    /// <summary>How many times <see cref="Poll"/> ran.</summary>
    public int PollCount { get; private set; }

    /// <inheritdoc/>
    public bool IsKeyHeld(Key key) => _keys.Contains(key);

    /// <inheritdoc/>
    public bool IsMouseButtonHeld(int button) => _buttons.Contains(button);

    /// <inheritdoc/>
    public void Poll()
    {
        PollCount++;
        WheelDelta = 0;
        _typing.Clear();
        _events.Clear();
        if (_frames.Count > 0)
        {
            foreach (var apply in _frames[0]) apply();
            _frames.RemoveAt(0);
            _writing = Math.Max(0, _writing - 1);
        }
        TypedText = _typing.ToString();
    }

    /// <summary>Later calls queue for the poll after the current one (or <paramref name="frames"/> polls later).</summary>
    public SyntheticInput NextFrame(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        _writing += frames;
        return this;
    }

    /// <summary>Holds a key down from the frame being written.</summary>
    public SyntheticInput Press(Key key) => Queue(0, () => KeyDown(key));

    /// <summary>Lets a key go in the frame being written.</summary>
    public SyntheticInput Release(Key key) => Queue(0, () => KeyUp(key));

    /// <summary>Presses a key in the frame being written and releases it in the next.</summary>
    public SyntheticInput Tap(Key key) => Press(key).Queue(1, () => KeyUp(key));

    /// <summary>Presses and releases a key between two polls, as a quick tap does: the held state never shows it.</summary>
    public SyntheticInput TapWithinFrame(Key key) => Press(key).Release(key);

    /// <summary>Holds a mouse button down (0 left, 1 right, 2 middle).</summary>
    public SyntheticInput PressMouse(int button = 0) => Queue(0, () => ButtonDown(button));

    /// <summary>Lets a mouse button go.</summary>
    public SyntheticInput ReleaseMouse(int button = 0) => Queue(0, () => ButtonUp(button));

    /// <summary>Moves the pointer and presses a button there, releasing it in the next frame.</summary>
    public SyntheticInput Click(Vector2 position, int button = 0) =>
        MovePointer(position).PressMouse(button).Queue(1, () => ButtonUp(button));

    /// <summary>Moves the pointer and presses and releases a button between two polls, as a touchpad tap does.</summary>
    public SyntheticInput ClickWithinFrame(Vector2 position, int button = 0) =>
        MovePointer(position).PressMouse(button).ReleaseMouse(button);

    /// <summary>Moves the pointer to a window position.</summary>
    public SyntheticInput MovePointer(Vector2 position) => Queue(0, () => PointerPosition = position);

    /// <summary>Moves the pointer to a window position.</summary>
    public SyntheticInput MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    /// <summary>Turns the wheel (positive away from the user); several turns in one frame add up.</summary>
    public SyntheticInput Scroll(float delta) => Queue(0, () => WheelDelta += delta);

    /// <summary>Types text (any Unicode) in the frame being written.</summary>
    public SyntheticInput Type(string text) => Queue(0, () => _typing.Append(text));

    /// <summary>Drops every queued event and lets go of all keys and buttons at once (not waiting for a poll).</summary>
    public void Reset()
    {
        _frames.Clear();
        _writing = 0;
        _keys.Clear();
        _buttons.Clear();
        _events.Clear();
        WheelDelta = 0;
        TypedText = "";
    }

    private void ButtonDown(int button)
    {
        _buttons.Add(button);
        _events.Add(InputEvent.Down(button));
    }

    private void ButtonUp(int button)
    {
        _buttons.Remove(button);
        _events.Add(InputEvent.Up(button));
    }

    private void KeyDown(Key key)
    {
        _keys.Add(key);
        _events.Add(InputEvent.KeyPressed(key));
    }

    private void KeyUp(Key key)
    {
        _keys.Remove(key);
        _events.Add(InputEvent.KeyReleased(key));
    }

    private SyntheticInput Queue(int framesAfterWriting, Action apply)
    {
        int index = _writing + framesAfterWriting;
        while (_frames.Count <= index) _frames.Add([]);
        _frames[index].Add(apply);
        return this;
    }
}
