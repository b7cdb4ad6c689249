/*
 * Merges scripted steps with live input once per frame. Poll drives everything: it polls the
 * wrapped source, copies that source's events and text, advances drags already under way, then
 * walks the pending steps and hands the due ones to Run. Run changes the pointer, the held buttons
 * and keys, the event list and the typed text, which the properties expose until the next Poll.
 * Poll must therefore be called once per frame, before anything reads the input. Waits move the
 * base that later frame numbers and times are measured from.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Rookery.Engine.Logging;

namespace Rookery.Engine.Platform.Scripted;

/// <summary>
/// Plays an input script through the input path a device takes: it wraps the window's own source, adds the
/// script's pointer moves, presses, releases, keys and text to each frame's poll, and leaves real input working
/// beside it. Each step runs once, in the first frame it is due, in file order; each logs one line.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly IInputSource _inner;
    private readonly List<InputStep> _pending;
    private readonly IInputTargets _targets;
    private readonly Func<double> _unscaledTime;
    private readonly Action _quit;
    /// <summary>
    /// Buttons and keys held by the script alone; held queries combine them with the real device,
    /// so a scripted release does not end a real press.
    /// </summary>
    private readonly HashSet<int> _buttons = new();
    private readonly HashSet<Key> _keys = new();
    /// <summary>
    /// Events hands out this same list, and the next Poll clears and refills it, so a reader that
    /// needs events for longer must copy them.
    /// </summary>
    private readonly List<InputEvent> _events = new();
    private readonly List<Drag> _drags = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _pointer;
    /// <summary>
    /// Kept apart from _pointer so that real movement can be told from scripted movement: a
    /// scripted position stays until the device itself reports a different one.
    /// </summary>
    private Vector2 _lastInnerPointer;
    private double _startTime;
    /// <summary>
    /// Zero until a wait completes, so a step with frame 1 is due in the first Poll.
    /// </summary>
    private int _baseFrame;
    private double _baseTime;

    /// <summary>Plays <paramref name="steps"/> over <paramref name="inner"/>; <paramref name="unscaledTime"/> reads the engine's unscaled clock; <paramref name="quit"/> ends the run after the frame.</summary>
    public ScriptedInput(IInputSource inner, IEnumerable<InputStep> steps, IInputTargets targets, Func<double> unscaledTime, Action quit)
    {
        _inner = inner;
        // Works on its own copy, because steps are removed from the list as they run.
        _pending = steps.ToList();
        _targets = targets;
        _unscaledTime = unscaledTime;
        _quit = quit;
    }

    /// <summary>Frames polled so far (the frame being made, from 1).</summary>
    public int Frame { get; private set; }

    /// <summary>Steps not yet run.</summary>
    public int PendingSteps => _pending.Count + _drags.Count;

    /// <inheritdoc/>
    public Vector2 PointerPosition => _pointer;

    /// <inheritdoc/>
    public float WheelDelta => _inner.WheelDelta;

    /// <inheritdoc/>
    public string TypedText { get; private set; } = "";

    /// <inheritdoc/>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <inheritdoc/>
    public bool IsKeyHeld(Key key) => _keys.Contains(key) || _inner.IsKeyHeld(key);

    /// <inheritdoc/>
    public bool IsMouseButtonHeld(int button) => _buttons.Contains(button) || _inner.IsMouseButtonHeld(button);

    /// <inheritdoc/>
    public void Poll()
    {
        _inner.Poll();
        Frame++;
        double now = _unscaledTime();
        if (Frame == 1)
        {
            _startTime = now;
            _baseTime = now;
        }

        _events.Clear();
        _events.AddRange(_inner.Events);
        _typed.Clear().Append(_inner.TypedText);
        // The real pointer takes over again as soon as it moves.
        if (Frame == 1 || _inner.PointerPosition != _lastInnerPointer)
        {
            _pointer = _inner.PointerPosition;
        }

        _lastInnerPointer = _inner.PointerPosition;
        // Runs before the steps, so a drag started in this Poll first moves in the next one, and a
        // move or click due now overrides the drag's position for this frame.
        ContinueDrags();
        // The index advances only past steps that are not due; removing a step brings the next one
        // to the same index.
        for (int i = 0; i < _pending.Count;)
        {
            var step = _pending[i];
            // Frame takes precedence over Time. The small tolerance keeps rounding in the
            // subtraction from delaying a step by a frame. A step with neither value is never due,
            // since comparing null gives false.
            bool due = step.Frame is { } f ? _baseFrame + f <= Frame : step.Time <= now - _baseTime + 1e-9;
            if (step.Action == InputAction.Wait)
            {
                // Steps after a wait neither run nor count until its object is there.
                if (!due || !_targets.Exists(step.Target.ObjectName!))
                {
                    break;
                }

                _pending.RemoveAt(i);
                // Later steps count from here: if the wait ends in frame 10, a step with frame 5
                // runs in frame 15. The loop goes on with the new base, so a step at time 0 runs
                // in this same Poll.
                _baseFrame = Frame;
                _baseTime = now;
                Note(string.Create(CultureInfo.InvariantCulture, $"wait {step.Target.ObjectName}: there after {now - _startTime:0.###} s"));
                continue;
            }

            if (due)
            {
                // Removed before it runs, so a step whose target is missing is logged and dropped,
                // not retried.
                _pending.RemoveAt(i);
                Run(step);
            }
            else
            {
                i++;
            }
        }

        TypedText = _typed.ToString();
    }

    private void Run(InputStep step)
    {
        switch (step.Action)
        {
            case InputAction.Move:
                if (Resolve(step, step.Target, out var to))
                {
                    _pointer = to;
                    Note($"move to {Describe(step.Target, to)}");
                }

                break;
            case InputAction.Down:
                Press(step.Button);
                Note($"down {step.Button} at {Describe(default, _pointer)}");
                break;
            case InputAction.Up:
                Release(step.Button);
                Note($"up {step.Button} at {Describe(default, _pointer)}");
                break;
            case InputAction.Click:
                if (Resolve(step, step.Target, out var at))
                {
                    _pointer = at;
                    // Both events land in one frame, so the script's button is no longer held when
                    // Poll returns; a click shows only in Events. A key step works the same way.
                    Press(0);
                    Release(0);
                    Note($"click {Describe(step.Target, at)}");
                }

                break;
            case InputAction.Drag:
                // Both ends are resolved before the press, so a missing end object leaves no
                // button down. The points are then fixed, even if the objects move during the
                // drag.
                if (Resolve(step, step.Target, out var from) && Resolve(step, step.DragTo, out var end))
                {
                    _pointer = from;
                    Press(0);
                    _drags.Add(new Drag(from, end, Frame, step.DragFrames));
                    Note($"drag {Describe(step.Target, from)} to {Describe(step.DragTo, end)} over {step.DragFrames} frames");
                }

                break;
            case InputAction.Key:
                KeyDown(step.Key);
                KeyUp(step.Key);
                Note($"key {step.Key}");
                break;
            case InputAction.KeyDown:
                KeyDown(step.Key);
                Note($"keydown {step.Key}");
                break;
            case InputAction.KeyUp:
                KeyUp(step.Key);
                Note($"keyup {step.Key}");
                break;
            case InputAction.Text:
                _typed.Append(step.Text);
                Note($"text \"{step.Text}\"");
                break;
            case InputAction.Quit:
                Note("quit");
                // The loop continues once the callback returns, so later steps due in this frame
                // still run.
                _quit();
                break;
        }
    }

    private void ContinueDrags()
    {
        for (int i = 0; i < _drags.Count; i++)
        {
            var d = _drags[i];
            // At least 1 here, because drags are added after this method has run. A drag started
            // in frame 10 over 4 frames is a quarter of the way in frame 11 and arrives and
            // releases in frame 14. With 0 frames the float division gives infinity, capped to 1,
            // so it ends in the next frame.
            int k = Frame - d.StartFrame;
            _pointer = Vector2.Lerp(d.From, d.To, Math.Min(1f, k / (float)d.Frames));
            if (k >= d.Frames)
            {
                Release(0);
                // Stepping back keeps the drag that moves into this slot from being skipped.
                _drags.RemoveAt(i--);
            }
        }
    }

    private bool Resolve(InputStep step, InputTarget target, out Vector2 window)
    {
        if (target.ObjectName == null)
        {
            window = _targets.DesignToWindow(target.Point);
            return true;
        }

        if (_targets.TryFindCentre(target.ObjectName, out window))
        {
            return true;
        }

        Log.Error($"[Input] frame {Frame}: {step.Action.ToString().ToLowerInvariant()} {target.ObjectName}: there is no scene object {target.ObjectName}; the step is skipped");
        return false;
    }

    private string Describe(InputTarget target, Vector2 window)
    {
        // Converts back to design units so that log lines match the script's coordinates whatever
        // the window size.
        var d = _targets.WindowToDesign(window);
        var at = string.Create(CultureInfo.InvariantCulture, $"({MathF.Round(d.X):0}, {MathF.Round(d.Y):0})");
        return target.ObjectName != null ? $"{target.ObjectName} at {at}" : at;
    }

    private void Note(string what) => Log.Info($"[Input] frame {Frame}: {what}");

    private void Press(int button)
    {
        _buttons.Add(button);
        _events.Add(InputEvent.Down(button));
    }

    private void Release(int button)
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

    private readonly record struct Drag(Vector2 From, Vector2 To, int StartFrame, int Frames);
}
