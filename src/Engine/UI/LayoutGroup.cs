using System.Numerics;

namespace Rookery.Engine.UI;

/// <summary>
/// Places its object's active children inside its rectangle (minus padding), aligned by
/// <see cref="ChildAlignment"/>. It runs in the canvas walk before the children are laid out, so they are
/// placed in the same frame; it anchors each child at the top-left corner and sets its position and size.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private Padding _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _children = new();

    /// <summary>Free space inside the rectangle.</summary>
    public Padding Padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    /// <summary>Where the block of children sits when it is smaller than the space.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    /// <summary>Makes sure the object has a rectangle transform.</summary>
    protected internal override void Awake() => RectTransforms.Ensure(SceneObject);

    /// <inheritdoc/>
    protected internal override void OnEnable() => Canvas.MarkChanged();

    /// <inheritdoc/>
    protected internal override void OnDisable() => Canvas.MarkChanged();

    /// <summary>Places the children for the group's current rectangle.</summary>
    internal void Arrange(RectTransform self, in RectF rect)
    {
        _children.Clear();
        foreach (var child in self.SceneObject.ChildList)
        {
            if (child.ActiveSelf && !child.IsDestroyed && child.Transform is RectTransform rt)
            {
                _children.Add(rt);
            }
        }

        Arrange(self, rect, _children);
        _children.Clear();
    }

    /// <summary>Places <paramref name="children"/> inside <paramref name="rect"/> (the group's own rectangle, local units).</summary>
    protected abstract void Arrange(RectTransform self, RectF rect, List<RectTransform> children);

    /// <summary>Fraction of free space before the block, per axis (0 start, 0.5 centre, 1 end).</summary>
    protected Vector2 AlignmentFraction => new((int)ChildAlignment % 3 * 0.5f, (int)ChildAlignment / 3 * 0.5f);

    /// <summary>Puts a child's rectangle at (x, y) from the group's top-left corner (y downwards), with a size.</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        var pivot = child.Pivot;
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        child.AnchoredPosition = new Vector2(x + pivot.X * width, -(y + (1 - pivot.Y) * height));
    }

    /// <summary>A child's current size (its own size when its anchors meet).</summary>
    protected static Vector2 SizeOf(RectTransform child)
    {
        var r = child.AnchorMin == child.AnchorMax ? new Vector2(child.SizeDelta.X, child.SizeDelta.Y) : new Vector2(child.Rect.Width, child.Rect.Height);
        return r;
    }

    // A changed setting moves children: the canvases walk again.
    private protected static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Canvas.MarkChanged();
        }
    }
}
