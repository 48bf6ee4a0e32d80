/*
 * Gives layout groups their shared parts: the list of children to place, the alignment and padding
 * arithmetic, and the write to a child's rectangle. For each axis LayoutRebuilder calls
 * CalculateAxis on descendants before ancestors, then SetAxis on ancestors before descendants.
 * Totals pass from the first step to the second through min, preferred and flexible.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>Base of the groups that place their children.</summary>
public abstract class LayoutGroup : Component
{
    private RectOffset padding;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the totals for width and Y those for height. LayoutUtility also reads them when this
    /// group is itself the child of another group.
    /// </summary>
    internal Vector2 min, preferred, flexible;

    public RectOffset Padding { get => padding; set { padding = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public RectTransform RectTransform => Transform as RectTransform;

    protected internal override void Awake()
    {
        if (Transform is not global::BrimLark.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutDirty();
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutDirty();
    protected internal override void OnTransformChildrenChanged() => LayoutRebuilder.MarkLayoutDirty();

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

    internal abstract void CalculateAxis(int axis);
    internal abstract void SetAxis(int axis);

    /// <summary>
    /// Relies on TextAnchor counting row by row from the upper left, three to a row: 5 gives 1
    /// (right) across and 0.5 (middle) down.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    protected float StartOffset(int axis, float requiredSpace)
    {
        var withPadding = requiredSpace + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = axis == 0 ? RectTransform.Width : RectTransform.Height;
        // Width 200, padding 10 on each side and a required 100 leave 80, so a centred start is 10
        // + 40 = 50. If the content is too large this is negative, and centre or end alignment
        // starts before the leading padding.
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
        var s = size ?? (axis == 0 ? child.Width : child.Height);
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        var pv = child.Pivot;
        // The anchored position locates the pivot and Y points up, so pos 10, height 40 and pivot
        // 0.5 give -30. With both anchors at one point, the size delta is the size itself.
        if (axis == 0) { ap.X = pos + s * pv.X; if (size.HasValue) sd.X = s; }
        else { ap.Y = -pos - s * (1 - pv.Y); if (size.HasValue) sd.Y = s; }
        child.Set(new Vector2(0, 1), new Vector2(0, 1), pv, ap, sd);
    }
}
