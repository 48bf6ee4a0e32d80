/*
 * Decides when layout runs and in which order. Layout setters and rectangle size changes set one
 * global dirty flag; RebuildAll clears it and rebuilds the root canvases, while
 * ForceRebuildLayoutImmediate rebuilds one subtree and leaves the flag alone. Rebuild gathers
 * nodes through Collect and finishes the width pass before the height pass, because the preferred
 * height of text depends on its width.
 */
namespace BrimLark.Engine.UI;

/// <summary>
/// Layout is rebuilt before events and before drawing whenever something marked it dirty
/// (children added or removed, sizes or layout settings changed), or at once on demand.
/// </summary>
public static class LayoutRebuilder
{
    private static bool dirty = true;
    /// <summary>
    /// Set while Rebuild runs, because placing children resizes them and RectTransform marks the
    /// layout dirty on a size change; otherwise a rebuild would request the next one.
    /// </summary>
    private static bool rebuilding;

    public static bool IsDirty => dirty;

    public static void MarkLayoutDirty()
    {
        if (!rebuilding) dirty = true;
    }

    /// <summary>
    /// The rect is not used: the request marks everything for the next RebuildAll.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => MarkLayoutDirty();

    /// <summary>Lays out <paramref name="rect"/>'s subtree now (read sizes right after building a list).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null) return;
        Rebuild(rect);
    }

    internal static void RebuildAll()
    {
        if (!dirty) return;
        dirty = false;
        foreach (var canvas in Canvas.DrawRootsCopy())
            if (canvas.Transform is RectTransform rt && canvas.IsRootCanvas) Rebuild(rt);
    }

    private static void Rebuild(RectTransform root)
    {
        var nodes = new List<RectTransform>();
        Collect(root, nodes);
        if (nodes.Count == 0) return;
        // Restoring the earlier value keeps marks suppressed when a nested rebuild ends inside an
        // outer one.
        var was = rebuilding;
        rebuilding = true;
        try
        {
            for (var axis = 0; axis < 2; axis++)
            {
                // Collect lists parents before children, so walking backwards has a child's totals
                // ready when its parent reads them.
                for (var i = nodes.Count - 1; i >= 0; i--)
                    if (nodes[i].GameObject.GetComponent<LayoutGroup>() is { Enabled: true } g) g.CalculateAxis(axis);
                foreach (var n in nodes)
                {
                    // Fitters run before the group on the same node, since the group's SetAxis
                    // divides up the node's own size.
                    if (n.GameObject.GetComponent<ContentSizeFitter>() is { Enabled: true } f) f.SetAxis(axis);
                    if (axis == 1 && n.GameObject.GetComponent<AspectRatioFitter>() is { Enabled: true } a) a.Apply();
                    if (n.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } g) g.SetAxis(axis);
                }
            }
        }
        finally { rebuilding = was; }
    }

    private static void Collect(Transform t, List<RectTransform> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rt && HasLayout(rt.GameObject)) into.Add(rt);
        foreach (var c in t.Children) if (!c.IsDestroyed) Collect(c, into);
    }

    private static bool HasLayout(GameObject go)
    {
        // The "or" belongs to the type pattern, so the Enabled and IsDestroyed checks apply to all
        // three types.
        foreach (var c in go.AllComponents)
            if (c is LayoutGroup or ContentSizeFitter or AspectRatioFitter && c.Enabled && !c.IsDestroyed) return true;
        return false;
    }

    internal static void ResetAll() { dirty = true; rebuilding = false; }
}
