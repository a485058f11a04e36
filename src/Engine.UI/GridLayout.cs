/*
 * Sizes and places child rectangles in a grid of equal cells. CalculateAxis reports the room the
 * grid wants on each axis, deriving column and row counts from the child count and the constraint;
 * ArrangeAxis then works from the rectangle the group has. Width comes before height on both
 * paths: the flexible row count depends on the actual width, and no child gets its final position
 * until the vertical pass. Extent and CellsThatFit are inverse sums over cell size, spacing and
 * padding, shared by both stages.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The corner that holds the first child; the later ones run away from it along both axes.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    /// <summary>Rows are filled first.</summary>
    Horizontal,

    /// <summary>Columns are filled first.</summary>
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Lays the children out in cells of one size, filling rows (or columns) from a start corner, with the block of
/// used cells aligned inside the padding.
/// </summary>
public class GridLayout : ChildLayout
{
    [SceneField] private Vector2 m_CellSize = new(100, 100);
    [SceneField] private Vector2 m_Spacing;
    [SceneField] private GridCorner m_StartCorner = GridCorner.UpperLeft;
    [SceneField] private GridAxis m_StartAxis = GridAxis.Horizontal;
    [SceneField] private GridConstraint m_Constraint = GridConstraint.Flexible;
    [SceneField] private int m_ConstraintCount = 2;

    public Vector2 CellSize
    {
        get => m_CellSize;
        set => Set(ref m_CellSize, value);
    }

    public Vector2 Spacing
    {
        get => m_Spacing;
        set => Set(ref m_Spacing, value);
    }

    public GridCorner StartCorner
    {
        get => m_StartCorner;
        set => Set(ref m_StartCorner, value);
    }

    public GridAxis StartAxis
    {
        get => m_StartAxis;
        set => Set(ref m_StartAxis, value);
    }

    public GridConstraint Constraint
    {
        get => m_Constraint;
        set => Set(ref m_Constraint, value);
    }

    /// <summary>The number of columns or rows the constraint fixes; at least 1.</summary>
    public int ConstraintCount
    {
        get => m_ConstraintCount;
        set => Set(ref m_ConstraintCount, Math.Max(1, value));
    }

    /// <summary>
    /// Clamped again on reading, so the count is a valid divisor for CeilDiv even when the field
    /// was filled without the setter.
    /// </summary>
    private int FixedCount => Math.Max(1, m_ConstraintCount);

    protected override void CalculateAxis(int axis)
    {
        var count = RectChildren.Count;
        if (axis == 0)
        {
            // A fixed row count turns into columns by rounding up: 7 children in 3 rows need 3
            // columns. Flexible prefers a roughly square block, so 5 children ask for 3 columns,
            // but accepts a single one as minimum.
            var (minColumns, preferredColumns) = m_Constraint switch
            {
                GridConstraint.FixedColumnCount => (FixedCount, FixedCount),
                GridConstraint.FixedRowCount => (CeilDiv(count, FixedCount), CeilDiv(count, FixedCount)),
                _ => (1, (int)MathF.Ceiling(MathF.Sqrt(count))),
            };
            SetLayoutInput(0, Extent(0, minColumns), Extent(0, preferredColumns), -1);
            return;
        }

        // The flexible case reads the group's current width, so the width must be settled before
        // this runs.
        var rows = m_Constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(count, FixedCount),
            GridConstraint.FixedRowCount => FixedCount,
            _ => CeilDiv(count, CellsThatFit(0)),
        };
        var height = Extent(1, rows);
        SetLayoutInput(1, height, height, -1);
    }

    protected override void ArrangeAxis(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // Widths now so that what the cells hold can measure its height; every position waits for the heights.
            for (var i = 0; i < children.Count; i++)
            {
                SetChildAlongAxis(children[i], 0, 0, m_CellSize.X);
            }

            return;
        }

        // An empty group must leave here, since Math.Clamp below throws when its upper bound of 0
        // is under its lower bound of 1.
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        int columns, rows;
        switch (m_Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = FixedCount;
                rows = CeilDiv(count, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = FixedCount;
                columns = CeilDiv(count, rows);
                break;
            // Both counts come from the rectangle; the one along the start axis sets the line
            // length, the other only limits the block used for alignment.
            default:
                columns = CellsThatFit(0);
                rows = CellsThatFit(1);
                break;
        }

        // Used counts drop columns and rows that stay empty: 3 children where 5 columns fit are
        // aligned as a block 3 wide.
        int perLine, usedColumns, usedRows;
        if (m_StartAxis == GridAxis.Horizontal)
        {
            perLine = columns;
            usedColumns = Math.Clamp(columns, 1, count);
            usedRows = Math.Clamp(rows, 1, CeilDiv(count, perLine));
        }
        else
        {
            perLine = rows;
            usedRows = Math.Clamp(rows, 1, count);
            usedColumns = Math.Clamp(columns, 1, CeilDiv(count, perLine));
        }

        // Extent includes the padding, so it is taken off again to pass the size of the cells and
        // gaps alone.
        var startX = GetStartOffset(0, Extent(0, usedColumns) - PaddingOn(0));
        var startY = GetStartOffset(1, Extent(1, usedRows) - PaddingOn(1));
        var fromRight = m_StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromBottom = m_StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < count; i++)
        {
            // With 3 per line, child 5 lands at column 2, row 1 when rows fill first, and at
            // column 1, row 2 when columns do.
            var (column, row) = m_StartAxis == GridAxis.Horizontal ? (i % perLine, i / perLine) : (i / perLine, i % perLine);
            if (fromRight)
            {
                // Mirrored within the used columns, so of 3 columns the first becomes 2 and a
                // partly filled row keeps to the right.
                column = usedColumns - 1 - column;
            }

            if (fromBottom)
            {
                row = usedRows - 1 - row;
            }

            SetChildAlongAxis(children[i], 0, startX + (m_CellSize.X + m_Spacing.X) * column, m_CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (m_CellSize.Y + m_Spacing.Y) * row, m_CellSize.Y);
        }
    }

    /// <summary>Room <paramref name="cells"/> cells take on an axis, padding included.</summary>
    private float Extent(int axis, int cells)
    {
        var (cell, spacing) = axis == 0 ? (m_CellSize.X, m_Spacing.X) : (m_CellSize.Y, m_Spacing.Y);
        // Gaps lie only between cells: 3 cells of 100 with spacing 10 take 320 plus padding.
        return PaddingOn(axis) + cell * cells + spacing * Math.Max(0, cells - 1);
    }

    /// <summary>How many cells fit the group's rectangle on an axis; at least one.</summary>
    private int CellsThatFit(int axis)
    {
        var (cell, spacing) = axis == 0 ? (m_CellSize.X, m_Spacing.X) : (m_CellSize.Y, m_Spacing.Y);
        if (cell + spacing <= 0)
        {
            // Cells that take no room would divide by zero or less here; callers cap this huge
            // count by the number of children.
            return int.MaxValue;
        }

        // A hair of tolerance, so rounding does not drop a cell that fits exactly.
        var fit = (SizeOn(axis) - PaddingOn(axis) + spacing + 0.001f) / (cell + spacing);
        return Math.Max(1, (int)MathF.Floor(fit));
    }

    /// <summary>
    /// Rounds up, 7 by 3 giving 3; the sum is done in long because CellsThatFit can pass
    /// int.MaxValue as the divisor.
    /// </summary>
    private static int CeilDiv(int count, int by) => (int)((count + (long)by - 1) / by);
}
