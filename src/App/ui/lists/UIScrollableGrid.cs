/*
 * Adapts the list building of UIScrollable to a grid by overriding the three steps its Initialize
 * calls. DoNullChecks must pass first; CalculateContentHolder then measures the cell step and the
 * row and column counts, and SetViewPortSize uses them to size the content. The scroll view's
 * direction decides which count is fixed and which way the content grows.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>A <see cref="UIScrollable"/> for a grid: rows and columns come from the cell size or a fixed count.</summary>
public class UIScrollableGrid : UIScrollable
{
    public int numberOfRows;
    public int numberOfColumns;

    /// <summary>The content's grid layout (added when missing).</summary>
    public GridLayoutGroup GetGridLayoutGroup => Content.GetComponent<GridLayoutGroup>() ?? Content.GameObject.AddComponent<GridLayoutGroup>();

    public override bool DoNullChecks()
    {
        if (template == null) { Log.Info("Template not set"); return false; }
        var content = Content;
        if (content == null) { Log.Info("container not set"); return false; }
        // Asks for the component directly because GetGridLayoutGroup would add one; a content
        // without a grid makes Initialize return false.
        if (content.GetComponent<GridLayoutGroup>() == null) { Log.Info("Grid Layout Group Not Set"); return false; }
        var fitter = content.GetComponent<ContentSizeFitter>();
        if (fitter != null) Destroy(fitter);
        return true;
    }

    public override void CalculateContentHolder()
    {
        var grid = GetGridLayoutGroup;
        elementWidth = grid.Spacing.X + grid.CellSize.X;
        elementHeight = grid.Spacing.Y + grid.CellSize.Y;
        var w = Content.Width;
        var h = Content.Height;
        if (GetScrollRect.Vertical)
        {
            // Only the column count feeds the sizing here; SetViewPortSize derives the rows it
            // needs from totalObjects.
            numberOfRows = Fit(h, elementHeight);
            numberOfColumns = grid.Constraint == GridConstraint.FixedColumnCount ? grid.ConstraintCount : Fit(w, elementWidth);
        }
        else
        {
            numberOfColumns = Fit(w, elementWidth);
            numberOfRows = grid.Constraint == GridConstraint.FixedRowCount ? grid.ConstraintCount : Fit(h, elementHeight);
        }
    }

    // A content narrower than one cell still holds one column (or row).
    private static int Fit(float length, float step) => step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor(length / step));

    public override void SetViewPortSize()
    {
        var content = Content;
        var grid = GetGridLayoutGroup;
        if (GetScrollRect.Vertical)
        {
            content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, content.SizeDelta);
            // The division is in double so that a part-filled last row counts: 10 objects in 3
            // columns need 4 rows. Math.Max guards against a constraint count of zero.
            var rows = (int)Math.Ceiling(totalObjects / (double)Math.Max(1, numberOfColumns));
            content.SizeDelta = new Vector2(content.SizeDelta.X, elementHeight * rows);
            grid.StartAxis = GridAxis.Horizontal;
        }
        else
        {
            content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, content.SizeDelta);
            var columns = (int)Math.Ceiling(totalObjects / (double)Math.Max(1, numberOfRows));
            content.SizeDelta = new Vector2(elementWidth * columns, content.SizeDelta.Y);
            // Cells fill a column before starting the next, so added elements widen the content,
            // matching the width set above.
            grid.StartAxis = GridAxis.Vertical;
        }
    }
}
