/*
 * Resizes an element to the minimum or preferred size LayoutUtility reports for it, one axis at a
 * time during a rebuild, while setters only request that rebuild.
 */
namespace BrimLark.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own element to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode horizontal, vertical;
    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; LayoutRebuilder.MarkLayoutDirty(); } }
    public FitMode VerticalFit { get => vertical; set { vertical = value; LayoutRebuilder.MarkLayoutDirty(); } }
    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutDirty();

    /// <summary>
    /// Axis 0 must run first, because a text's preferred height depends on the width set here.
    /// </summary>
    internal void SetAxis(int axis)
    {
        var mode = axis == 0 ? horizontal : vertical;
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
