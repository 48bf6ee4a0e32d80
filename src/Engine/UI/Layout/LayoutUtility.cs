/*
 * Answers the size queries that a parent group makes about a child in
 * HorizontalOrVerticalLayoutGroup.ChildSizes. Group totals are read as last stored and not
 * computed here, so a nested group's CalculateAxis must already have run for that axis. Disabled
 * components are passed over in favour of the next source.
 */
namespace BrimLark.Engine.UI;

/// <summary>What layout reads of an element: LayoutElement overrides, then a group's totals, then the graphic's natural size.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is { Enabled: true } && (axis == 0 ? le.MinWidth : le.MinHeight) >= 0) return axis == 0 ? le.MinWidth : le.MinHeight;
        if (rt.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } g) return axis == 0 ? g.min.X : g.min.Y;
        return 0;
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is { Enabled: true } && (axis == 0 ? le.PreferredWidth : le.PreferredHeight) >= 0) return axis == 0 ? le.PreferredWidth : le.PreferredHeight;
        // The override above is returned even if it is below the minimum, while the sizes that
        // follow are raised to it.
        var min = GetMinSize(rt, axis);
        if (rt.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } g) return MathF.Max(min, axis == 0 ? g.preferred.X : g.preferred.Y);
        // Text height is measured at the current width, so the width pass must have set that width
        // before axis 1 is asked for.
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
        // Graphics claim no extra space of their own; ChildSizes can still raise this 0 to 1
        // through force expand.
        return 0;
    }
}
