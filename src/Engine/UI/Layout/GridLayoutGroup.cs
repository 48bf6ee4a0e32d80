/*
 * Arranges children in equal cells as part of the shared layout passes. CalculateAxis reports the
 * width and later the height the grid needs, for parent groups and fitters to read. SetAxis does
 * all the placing in the height pass, because cell counts can depend on both dimensions. The base
 * class supplies the child list, the start offset with padding and alignment, and the positioning
 * of each child.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>
/// SetAxis decodes the corner by arithmetic, so the order of the names must stay: LowerRight is 3,
/// giving 3 % 2 = 1 (right) and 3 / 2 = 1 (lower).
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in equal cells, filled along the start axis from the start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100), spacing;
    private GridCorner startCorner;
    private GridAxis startAxis;
    private GridConstraint constraint;
    /// <summary>
    /// Never below 1 through the setter, because the cell counts are found by dividing by it.
    /// </summary>
    private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set { cellSize = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public GridCorner StartCorner { get => startCorner; set { startCorner = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public GridAxis StartAxis { get => startAxis; set { startAxis = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public GridConstraint Constraint { get => constraint; set { constraint = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); LayoutRebuilder.MarkLayoutDirty(); } }

    internal override void CalculateAxis(int axis)
    {
        var n = LayoutChildren().Count;
        if (axis == 0)
        {
            int minCols, prefCols;
            if (constraint == GridConstraint.FixedColumnCount) minCols = prefCols = constraintCount;
            else if (constraint == GridConstraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            SetTotals(0, Padding.Horizontal + (cellSize.X + spacing.X) * minCols - spacing.X,
                Padding.Horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X, 0);
        }
        else
        {
            int rows;
            if (constraint == GridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
            else if (constraint == GridConstraint.FixedRowCount) rows = constraintCount;
            else
            {
                // Reads the width assigned in the axis 0 pass; a row count taken earlier would
                // rest on an outdated width.
                var width = RectTransform.Width;
                var cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)cols);
            }
            var h = Padding.Vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
            SetTotals(1, h, h, 0);
        }
    }

    internal override void SetAxis(int axis)
    {
        // Both axes are placed together once heights are known.
        if (axis == 0) return;
        var children = LayoutChildren();
        var n = children.Count;
        if (n == 0) return;
        var size = new Vector2(RectTransform.Width, RectTransform.Height);
        int cellsX, cellsY;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = constraintCount;
            // Division rounded up in integers: 7 children in 3 columns give 2 + 1 = 3 rows.
            cellsY = n > cellsX ? n / cellsX + (n % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellsY = constraintCount;
            cellsX = n > cellsY ? n / cellsY + (n % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // The tiny addition keeps a column that fits exactly from being lost to rounding.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            // perMain is how many children go on one line before the next line starts, while
            // actualX and actualY measure the block in use, which is what gets aligned.
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per line, child 4 has main index 1 and line index 1; the start axis
            // decides which of the two is the column.
            if (startAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Starting from the right or the bottom only mirrors the index, so the block itself
            // stays where alignment put it.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
