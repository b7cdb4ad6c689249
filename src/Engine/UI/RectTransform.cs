using System.Numerics;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (normalised corners in the parent), pivot, anchored
/// position (pivot relative to the anchor point) and size delta. Local units, y up. Added with AddComponent,
/// it replaces the plain transform. The local position follows the anchors. Setting it directly moves the
/// anchored position so that the pivot lands there; before the first layout pass (scene building) a position
/// written directly is taken as the anchored position itself, which is how scene files place UI objects.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f);
    private bool _syncing;
    private bool _laidOut;
    private RectF _lastParentRect;
    private RectF _lastRect;
    private int _lastVersion = -1;

    /// <summary>Makes a rectangle transform; added to an object it replaces the plain transform, which changes how canvases lay it out.</summary>
    public RectTransform() => Canvas.MarkChanged();

    /// <summary>Which side a size refers to.</summary>
    public enum Axis
    {
        /// <summary>Width.</summary>
        Horizontal,

        /// <summary>Height.</summary>
        Vertical,
    }

    /// <summary>Lower-left anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the anchors' span (the size itself when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Pivot, normalised in the own rectangle (0,0 bottom-left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public RectF Rect => ComputeRect(ParentRect(out _));

    /// <summary>Bumped on every change of this transform's own values.</summary>
    internal int Version { get; private set; }

    /// <summary>The canvas whose drawing laid this rectangle out last, and the stamp of that drawing.</summary>
    internal Canvas? DrawnBy { get; set; }

    /// <summary>The stamp of <see cref="DrawnBy"/>'s drawing this rectangle was laid out in.</summary>
    internal int DrawnStamp { get; set; } = -1;

    /// <summary>Local units to window pixels, as of that layout.</summary>
    internal Matrix4x4 DrawnToWindow { get; set; }

    /// <summary>The rectangle (local units, after its own layout group ran) as of that layout.</summary>
    internal RectF DrawnRect { get; set; }

    /// <summary>True while it waits in its canvas's queue of rectangles to lay out again in place.</summary>
    internal bool QueuedForLayout { get; set; }

    /// <summary>
    /// Where in <see cref="DrawnBy"/>'s order of drawing this rectangle stands while it was hidden at that drawing and
    /// not laid out since (its subtree is laid out when it shows); -1 once laid out.
    /// </summary>
    internal int DrawnMarker { get; set; } = -1;

    /// <summary>True while it waits in its canvas's queue of hidden elements shown, to be laid out and drawn in place.</summary>
    internal bool QueuedForShowing { get; set; }

    /// <summary>The parent's rectangle transform, or null.</summary>
    public RectTransform? ParentRectTransform => SceneObject.Parent?.Transform as RectTransform;

    /// <summary>Sets both anchors and the size at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        Changed();
    }

    /// <summary>Changes the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect(out _);
        int i = (int)axis;
        float span = (i == 0 ? parent.Width : parent.Height) * (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y);
        var delta = _sizeDelta;
        if (i == 0)
        {
            delta.X = size - span;
        }
        else
        {
            delta.Y = size - span;
        }

        SizeDelta = delta;
    }

    /// <summary>The four corners in local units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>The four world corners as a new array (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// A screen point (pixels, y up) to a point in this rectangle's local units, through a camera or (null) for a
    /// screen-overlay canvas; false when the point's ray does not meet the rectangle's plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPoint(screenPoint, camera, out var world))
        {
            return false;
        }

        var local = InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>A screen point to the world point where its ray meets this rectangle's plane; false when it does not.</summary>
    public bool ScreenPointToWorldPoint(Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        // Overlay canvases live in screen pixels: the ray starts in front of them and runs along +Z.
        var ray = camera == null
            ? new Ray(new Vector3(screenPoint, -100000f), Vector3.UnitZ)
            : camera.ScreenPointToRay(screenPoint);
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, LocalToWorldMatrix));
        if (float.IsNaN(normal.X) || !ray.IntersectPlane(Position, normal, out float distance))
        {
            return false;
        }

        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>A local point to screen pixels (y up), through a camera or (null) for a screen-overlay canvas.</summary>
    public Vector2 LocalPointToScreenPoint(Vector2 localPoint, Camera? camera)
    {
        var world = TransformPoint(new Vector3(localPoint, 0));
        if (camera == null)
        {
            return new Vector2(world.X, world.Y);
        }

        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>True when the screen point falls inside the rectangle (left and bottom edges in, right and top out).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToLocalPoint(screenPoint, camera, out var p))
        {
            return false;
        }

        var r = Rect;
        return p.X >= r.X && p.X < r.XMax && p.Y >= r.Y && p.Y < r.YMax;
    }

    /// <inheritdoc/>
    protected override void OnChanged()
    {
        if (_syncing)
        {
            return;
        }

        // Someone set the local position itself: keep it, and express it as an anchored position.
        var parent = ParentRect(out bool hasParent);
        if (!_laidOut)
        {
            _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y);
            SyncPosition(parent, hasParent);
        }
        else if (hasParent)
        {
            var local = LocalPosition;
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(parent);
        }
        else
        {
            _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y);
        }

        Version++;
        NoteChange();
    }

    /// <summary>Recomputes the local position from a known parent rectangle (the canvas walk); returns the own rectangle.</summary>
    internal RectF UpdateLayout(in RectF parentRect)
    {
        // Nothing of its own and nothing of its parent's changed: the last result stands.
        if (_laidOut && Version == _lastVersion && parentRect == _lastParentRect)
        {
            return _lastRect;
        }

        _laidOut = true;
        SyncPosition(parentRect, true);
        _lastParentRect = parentRect;
        _lastRect = ComputeRect(parentRect);
        _lastVersion = Version;
        return _lastRect;
    }

    private RectF ComputeRect(in RectF parent)
    {
        var size = new Vector2(parent.Width, parent.Height) * (_anchorMax - _anchorMin) + _sizeDelta;
        return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference(in RectF parent)
    {
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(parent.X + parent.Width * anchor.X, parent.Y + parent.Height * anchor.Y);
    }

    private RectF ParentRect(out bool hasParent)
    {
        var parent = SceneObject.Parent?.Transform as RectTransform;
        hasParent = parent != null;
        return parent?.Rect ?? default;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Changed();
    }

    // A rectangle laid out in its canvas's current drawing is laid out again in place with its subtree, one inside a
    // hidden element about to be shown in place is laid out with it; anything else (not drawn yet, drawn by an older
    // drawing) makes the canvases walk their trees.
    private void NoteChange()
    {
        if (DrawnBy is { } canvas && canvas.IsCurrentBuild(DrawnStamp))
        {
            canvas.QueueLayout(this);
        }
        else if (Owner is not { } owner || !Canvas.WillShowInPlace(owner))
        {
            Canvas.MarkChanged();
        }
    }

    private void Changed()
    {
        Version++;
        NoteChange();
        var parent = ParentRect(out bool hasParent);
        SyncPosition(parent, hasParent);
    }

    private void SyncPosition(in RectF parent, bool hasParent)
    {
        var current = LocalPosition;
        var target = hasParent ? AnchorReference(parent) + _anchoredPosition : _anchoredPosition;
        if (current.X == target.X && current.Y == target.Y)
        {
            return;
        }

        _syncing = true;
        try
        {
            LocalPosition = new Vector3(target, current.Z);
        }
        finally
        {
            _syncing = false;
        }
    }
}
