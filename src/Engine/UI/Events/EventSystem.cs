using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.UI.Events;

/// <summary>
/// Turns mouse button 0 into UI pointer events each frame: down, up and click on the front-most raycast target
/// under the pointer (delivered to it or its nearest parent with a handler of that kind), and begin-drag, drag
/// and end-drag once the pointer moves past <see cref="DragThreshold"/>. It also keeps the selected object
/// (the one that gets keyboard input). Frames without pointer activity cost nothing.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly List<RaycastResult> _hits = new();
    private readonly PointerEventData _pointer = new();
    private Vector2 _lastPosition;
    private bool _hasLast;

    // Enabled systems in the order they were enabled: when the current one goes (an overlay that brought its
    // own closes), the one enabled before it takes over again.
    private static readonly List<EventSystem> EnabledSystems = new();

    /// <summary>The enabled event system (the last one enabled), or null.</summary>
    public static EventSystem? Current => EnabledSystems.Count > 0 ? EnabledSystems[^1] : null;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which presses on the same object count as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The object that gets keyboard input, or null.</summary>
    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>The mouse pointer's event record.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>Every UI object hit at a screen point, front to back.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> with every UI object hit at the event's position, front to back.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.Position, results);

    /// <summary>Fills <paramref name="results"/> with every UI object hit at a screen point, front to back, using the layout of the last frame.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = Canvas.RootCanvases;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            var camera = canvas.EventCamera;
            var graphics = canvas.Graphics;
            for (int gi = graphics.Count - 1; gi >= 0; gi--)
            {
                var g = graphics[gi];
                if (!g.IsDestroyed && g.Raycast(screenPoint, camera))
                {
                    results.Add(new RaycastResult(g.SceneObject, g, canvas, g.Depth, canvas.SortingOrder, screenPoint, results.Count));
                }
            }
        }
    }

    /// <summary>Makes an object the selected one: the old one hears deselect, the new one select.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (ReferenceEquals(selected, CurrentSelected))
        {
            return;
        }

        var old = CurrentSelected;
        CurrentSelected = null;
        ExecuteEvents.Execute(old, _pointer, EventKind.Deselect);
        CurrentSelected = selected;
        ExecuteEvents.Execute(selected, _pointer, EventKind.Select);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        EnabledSystems.Remove(this);
        EnabledSystems.Add(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => EnabledSystems.Remove(this);

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        var input = World.Current.Input;
        var position = input.PointerPosition;
        bool pressed = input.GetMouseButtonDown(0), released = input.GetMouseButtonUp(0), held = input.GetMouseButton(0);
        float wheel = input.WheelDelta;
        var d = _pointer;
        d.Delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLast = true;
        d.Position = position;
        d.Button = 0;
        d.ScrollDelta = new Vector2(0, wheel);
        bool moved = d.IsPointerMoving;
        bool busy = d.PointerPress != null || d.PointerDrag != null;
        if (!pressed && !released && wheel == 0 && !(moved && (held || busy)))
        {
            return;
        }

        // The layout may have changed since the last draw (objects shown, moved): bring it up to date first.
        Canvas.ForceUpdateCanvases();
        RaycastAll(position, _hits);
        d.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var hit = d.PointerCurrentRaycast.Object;

        // A drag under way from an earlier frame follows this frame's movement first, so a move and a release that
        // arrive together end the drag where the pointer went.
        if (d.PointerDrag != null)
        {
            Drag(d, moved);
        }

        // The frame's presses and releases in the order they happened: a press and release between two frames
        // is a click, and two of them are two clicks.
        foreach (var e in input.FrameEvents)
        {
            if (!e.IsButton || e.Button != 0)
            {
                continue;
            }

            if (e.Kind == InputEventKind.ButtonDown)
            {
                Press(d, hit);
            }
            else
            {
                Release(d, hit);
            }
        }

        if (wheel != 0)
        {
            ExecuteEvents.ExecuteHierarchy(hit, d, EventKind.Scroll);
        }
    }

    private void Press(PointerEventData d, SceneObject? hit)
    {
        d.Used = false;
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;

        // A press elsewhere ends the selection of the object that was selected.
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler(hit, EventKind.Select), CurrentSelected))
        {
            SetSelected(null);
        }

        // An object that only listens for releases still takes the press, so that it hears the release after it.
        var pressedObject = ExecuteEvents.ExecuteHierarchy(hit, d, EventKind.PointerDown) ?? ExecuteEvents.GetEventHandler(hit, EventKind.PointerClick)
            ?? ExecuteEvents.GetEventHandler(hit, EventKind.PointerUp);
        float now = (float)World.Current.Clock.UnscaledTime;
        d.ClickCount = ReferenceEquals(pressedObject, d.LastPress) && d.ClickCount > 0 && now - d.ClickTime < MultiClickTime ? d.ClickCount + 1 : 1;
        d.ClickTime = now;
        d.PointerPress = pressedObject;
        d.RawPointerPress = hit;
        d.PointerDrag = ExecuteEvents.GetEventHandler(hit, EventKind.Drag);
        if (d.PointerDrag != null)
        {
            ExecuteEvents.Execute(d.PointerDrag, d, EventKind.InitializePotentialDrag);
        }
    }

    private static void Release(PointerEventData d, SceneObject? hit)
    {
        ExecuteEvents.Execute(d.PointerPress, d, EventKind.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler(hit, EventKind.PointerClick);
        if (d.PointerPress != null && ReferenceEquals(d.PointerPress, clickHandler) && d.EligibleForClick)
        {
            ExecuteEvents.Execute(d.PointerPress, d, EventKind.PointerClick);
        }

        if (d.Dragging && d.PointerDrag != null)
        {
            ExecuteEvents.ExecuteHierarchy(hit, d, EventKind.Drop);
            ExecuteEvents.Execute(d.PointerDrag, d, EventKind.EndDrag);
        }

        d.EligibleForClick = false;
        if (d.PointerPress != null)
        {
            d.LastPress = d.PointerPress;
        }

        d.PointerPress = null;
        d.RawPointerPress = null;
        d.Dragging = false;
        d.PointerDrag = null;
    }

    private void Drag(PointerEventData d, bool moved)
    {
        if (!d.Dragging && moved && (!d.UseDragThreshold || Vector2.Distance(d.PressPosition, d.Position) >= DragThreshold))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, EventKind.BeginDrag);
            d.Dragging = true;
        }

        if (!d.Dragging || !moved)
        {
            return;
        }

        // A drag that another object took away from the press cancels the click.
        if (d.PointerPress != null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
        {
            ExecuteEvents.Execute(d.PointerPress, d, EventKind.PointerUp);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }

        ExecuteEvents.Execute(d.PointerDrag, d, EventKind.Drag);
    }
}
