using System.Numerics;

namespace Rookery.Engine.UI;

/// <summary>Children in one row or column, each keeping its size along the axis, with spacing between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth;
    private bool _childControlHeight;
    private bool _fitContent;

    /// <summary>Space between neighbours.</summary>
    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>Stretches children across the group's width.</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    /// <summary>Stretches children across the group's height.</summary>
    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    /// <summary>Resizes the group along its axis to fit its children (a scroll list's content).</summary>
    public bool FitContent
    {
        get => _fitContent;
        set => Set(ref _fitContent, value);
    }

    /// <summary>True for a column.</summary>
    protected abstract bool IsVertical { get; }

    /// <summary>The size along the axis the children need, padding included.</summary>
    public float PreferredLength { get; private set; }

    /// <inheritdoc/>
    protected override void Arrange(RectTransform self, RectF rect, List<RectTransform> children)
    {
        bool vertical = IsVertical;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        float total = 0;
        foreach (var c in children)
        {
            var s = SizeOf(c);
            total += vertical ? s.Y : s.X;
        }

        total += Spacing * Math.Max(0, children.Count - 1);
        PreferredLength = total + (vertical ? Padding.Vertical : Padding.Horizontal);
        if (FitContent)
        {
            float have = vertical ? rect.Height : rect.Width;
            if (MathF.Abs(have - PreferredLength) > 0.001f)
            {
                self.SetSizeWithCurrentAnchors(vertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, PreferredLength);
                rect = self.Rect;
                innerW = rect.Width - Padding.Horizontal;
                innerH = rect.Height - Padding.Vertical;
            }
        }

        var align = AlignmentFraction;
        float free = (vertical ? innerH : innerW) - total;
        float pos = (vertical ? Padding.Top : Padding.Left) + MathF.Max(0, free) * (vertical ? align.Y : align.X);
        foreach (var c in children)
        {
            var s = SizeOf(c);
            float w = vertical && ChildControlWidth ? innerW : s.X;
            float h = !vertical && ChildControlHeight ? innerH : s.Y;
            if (vertical)
            {
                float x = Padding.Left + (innerW - w) * align.X;
                Place(c, x, pos, w, h);
                pos += h + Spacing;
            }
            else
            {
                float y = Padding.Top + (innerH - h) * align.Y;
                Place(c, pos, y, w, h);
                pos += w + Spacing;
            }
        }
    }
}
