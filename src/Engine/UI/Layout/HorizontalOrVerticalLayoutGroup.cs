/*
 * Lays out children one after another along a main axis and aligns them on the cross axis,
 * handling width (axis 0) and height (axis 1) in separate calls. CalculateAxis combines the
 * children's sizes into the totals inherited from LayoutGroup, and SetAxis reads those totals to
 * hand out the actual space, so CalculateAxis must run first for that axis. Both take child
 * figures from ChildSizes, and the two sealed classes differ only in which axis is the main one.
 */
namespace BrimLark.Engine.UI;

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlWidth, controlHeight, expandWidth = true, expandHeight = true;
    public float Spacing { get => spacing; set { spacing = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public bool ChildControlWidth { get => controlWidth; set { controlWidth = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public bool ChildControlHeight { get => controlHeight; set { controlHeight = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public bool ChildForceExpandWidth { get => expandWidth; set { expandWidth = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public bool ChildForceExpandHeight { get => expandHeight; set { expandHeight = value; LayoutRebuilder.MarkLayoutDirty(); } }

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// An uncontrolled child reports its present size as both minimum and preferred, so it never
    /// shrinks. Force expand then raises flex to at least 1, which widens that child's slot in
    /// SetAxis but not the child.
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
        // True on the cross axis: a column gives true for axis 0 and false for axis 1, a row the
        // reverse.
        var alongOther = IsVertical ^ (axis == 1);
        float tMin = pad, tPref = pad, tFlex = 0;
        var children = LayoutChildren();
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, control, expand, out var mn, out var pref, out var flex);
            if (alongOther)
            {
                tMin = MathF.Max(mn + pad, tMin);
                tPref = MathF.Max(pref + pad, tPref);
                tFlex = MathF.Max(flex, tFlex);
            }
            else
            {
                tMin += mn + spacing;
                tPref += pref + spacing;
                tFlex += flex;
            }
        }
        // The loop adds a spacing after each child, one too many. Minimums of 50 and 30 with
        // spacing 10 and total padding 10 come to 110, then 100.
        if (!alongOther && children.Count > 0) { tMin -= spacing; tPref -= spacing; }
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
                // With size 200 and total padding 20, a child with minimum 40 and preferred 100
                // gets 100, or the inner 180 if it is flexible.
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
        // The run of children is aligned as a block only when nothing flexible takes the surplus.
        // Padding is subtracted because the total includes it and StartOffset adds it again.
        if (tFlex == 0 && tPref < size)
            pos = StartOffset(axis, tPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
        var lerp = 0f;
        // Between minimum and preferred, children all grow by the same fraction: totals of 100 and
        // 200 in a size of 150 give 0.5. Equal totals are skipped to avoid dividing by zero.
        if (tMin != tPref) lerp = Math.Clamp((size - tMin) / (tPref - tMin), 0, 1);
        var flexMul = 0f;
        // Space beyond preferred is shared per unit of flex: size 300, preferred 200 and total
        // flex 2 give 50 a unit.
        if (size > tPref && tFlex > 0) flexMul = (size - tPref) / tFlex;
        foreach (var child in children)
        {
            ChildSizes(child, axis, control, expand, out var mn, out var pref, out var flex);
            var childSize = mn + (pref - mn) * lerp + flex * flexMul;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // The slot can be larger than the child when force expand is on, so the child is
                // aligned inside it and keeps its size.
                var offset = (childSize - (axis == 0 ? child.Width : child.Height)) * alignment;
                SetChildAlongAxis(child, axis, pos + offset, null);
            }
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
