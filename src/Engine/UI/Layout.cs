/*
 * Computes sizes and positions of UI elements, one axis at a time, driven by LayoutRebuilder.
 * Property setters and component callbacks generally just raise one shared dirty flag; RebuildAll
 * later walks the root canvases, while ForceRebuildLayoutImmediate lays out a single subtree at
 * once. For width and then height, groups first total their children's sizes from the leaves up,
 * then fitters and groups assign real sizes from the root down. LayoutUtility links the levels,
 * since a parent group reads a nested group's stored totals through it. Height must come second,
 * because text and flexible grids derive it from the settled width.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides what layout groups read of an element (negative values mean "not set").</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Each dimension is overridden on its own: LayoutUtility takes a value only if it is zero or
    /// more and the component is enabled. So 0 is a real override, while -1 falls through to the
    /// next source.
    /// </summary>
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// Honoured by LayoutGroup.LayoutChildren only while this component is enabled; an ignored
    /// child is neither counted nor moved by the group.
    /// </summary>
    private bool ignoreLayout;
    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public float MinWidth { get => minWidth; set { minWidth = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public float MinHeight { get => minHeight; set { minHeight = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public float PreferredWidth { get => preferredWidth; set { preferredWidth = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public float PreferredHeight { get => preferredHeight; set { preferredHeight = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public float FlexibleWidth { get => flexibleWidth; set { flexibleWidth = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public float FlexibleHeight { get => flexibleHeight; set { flexibleHeight = value; LayoutRebuilder.MarkLayoutDirty(); } }
    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutDirty();
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutDirty();
}

/// <summary>Base of the groups that place their children.</summary>
public abstract class LayoutGroup : Component
{
    private RectOffset padding;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Totals from the last CalculateAxis, X for width and Y for height. min and preferred include
    /// the padding; flexible is a weight, not a length. Parent groups read them through
    /// LayoutUtility, so they must be up to date before the parent is calculated.
    /// </summary>
    internal Vector2 min, preferred, flexible;

    public RectOffset Padding { get => padding; set { padding = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; LayoutRebuilder.MarkLayoutDirty(); } }
    /// <summary>
    /// Null while Transform is of another type. The placing code reads it unchecked, which is why
    /// Awake adds the component.
    /// </summary>
    public RectTransform RectTransform => Transform as RectTransform;

    protected internal override void Awake()
    {
        if (Transform is not global::BrimLark.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutDirty();
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutDirty();
    protected internal override void OnTransformChildrenChanged() => LayoutRebuilder.MarkLayoutDirty();

    /// <summary>
    /// Builds a fresh list on every call, in Transform.Children order, which is also the placing
    /// order. CalculateAxis and SetAxis both use it, so totals and placement cover the same
    /// children as long as none is activated, ignored or removed between them.
    /// </summary>
    internal List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
        {
            if (c is not RectTransform rt || rt.IsDestroyed || !rt.GameObject.ActiveInHierarchy) continue;
            if (rt.GameObject.GetComponent<LayoutElement>() is { IgnoreLayout: true, Enabled: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>
    /// Totals the children on one axis (0 is width, 1 is height) and stores the result with
    /// SetTotals. Nested groups are calculated before their parents.
    /// </summary>
    internal abstract void CalculateAxis(int axis);
    /// <summary>
    /// Places the children on one axis. Needs CalculateAxis to have run for that axis and this
    /// element to have its own size already, since that size is what gets shared out.
    /// </summary>
    internal abstract void SetAxis(int axis);

    /// <summary>
    /// Reads the anchor as a 3 by 3 table: the remainder is the column, the quotient the row. A
    /// value of 5 gives 2 * 0.5 = 1 horizontally (right) and 1 * 0.5 = 0.5 vertically (middle).
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>
    /// Finds where content of requiredSpace (without padding) begins. With width 400, padding 10 on
    /// both sides, content 180 and centre alignment, the surplus is 200 and the start is 10 + 100 =
    /// 110.
    /// </summary>
    protected float StartOffset(int axis, float requiredSpace)
    {
        var withPadding = requiredSpace + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var surplus = available - withPadding;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    protected void SetTotals(int axis, float tMin, float tPref, float tFlex)
    {
        if (axis == 0) { min.X = tMin; preferred.X = tPref; flexible.X = tFlex; }
        else { min.Y = tMin; preferred.Y = tPref; flexible.Y = tFlex; }
    }

    /// <summary>Places a child by its top-left corner along one axis (distances from the parent's top-left).</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size)
    {
        // A null size leaves the child's size alone, but the current size is still needed to turn
        // a corner position into a pivot position.
        var s = size ?? (axis == 0 ? child.Width : child.Height);
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        var pv = child.Pivot;
        // AnchoredPosition locates the pivot, so the pivot's share of the size is added: pos 20,
        // size 100 and pivot 0.5 give X = 70. Y points up while pos counts down from the top, so
        // the same numbers give Y = -20 - 50 = -70.
        if (axis == 0) { ap.X = pos + s * pv.X; if (size.HasValue) sd.X = s; }
        else { ap.Y = -pos - s * (1 - pv.Y); if (size.HasValue) sd.Y = s; }
        // Both anchors go to the parent's top-left corner, the point pos is measured from.
        child.Set(new Vector2(0, 1), new Vector2(0, 1), pv, ap, sd);
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    /// <summary>
    /// With these defaults children keep their own sizes but each carries a weight of at least 1,
    /// so spare space widens the slots around them and not the children.
    /// </summary>
    private bool controlWidth, controlHeight, expandWidth = true, expandHeight = true;
    public float Spacing { get => spacing; set { spacing = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public bool ChildControlWidth { get => controlWidth; set { controlWidth = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public bool ChildControlHeight { get => controlHeight; set { controlHeight = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public bool ChildForceExpandWidth { get => expandWidth; set { expandWidth = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public bool ChildForceExpandHeight { get => expandHeight; set { expandHeight = value; LayoutRebuilder.MarkLayoutDirty(); } }

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Supplies both the totals and the placement, so the two passes must give it the same flags.
    /// An uncontrolled child counts its current size as both minimum and preferred; expand then
    /// raises the weight to at least 1 without lowering a larger one.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float mn, out float pref, out float flex)
    {
        if (!control)
        {
            mn = axis == 0 ? child.Width : child.Height;
            pref = mn;
            flex = 0;
        }
        else
        {
            mn = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flex = MathF.Max(flex, 1);
    }

    internal override void CalculateAxis(int axis)
    {
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? expandWidth : expandHeight;
        // True on the axis across the flow: height for a row, width for a column.
        var alongOther = IsVertical ^ (axis == 1);
        float tMin = pad, tPref = pad, tFlex = 0;
        var children = LayoutChildren();
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, control, expand, out var mn, out var pref, out var flex);
            if (alongOther)
            {
                // Across the flow children lie side by side, so the largest one decides, not the
                // sum.
                tMin = MathF.Max(mn + pad, tMin);
                tPref = MathF.Max(pref + pad, tPref);
                tFlex = MathF.Max(flex, tFlex);
            }
            else
            {
                // Padding is already in the starting value. Three children of minimum 50 with
                // spacing 10 and padding 20 reach 20 + 3 * 60 = 200 here, and 190 once the surplus
                // spacing is removed below.
                tMin += mn + spacing;
                tPref += pref + spacing;
                tFlex += flex;
            }
        }
        // There is one gap fewer than there are children; the count check leaves an empty group at
        // its bare padding.
        if (!alongOther && children.Count > 0) { tMin -= spacing; tPref -= spacing; }
        // A LayoutElement may ask for a preferred size below its minimum. Raising the total keeps
        // tPref - tMin from turning negative in SetAxis.
        tPref = MathF.Max(tMin, tPref);
        SetTotals(axis, tMin, tPref, tFlex);
    }

    internal override void SetAxis(int axis)
    {
        var size = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? expandWidth : expandHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOther = IsVertical ^ (axis == 1);
        var children = LayoutChildren();
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                ChildSizes(child, axis, control, expand, out var mn, out var pref, out var flex);
                // The child gets the inner space, limited to its preferred size unless it is
                // flexible. With inner 180, minimum 50 and preferred 120 it gets 120, or 180 with
                // a weight above zero.
                var required = Math.Clamp(inner, mn, flex > 0 ? size : pref);
                if (control) SetChildAlongAxis(child, axis, StartOffset(axis, required), required);
                else SetChildAlongAxis(child, axis, StartOffset(axis, mn), null);
            }
            return;
        }
        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var tMin = axis == 0 ? min.X : min.Y;
        var tPref = axis == 0 ? preferred.X : preferred.Y;
        var tFlex = axis == 0 ? flexible.X : flexible.Y;
        // The stored total includes padding and StartOffset adds it again, so it is taken off
        // first. Alignment moves the whole run only when space is left and no child is flexible;
        // otherwise the children start at the padding.
        if (tFlex == 0 && tPref < size)
            pos = StartOffset(axis, tPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
        var lerp = 0f;
        // Share of the way from minimum to preferred that fits: size 150 between totals of 100 and
        // 200 gives 0.5. The test avoids dividing by zero when both totals are equal.
        if (tMin != tPref) lerp = Math.Clamp((size - tMin) / (tPref - tMin), 0, 1);
        var flexMul = 0f;
        // Length given per unit of weight beyond the preferred total: size 500, preferred 300 and
        // total weight 4 give 50, so a child of weight 2 grows by 100.
        if (size > tPref && tFlex > 0) flexMul = (size - tPref) / tFlex;
        foreach (var child in children)
        {
            ChildSizes(child, axis, control, expand, out var mn, out var pref, out var flex);
            var childSize = mn + (pref - mn) * lerp + flex * flexMul;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // The child keeps its size and is aligned inside its slot: a slot of 150, a width
                // of 100 and centre alignment shift it by 25.
                var offset = (childSize - (axis == 0 ? child.Width : child.Height)) * alignment;
                SetChildAlongAxis(child, axis, pos + offset, null);
            }
            // Advances by the slot, not by the child's own size, so that uncontrolled children do
            // not close up the spare space.
            pos += childSize + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// The order carries meaning: GridLayoutGroup takes value % 2 as right and value / 2 as lower, so
/// reordering the names would move the starting corner.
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
    /// Used as a divisor; the setter keeps it at 1 or more.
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
            // Rounds up to whole columns: 7 children in 3 rows give 2.333, hence 3. The small
            // subtraction stops rounding noise from adding a column to an exact multiple.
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
                var width = RectTransform.Width;
                // One spacing is added to the width because n cells need only n - 1 gaps. With
                // width 320, cells of 100 and spacing 10, 330 / 110 gives 3 columns.
                // RectTransform.Width must already be settled.
                var cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)cols);
            }
            var h = Padding.Vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
            // Once the columns are known the height has no slack, so minimum and preferred are
            // equal.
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
            cellsY = n > cellsX ? n / cellsX + (n % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellsY = constraintCount;
            cellsX = n > cellsY ? n / cellsY + (n % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // Cells that take up no room would allow endless columns, so the count becomes
            // int.MaxValue and the line never wraps; otherwise at least one column is kept,
            // however narrow the grid.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            perMain = cellsX;
            // Limits the block to cells really used, so that 3 children in a 5-cell row are
            // aligned as a block of 3.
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
            if (startAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index within the used block: of 3 columns, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own element to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode horizontal, vertical;
    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public FitMode VerticalFit { get => vertical; set { vertical = value; LayoutRebuilder.MarkLayoutDirty(); } }
    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutDirty();

    /// <summary>
    /// LayoutRebuilder calls this before the group on the same element places its children, so the
    /// group shares out the fitted size.
    /// </summary>
    internal void SetAxis(int axis)
    {
        var mode = axis == 0 ? horizontal : vertical;
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps width / height at a ratio, from one side or by fitting inside (or around) the parent.</summary>
public sealed class AspectRatioFitter : Component
{
    private AspectMode mode;
    /// <summary>
    /// The setter's floor of 0.001 keeps the division by ratio away from zero and negative values.
    /// </summary>
    private float ratio = 1f;
    public AspectMode AspectMode { get => mode; set { mode = value; Apply(); } }
    public float AspectRatio { get => ratio; set { ratio = MathF.Max(0.001f, value); Apply(); } }
    protected internal override void OnEnable() => Apply();

    /// <summary>
    /// Runs straight away from the setters and OnEnable, and again in the height pass of a rebuild,
    /// when widths have been assigned. Mode None matches no case and leaves the element alone.
    /// </summary>
    internal void Apply()
    {
        if (Transform is not RectTransform rt || !IsActiveAndEnabled) return;
        switch (mode)
        {
            case AspectMode.WidthControlsHeight: rt.SetSizeWithCurrentAnchors(1, rt.Width / ratio); break;
            case AspectMode.HeightControlsWidth: rt.SetSizeWithCurrentAnchors(0, rt.Height * ratio); break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rt.ParentRect;
                if (parent is null) return;
                var ps = new Vector2(parent.Width, parent.Height);
                var size = ps;
                var parentWider = ps.Y * ratio < ps.X;
                // With a 400 by 300 parent and ratio 1 the parent is wider than needed, so fitting
                // takes the full height (300 by 300) and enveloping takes the full width (400 by
                // 400).
                if (parentWider == (mode == AspectMode.FitInParent)) size.X = ps.Y * ratio;
                else size.Y = ps.X / ratio;
                // Anchors stretched over the parent make the size a difference from the parent's:
                // (-100, 0) for the fitted case above.
                rt.Set(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, size - ps);
                break;
        }
    }
}

/// <summary>What layout reads of an element: LayoutElement overrides, then a group's totals, then the graphic's natural size.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Graphics are not consulted here: without an override or an enabled group the minimum is 0.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is { Enabled: true } && (axis == 0 ? le.MinWidth : le.MinHeight) >= 0) return axis == 0 ? le.MinWidth : le.MinHeight;
        if (rt.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } g) return axis == 0 ? g.min.X : g.min.Y;
        return 0;
    }

    /// <summary>
    /// An explicit override is returned as it is, even below the minimum; the other sources are
    /// raised to at least the minimum.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is { Enabled: true } && (axis == 0 ? le.PreferredWidth : le.PreferredHeight) >= 0) return axis == 0 ? le.PreferredWidth : le.PreferredHeight;
        var min = GetMinSize(rt, axis);
        if (rt.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } g) return MathF.Max(min, axis == 0 ? g.preferred.X : g.preferred.Y);
        // Text is asked for its height at the current width, so the width pass must be finished
        // before axis 1 is queried.
        if (rt.GameObject.GetComponent<Text>() is { Enabled: true } t)
            return MathF.Max(min, axis == 0 ? t.PreferredSize.X : t.PreferredHeightFor(rt.Width));
        if (rt.GameObject.GetComponent<Graphic>() is { Enabled: true } gr) return MathF.Max(min, axis == 0 ? gr.PreferredSize.X : gr.PreferredSize.Y);
        return min;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is { Enabled: true } && (axis == 0 ? le.FlexibleWidth : le.FlexibleHeight) >= 0) return axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
        if (rt.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } g) return axis == 0 ? g.flexible.X : g.flexible.Y;
        return 0;
    }
}

/// <summary>
/// Layout is rebuilt before events and before drawing whenever something marked it dirty
/// (children added or removed, sizes or layout settings changed), or at once on demand.
/// </summary>
public static class LayoutRebuilder
{
    private static bool dirty = true;
    /// <summary>
    /// Set while a pass runs, so that size changes made by the pass itself do not request another
    /// one. Other marks made during that time are dropped too.
    /// </summary>
    private static bool rebuilding;

    public static bool IsDirty => dirty;

    public static void MarkLayoutDirty()
    {
        if (!rebuilding) dirty = true;
    }

    /// <summary>
    /// The flag is global, so rect is not used and the next RebuildAll covers every root canvas it
    /// finds.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => MarkLayoutDirty();

    /// <summary>Lays out <paramref name="rect"/>'s subtree now (read sizes right after building a list).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null) return;
        // Leaves the dirty flag as it was, so a pending RebuildAll still runs.
        Rebuild(rect);
    }

    internal static void RebuildAll()
    {
        if (!dirty) return;
        dirty = false;
        // Iterates over a copy, so changes to the set of roots cannot disturb the loop.
        foreach (var canvas in Canvas.DrawRoots().ToArray())
            if (canvas.Transform is RectTransform rt && canvas.IsRootCanvas) Rebuild(rt);
    }

    private static void Rebuild(RectTransform root)
    {
        var nodes = new List<RectTransform>();
        Collect(root, nodes);
        if (nodes.Count == 0) return;
        // Restoring the earlier value, not false, keeps marks suppressed when a rebuild is started
        // inside another; finally does so even after an exception.
        var was = rebuilding;
        rebuilding = true;
        try
        {
            for (var axis = 0; axis < 2; axis++)
            {
                // Collect lists parents before their descendants, so walking backwards gives each
                // group finished totals from the groups nested in it.
                for (var i = nodes.Count - 1; i >= 0; i--)
                    if (nodes[i].GameObject.GetComponent<LayoutGroup>() is { Enabled: true } g) g.CalculateAxis(axis);
                // Forward order assigns a parent's size before its children divide theirs. On one
                // element the fitters come before the group, which reads the size they set.
                foreach (var n in nodes)
                {
                    if (n.GameObject.GetComponent<ContentSizeFitter>() is { Enabled: true } f) f.SetAxis(axis);
                    if (axis == 1 && n.GameObject.GetComponent<AspectRatioFitter>() is { Enabled: true } a) a.Apply();
                    if (n.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } g) g.SetAxis(axis);
                }
            }
        }
        finally { rebuilding = was; }
    }

    /// <summary>
    /// An inactive object ends its whole branch. An object without layout components is left out,
    /// but its children are still searched.
    /// </summary>
    private static void Collect(Transform t, List<RectTransform> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rt && HasLayout(rt.GameObject)) into.Add(rt);
        foreach (var c in t.Children) if (!c.IsDestroyed) Collect(c, into);
    }

    private static bool HasLayout(GameObject go)
    {
        foreach (var c in go.AllComponents)
            if (c is LayoutGroup or ContentSizeFitter or AspectRatioFitter && c.Enabled && !c.IsDestroyed) return true;
        return false;
    }

    internal static void ResetAll() { dirty = true; rebuilding = false; }
}
