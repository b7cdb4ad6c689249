/*
 * Lays out children in equal cells, filling each row before starting the next. Arrange derives the
 * column count from the constraint, the row count from that, then aligns the whole block inside
 * the padding and places each child by its index.
 */
using System.Numerics;

namespace Rookery.Engine.UI;

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    /// <summary>Size of each cell.</summary>
    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    /// <summary>Space between cells (x between columns, y between rows).</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>How the column count is chosen.</summary>
    public GridConstraint Constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    /// <summary>Columns or rows for the fixed constraints.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => Set(ref _constraintCount, value);
    }

    /// <summary>Columns used in the last arrangement.</summary>
    public int Columns { get; private set; }

    /// <inheritdoc/>
    protected override void Arrange(RectTransform self, RectF rect, List<RectTransform> children)
    {
        int n = children.Count;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        // Flexible adds one spacing to the width because the last column has none after it: width
        // 320, cells 100, spacing 10 gives 330 / 110 = 3; the 0.001 absorbs rounding error.
        // FixedRowCount rounds up and is a ceiling: 4 children with a count of 3 give 2 columns,
        // hence only 2 rows.
        int columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((innerW + Spacing.X + 0.001f) / MathF.Max(1e-3f, CellSize.X + Spacing.X))),
        };
        Columns = columns;
        int rows = n == 0 ? 0 : (n + columns - 1) / columns;
        // With fewer children than columns, only the occupied columns are aligned.
        int usedColumns = Math.Min(columns, n);
        float blockW = usedColumns * CellSize.X + Math.Max(0, usedColumns - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        var align = AlignmentFraction;
        // A block larger than the inner area gets no alignment offset and overflows from the left
        // and top padding.
        float x0 = Padding.Left + MathF.Max(0, innerW - blockW) * align.X;
        float y0 = Padding.Top + MathF.Max(0, innerH - blockH) * align.Y;
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            Place(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
