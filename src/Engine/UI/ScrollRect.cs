using System.Numerics;
using Rookery.Engine.UI.Events;

namespace Rookery.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport (which clips it): dragging moves the content with the pointer,
/// the wheel scrolls it, and it is kept inside the viewport's bounds on each enabled axis. The normalised
/// position runs 0..1 per axis (x 0 at the left edge, y 0 at the bottom edge, as it is shown).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private bool _dragging;
    private Vector2 _lastNormalized = new(float.NaN);

    /// <summary>The rectangle that moves (a child of the viewport).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll rect's own rectangle when unset. It gets a clipping mask.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Raised with the normalised position when it changes.</summary>
    public ValueEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>True while the content is being dragged.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Position per axis, 0..1 (0,0: the content's bottom-left shown; y 1: its top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>Horizontal position 0..1.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>Vertical position 0..1 (1 shows the top).</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private RectTransform ViewRect => Viewport is { IsDestroyed: false } v ? v : RectTransforms.Ensure(SceneObject);

    /// <inheritdoc/>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _dragging = false;

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData)
    {
        // From the press, not from where the threshold was passed, so the content stays under the finger.
        if (Content == null || !IsActiveAndEnabled || !ViewRect.ScreenPointToLocalPoint(eventData.PressPosition, eventData.PressEventCamera, out _dragStartPointer))
        {
            return;
        }

        _dragStartContent = Content.AnchoredPosition;
        _dragging = true;
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null || !ViewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var pointer))
        {
            return;
        }

        var offset = pointer - _dragStartPointer;
        var target = _dragStartContent + new Vector2(Horizontal ? offset.X : 0, Vertical ? offset.Y : 0);
        MoveContent(target);
    }

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <inheritdoc/>
    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled)
        {
            return;
        }

        // Wheel away from the user shows what is above: the content moves down.
        var delta = eventData.ScrollDelta * ScrollSensitivity;
        var step = Vertical ? new Vector2(0, -delta.Y) : new Vector2(delta.Y, 0);
        if (!Horizontal)
        {
            step.X = 0;
        }

        MoveContent(Content.AnchoredPosition + step);
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        RectTransforms.Ensure(SceneObject);
        var view = ViewRect;
        if (view.SceneObject.GetComponent<RectMask>() == null)
        {
            view.SceneObject.AddComponent<RectMask>();
        }
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        if (Content == null)
        {
            return;
        }

        // Content that shrank (or a viewport that grew) may leave it out of bounds.
        if (!_dragging)
        {
            MoveContent(Content.AnchoredPosition);
        }

        var normalized = NormalizedPosition;
        if (normalized != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = normalized;
            if (!first)
            {
                OnValueChanged.Invoke(normalized);
            }
        }
    }

    /// <summary>Content bounds and view bounds in the viewport's local units.</summary>
    private bool Bounds(out RectF content, out RectF view)
    {
        view = ViewRect.Rect;
        content = default;
        if (Content is not { IsDestroyed: false } c)
        {
            return false;
        }

        var r = c.Rect;
        var p = c.LocalPosition;
        var s = c.LocalScale;
        // Content is a child of the viewport (or of a child at the viewport's origin): its local position is in viewport units.
        content = new RectF(p.X + r.X * s.X, p.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
        return true;
    }

    private void MoveContent(Vector2 anchored)
    {
        if (Content == null)
        {
            return;
        }

        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = anchored;
        if (!Bounds(out var content, out var view))
        {
            return;
        }

        var fix = Vector2.Zero;
        fix.X = Clamp(content.X, content.Width, view.X, view.Width, leadingIsMin: true);
        fix.Y = Clamp(content.Y, content.Height, view.Y, view.Height, leadingIsMin: false);
        if (!Horizontal)
        {
            fix.X = before.X - anchored.X;
        }

        if (!Vertical)
        {
            fix.Y = before.Y - anchored.Y;
        }

        if (fix != Vector2.Zero)
        {
            Content.AnchoredPosition = anchored + fix;
        }
    }

    // The shift that brings a span back inside the view: a larger span may not leave a gap at either edge; a
    // smaller one sticks to the leading edge (left, or top).
    private static float Clamp(float min, float size, float viewMin, float viewSize, bool leadingIsMin)
    {
        if (size <= viewSize)
        {
            return leadingIsMin ? viewMin - min : (viewMin + viewSize) - (min + size);
        }

        if (min > viewMin)
        {
            return viewMin - min;
        }

        if (min + size < viewMin + viewSize)
        {
            return viewMin + viewSize - (min + size);
        }

        return 0;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var content, out var view))
        {
            return 0;
        }

        float cMin = axis == 0 ? content.X : content.Y, cSize = axis == 0 ? content.Width : content.Height;
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        if (cSize <= vSize)
        {
            return axis == 0 ? 0 : 1;
        }

        return Math.Clamp((vMin - cMin) / (cSize - vSize), 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || !Bounds(out var content, out var view))
        {
            return;
        }

        float cMin = axis == 0 ? content.X : content.Y, cSize = axis == 0 ? content.Width : content.Height;
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        if (cSize <= vSize)
        {
            return;
        }

        float wantedMin = vMin - Math.Clamp(value, 0f, 1f) * (cSize - vSize);
        var p = Content.AnchoredPosition;
        if (axis == 0)
        {
            p.X += wantedMin - cMin;
        }
        else
        {
            p.Y += wantedMin - cMin;
        }

        Content.AnchoredPosition = p;
    }
}
