using System.Numerics;

namespace BrimLark.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// A surface UI is drawn on. A root canvas covers the screen (its world units are screen pixels, y up);
/// a nested canvas with <see cref="OverrideSorting"/> is drawn on its own at its sorting order.
/// </summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> active = new();
    private static int registrations;
    internal int registration;

    /// <summary>Camera modes draw like the overlay here (the UI never goes through the world camera).</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    /// <summary>Kept for conversions the app does; overlay drawing ignores it.</summary>
    public IWorldCamera WorldCamera { get; set; }
    public float ScaleFactor { get; internal set; } = 1f;
    public RectTransform RectTransform => Transform as RectTransform;

    public bool IsRootCanvas => Transform.Parent is null || Transform.Parent.GameObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } p && p.Enabled) c = p;
            return c;
        }
    }

    /// <summary>Drawn on its own (a root, or a nested canvas that overrides sorting).</summary>
    internal bool IsDrawRoot => IsRootCanvas || OverrideSorting;

    /// <summary>Sorting order as seen by the screen (nested canvases without override inherit).</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsDrawRoot) return SortingOrder;
            return Transform.Parent?.GameObject.GetComponentInParent<Canvas>()?.EffectiveSortingOrder ?? SortingOrder;
        }
    }

    protected internal override void Awake()
    {
        if (Transform is not global::BrimLark.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        registration = ++registrations;
        if (!active.Contains(this)) active.Add(this);
        UISystem.EnsureRegistered();
        LayoutRebuilder.MarkLayoutDirty();
    }

    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>Fits a root canvas to the screen, through its scaler.</summary>
    internal void FitToScreen(Vector2 screen)
    {
        if (!IsRootCanvas) return;
        var rt = RectTransform;
        if (rt is null) return;
        var scaler = GetComponent<CanvasScaler>();
        var scale = scaler is { Enabled: true } ? scaler.ComputeScale(screen) : 1f;
        if (scale <= 0) scale = 1f;
        ScaleFactor = scale;
        var size = screen / scale;
        if (rt.Pivot != new Vector2(0.5f, 0.5f) || rt.SizeDelta != size || rt.LocalScale.X != scale || rt.LocalScale.Y != scale)
        {
            rt.LocalScale = new Vector3(scale, scale, 1);
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        }
        var pos = new Vector3(screen.X / 2f, screen.Y / 2f, 0);
        if (rt.LocalPosition != pos) rt.LocalPosition = pos;
    }

    /// <summary>Canvases that draw on their own, back to front.</summary>
    private static readonly List<Canvas> drawRoots = new();

    /// <summary>Shared list, valid until the next call.</summary>
    internal static List<Canvas> DrawRoots()
    {
        var list = drawRoots;
        list.Clear();
        foreach (var c in active)
            if (c.IsActiveAndEnabled && c.IsDrawRoot) list.Add(c);
        if (list.Count > 1) list.Sort(CompareDrawOrder);
        return list;
    }

    /// <summary>The draw roots as a copy; the shared list is let go of at once.</summary>
    internal static Canvas[] DrawRootsCopy()
    {
        var copy = DrawRoots().ToArray();
        drawRoots.Clear();
        return copy;
    }

    /// <summary>Empties the shared list once its user is done: left filled, it held the canvases of a scene left since until the next drawn frame.</summary>
    internal static void ReleaseDrawRoots() => drawRoots.Clear();

    private static readonly Comparison<Canvas> CompareDrawOrder = (a, b) =>
    {
        var o = a.SortingOrder.CompareTo(b.SortingOrder);
        return o != 0 ? o : a.registration.CompareTo(b.registration);
    };

    internal static void ResetAll() => active.Clear();

    /// <summary>Fits canvases and rebuilds pending layout now (sizes are right when this returns).</summary>
    public static void ForceUpdateCanvases() => UISystem.Prepare(Screen.Size);

    /// <summary>Screen pixels to this canvas's units (the reference resolution), origin bottom-left.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen) => screen / RootCanvas.ScaleFactor;
    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint) => canvasPoint * RootCanvas.ScaleFactor;

    /// <summary>Screen point to a point in <paramref name="rect"/>'s local space (origin at its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        local = rect.InverseTransformPoint(screen);
        return true;
    }

    /// <summary>Screen point to world (for overlay canvases the world is the screen).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 world)
    {
        world = screen;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) => rect.ContainsScreenPoint(screen);

    /// <summary>Where a point of the world appears on screen, for the given camera (or the default view).</summary>
    public static Vector2 WorldToScreenPoint(IWorldCamera camera, Vector2 world)
    {
        var screen = Screen.Size;
        var m = camera?.WorldToScreen(screen) ?? WorldDrawables.DefaultWorldToScreen(screen);
        return Vector2.Transform(world, m);
    }

    public static Vector2 ScreenToWorldPoint(IWorldCamera camera, Vector2 screenPoint)
    {
        var screen = Screen.Size;
        var m = camera?.WorldToScreen(screen) ?? WorldDrawables.DefaultWorldToScreen(screen);
        return Matrix3x2.Invert(m, out var inv) ? Vector2.Transform(screenPoint, inv) : screenPoint;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a root canvas so a reference resolution fills the screen, blending width and height by <see cref="MatchWidthOrHeight"/>.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches the width, 1 the height (log-blended between).</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var lw = MathF.Log2(screen.X / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>Alpha, interactivity and raycast blocking for a subtree (multiplied down unless a group ignores its parents).</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Setting it directly (not from a tween) stops the group's running fades first.</summary>
    public float Alpha
    {
        get => alpha;
        set { Tweens.KillForDirectSet(this); alpha = value; }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether groups above allow interaction with <paramref name="t"/>.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        // Asked every frame by every selectable: one list per thread (worlds live on their thread),
        // emptied after each object so it holds nothing.
        var groups = scratch ??= new List<CanvasGroup>();
        for (; t is not null; t = t.Parent)
        {
            t.GameObject.GetComponents(groups);
            var verdict = (bool?)null;
            foreach (var g in groups)
            {
                if (!g.IsActiveAndEnabled) continue;
                if (!g.Interactable) { verdict = false; break; }
                if (g.IgnoreParentGroups) { verdict = true; break; }
            }
            groups.Clear();
            if (verdict is { } v) return v;
        }
        return true;
    }

    [ThreadStatic] private static List<CanvasGroup> scratch;
}
