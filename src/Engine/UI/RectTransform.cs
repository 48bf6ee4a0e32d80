using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>A rectangle placed in its parent's rectangle by anchors (0..1 of the parent), a pivot and offsets.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

public enum AnchorPreset
{
    TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight,
    StretchTop, StretchMiddle, StretchBottom, StretchLeft, StretchCenter, StretchRight, StretchAll,
    /// <summary>Stretch along both axes; same as StretchAll (kept for the preset table's 17th entry).</summary>
    HorizontalStretchVerticalStretch,
}

/// <summary>
/// The placement of a UI element. The truth is anchors, pivot, anchored position and size delta; the
/// local position follows them (and setting the position directly moves the anchored position).
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 size = new(100, 100);
    private bool applying;

    /// <summary>Raised when this rectangle's size or placement changed (layout, fitters, scroll views).</summary>
    internal event Action RectChanged;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Recalculate(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Recalculate(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Recalculate(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Recalculate(); } }

    /// <summary>Changing the pivot keeps the anchored position (the rectangle moves around it).</summary>
    public Vector2 Pivot { get => pivot; set { pivot = value; Recalculate(); } }

    public float AnchoredX { get => anchoredPosition.X; set => AnchoredPosition = new Vector2(value, anchoredPosition.Y); }
    public float AnchoredY { get => anchoredPosition.Y; set => AnchoredPosition = new Vector2(anchoredPosition.X, value); }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect Rect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    public float Width => size.X;
    public float Height => size.Y;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Recalculate();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            Recalculate();
        }
    }

    public RectTransform ParentRect => Parent as RectTransform;

    /// <summary>Sets the size along one axis, keeping anchors (size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parentSize = ParentSize();
        var sd = sizeDelta;
        if (axis == 0) sd.X = value - parentSize.X * (anchorMax.X - anchorMin.X);
        else sd.Y = value - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    public void SetSize(Vector2 value)
    {
        var parentSize = ParentSize();
        SizeDelta = value - parentSize * (anchorMax - anchorMin);
    }

    /// <summary>Sets anchors, pivot and offsets in one go (no intermediate layouts).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        Recalculate();
    }

    /// <summary>Fill the parent exactly.</summary>
    public RectTransform Stretch()
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return this;
    }

    public static (Vector2 Min, Vector2 Max) AnchorsOf(AnchorPreset preset) => preset switch
    {
        AnchorPreset.TopLeft => (new(0, 1), new(0, 1)),
        AnchorPreset.TopCenter => (new(0.5f, 1), new(0.5f, 1)),
        AnchorPreset.TopRight => (new(1, 1), new(1, 1)),
        AnchorPreset.MiddleLeft => (new(0, 0.5f), new(0, 0.5f)),
        AnchorPreset.MiddleCenter => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        AnchorPreset.MiddleRight => (new(1, 0.5f), new(1, 0.5f)),
        AnchorPreset.BottomLeft => (new(0, 0), new(0, 0)),
        AnchorPreset.BottomCenter => (new(0.5f, 0), new(0.5f, 0)),
        AnchorPreset.BottomRight => (new(1, 0), new(1, 0)),
        AnchorPreset.StretchTop => (new(0, 1), new(1, 1)),
        AnchorPreset.StretchMiddle => (new(0, 0.5f), new(1, 0.5f)),
        AnchorPreset.StretchBottom => (new(0, 0), new(1, 0)),
        AnchorPreset.StretchLeft => (new(0, 0), new(0, 1)),
        AnchorPreset.StretchCenter => (new(0.5f, 0), new(0.5f, 1)),
        AnchorPreset.StretchRight => (new(1, 0), new(1, 1)),
        _ => (new(0, 0), new(1, 1)),
    };

    /// <summary>Moves the anchors (and optionally the pivot to the same corner), keeping the size where it can.</summary>
    public void SetAnchorPreset(AnchorPreset preset, bool setPivot = false)
    {
        var size0 = size;
        var (min, max) = AnchorsOf(preset);
        anchorMin = min; anchorMax = max;
        if (setPivot) pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        var parentSize = ParentSize();
        sizeDelta = size0 - parentSize * (max - min);
        if (min.X != max.X) sizeDelta.X = 0;
        if (min.Y != max.Y) sizeDelta.Y = 0;
        anchoredPosition = Vector2.Zero;
        Recalculate();
    }

    /// <summary>The four corners in world space (screen pixels for overlay canvases): bl, tl, tr, br.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The axis-aligned world rectangle around the corners.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    public Vector2 WorldCenter => TransformPoint(Rect.Center);

    /// <summary>This rectangle's bounds in <paramref name="other"/>'s local space (is an item inside a viewport?).</summary>
    public Rect BoundsRelativeTo(Transform other)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var w in c)
        {
            var l = other is null ? w : other.InverseTransformPoint(w);
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    public static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>Whether a screen point is inside (world space = screen pixels for overlay canvases).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(InverseTransformPoint(screen));

    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = InverseTransformPoint(screen);
        return true;
    }

    /// <summary>Recomputes this element and its descendants from anchors and offsets.</summary>
    internal void Recalculate()
    {
        var parentRect = ParentRect;
        Vector2 parentSize, parentMin;
        if (parentRect is not null) { var pr = parentRect.Rect; parentSize = pr.Size; parentMin = pr.Min; }
        else { parentSize = Vector2.Zero; parentMin = Vector2.Zero; }
        var newSize = parentSize * (anchorMax - anchorMin) + sizeDelta;
        var anchorRef = parentMin + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot);
        var pos = anchorRef + anchoredPosition;
        var lp = LocalPosition;
        var sizeChanged = newSize != size;
        size = newSize;
        if (parentRect is not null && (lp.X != pos.X || lp.Y != pos.Y))
        {
            applying = true;
            try { LocalPosition = new Vector3(pos, lp.Z); }
            finally { applying = false; }
        }
        foreach (var c in Children)
            if (c is RectTransform rc && !rc.IsDestroyed) rc.Recalculate();
        RectChanged?.Invoke();
        if (sizeChanged) LayoutRebuilder.MarkLayoutDirty();
    }

    /// <summary>Sets the size without anchors' meaning (root canvases use it).</summary>
    internal void SetRootSize(Vector2 value)
    {
        sizeDelta = value;
        Recalculate();
    }

    private Vector2 ParentSize() => ParentRect?.size ?? Vector2.Zero;

    protected override void OnPlacementChanged()
    {
        if (applying) return;
        var parentRect = ParentRect;
        if (parentRect is null) return;
        // Someone moved the transform directly: keep the rectangle model in step.
        var pr = parentRect.Rect;
        var anchorRef = pr.Min + pr.Size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        var lp = LocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y) - anchorRef;
        foreach (var c in Children) if (c is RectTransform rc) rc.RectChanged?.Invoke();
        RectChanged?.Invoke();
    }

    protected internal override void OnTransformParentChanged()
    {
        Recalculate();
        LayoutRebuilder.MarkLayoutDirty();
    }

    protected internal override void OnTransformChildrenChanged() => LayoutRebuilder.MarkLayoutDirty();

    protected internal override void Awake() => Recalculate();

    internal override void AfterConstruction() => Recalculate();
}
