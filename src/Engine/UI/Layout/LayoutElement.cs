/*
 * Stores per-element size overrides that LayoutUtility consults first, plus a flag that makes
 * LayoutGroup.LayoutChildren skip the element. Both are honoured only while the component is
 * enabled, which is why enabling and disabling mark the layout dirty just as the setters do.
 */
namespace BrimLark.Engine.UI;

/// <summary>Overrides what layout groups read of an element (negative values mean "not set").</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Zero is a real override, since LayoutUtility accepts values of 0 and above; -1 leaves the
    /// size to the next source.
    /// </summary>
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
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
