using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>
/// The UI's part in the frame: fits root canvases to the screen, rebuilds layout before events and
/// before drawing, and draws canvases back to front. Also the shared walk used for hit-testing.
/// </summary>
public static class UISystem
{
    private static readonly Module module = new();
    private static readonly UIDrawer drawer = new();

    public static void EnsureRegistered() => Runtime.RegisterModule(module);

    /// <summary>Brings canvases and layout up to date (the renderer and the event system call it).</summary>
    public static void Prepare(Vector2 screen)
    {
        // Fitting can enable or disable canvases, so it walks a copy; the copy's buffer is reused
        // (a nested call, from a handler inside a fit, takes a fresh one).
        var active = Canvas.active;
        var buffer = fitBuffer ?? new List<Canvas>(active.Count);
        fitBuffer = null;
        try
        {
            buffer.AddRange(active);
            for (var i = 0; i < buffer.Count; i++)
                if (buffer[i].IsActiveAndEnabled) buffer[i].FitToScreen(screen);
        }
        finally
        {
            buffer.Clear();
            fitBuffer = buffer;
        }
        LayoutRebuilder.RebuildAll();
    }

    private static List<Canvas> fitBuffer = new();

    /// <summary>Draws every screen-space canvas by sorting order, parents before children.</summary>
    public static void DrawCanvases(IDrawContext context)
    {
        Prepare(context.ScreenSize);
        drawer.Context = context;
        foreach (var canvas in Canvas.DrawRoots())
            DrawNode(canvas.Transform, canvas, Matrix3x2.Identity, 1f, true, context);
        Canvas.ReleaseDrawRoots();
        drawer.Element = null;
    }

    private static Matrix3x2 ParentWorld(Transform t) => t.Parent is null ? Matrix3x2.Identity : t.Parent.LocalToWorld;

    private static void DrawNode(Transform t, Canvas root, Matrix3x2 parentWorld, float alpha, bool isRoot, IDrawContext ctx)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (isRoot) parentWorld = ParentWorld(t);
        var world = FastLocal(t) * parentWorld;
        // The list itself, not the read-only interface: no interface calls per component.
        var comps = go.components;
        var clip = false;
        Graphic graphic = null;
        var showGraphic = true;
        // The transform is always first.
        for (var i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Graphic gr: graphic = gr; break;
                case CanvasGroup g: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                case Canvas nested when !isRoot && nested.OverrideSorting: return;
                case Mask m: clip = true; showGraphic = m.ShowMaskGraphic; break;
                case RectMask2D: clip = true; break;
            }
        }
        if (alpha <= 0) return;
        if (graphic is not null && showGraphic)
        {
            drawer.Alpha = alpha;
            drawer.World = world;
            drawer.Context = ctx;
            drawer.Element = t as RectTransform;
            try { graphic.Draw(drawer); }
            catch (Exception ex) { Log.Exception(ex, graphic.GetType().Name + ".Draw"); }
        }
        var children = t.children;
        if (children.Count == 0) return;
        if (clip && t is RectTransform rt)
        {
            var r = ClipRect(rt, world);
            ctx.PushClip(r.X, r.Y, r.Width, r.Height);
        }
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) DrawNode(children[i], root, world, alpha, false, ctx);
        if (clip && t is RectTransform) ctx.PopClip();
    }

    /// <summary>The local matrix without trigonometry for the common unrotated case.</summary>
    private static Matrix3x2 FastLocal(Transform t)
    {
        if (t.LocalEulerZ != 0) return t.LocalMatrix;
        var s = t.LocalScale;
        var p = t.LocalPosition;
        return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
    }

    internal static Rect ClipRect(RectTransform rt, Matrix3x2 world)
    {
        var r = rt.Rect;
        if (rt.GameObject.GetComponent<RectMask2D>() is { } m2) r = Rect.MinMax(r.XMin + m2.Padding.X, r.YMin + m2.Padding.Y, r.XMax - m2.Padding.Z, r.YMax - m2.Padding.W);
        var a = Vector2.Transform(r.Min, world);
        var b = Vector2.Transform(r.Max, world);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), world);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), world);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Graphics under a screen point, topmost first: raycast targets only, skipping subtrees whose
    /// canvas groups do not block raycasts and points clipped away by masks.
    /// </summary>
    public static List<Graphic> RaycastAll(Vector2 screen)
    {
        var hits = new List<Graphic>();
        foreach (var canvas in Canvas.DrawRootsCopy())
            HitNode(canvas.Transform, screen, true, true, hits);
        hits.Reverse();
        return hits;
    }

    public static Graphic Raycast(Vector2 screen)
    {
        var all = RaycastAll(screen);
        return all.Count > 0 ? all[0] : null;
    }

    private static void HitNode(Transform t, Vector2 screen, bool isRoot, bool blocks, List<Graphic> hits)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() is { } nested && nested.Enabled && nested.OverrideSorting) return;
        var clip = false;
        Graphic graphic = null;
        foreach (var c in go.AllComponents)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case CanvasGroup g: blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts; break;
                case Graphic gr: graphic = gr; break;
                case Mask or RectMask2D: clip = true; break;
            }
        }
        var rt = t as RectTransform;
        var inside = rt is not null && rt.ContainsScreenPoint(screen);
        if (graphic is not null && blocks && graphic.RaycastTarget && inside && graphic.IsRaycastLocationValid(screen))
            hits.Add(graphic);
        if (clip && rt is not null && !ClipRect(rt, rt.LocalToWorld).Contains(screen)) return;
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) HitNode(children[i], screen, false, blocks, hits);
    }

    internal static void ResetAll()
    {
        Canvas.ResetAll();
        LayoutRebuilder.ResetAll();
    }

    private sealed class Module : IEngineModule
    {
        public int Order => 0;
        public void OnPhase(FramePhase phase)
        {
            if (phase == FramePhase.Render || phase == FramePhase.Events) Prepare(Screen.Size);
        }
        public void Reset() => ResetAll();
    }
}
