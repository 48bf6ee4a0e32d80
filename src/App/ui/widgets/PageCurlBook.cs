using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

public enum PageFlipMode { Idle, DraggingRight, DraggingLeft, Completing, Reverting }

/// <summary>
/// The turning rule of a two-page book, apart from any drawing: a corner is taken, follows a point
/// in the book's own space (the spine at x = 0) and is let go; let go past the spine the page turns
/// (the current page moves by 2), else it falls back.
/// </summary>
public sealed class PageFlip
{
    public PageFlip(float halfWidth) { HalfWidth = halfWidth; }

    public float HalfWidth { get; set; }
    public int CurrentPage { get; set; }
    public int PageCount { get; set; }
    public PageFlipMode Mode { get; private set; }
    /// <summary>The turn under way goes right to left (forward).</summary>
    public bool Forward { get; private set; }
    public Vector2 Point { get; private set; }
    public bool IsTurning => Mode != PageFlipMode.Idle;

    /// <summary>How far the page has turned: 0 lying where it started, 1 lying on the other side.</summary>
    public float Progress
    {
        get
        {
            if (Mode == PageFlipMode.Idle || HalfWidth <= 0) return 0f;
            var p = Forward ? (HalfWidth - Point.X) / (2 * HalfWidth) : (Point.X + HalfWidth) / (2 * HalfWidth);
            return Math.Clamp(p, 0f, 1f);
        }
    }

    public bool CanTurnForward => CurrentPage < PageCount;
    public bool CanTurnBack => CurrentPage > 0;

    public bool BeginRight(Vector2 point)
    {
        if (IsTurning || !CanTurnForward) return false;
        Mode = PageFlipMode.DraggingRight;
        Forward = true;
        Point = point;
        return true;
    }

    public bool BeginLeft(Vector2 point)
    {
        if (IsTurning || !CanTurnBack) return false;
        Mode = PageFlipMode.DraggingLeft;
        Forward = false;
        Point = point;
        return true;
    }

    public void Follow(Vector2 point)
    {
        if (Mode is PageFlipMode.DraggingRight or PageFlipMode.DraggingLeft) Point = point;
    }

    /// <summary>Lets the page go; true when it will complete the turn.</summary>
    public bool Release()
    {
        if (Mode is not (PageFlipMode.DraggingRight or PageFlipMode.DraggingLeft)) return false;
        Mode = Progress > 0.5f ? PageFlipMode.Completing : PageFlipMode.Reverting;
        return Mode == PageFlipMode.Completing;
    }

    /// <summary>Where the corner ends up after the release (the far edge, or back at its own).</summary>
    public float TargetX => (Mode == PageFlipMode.Completing) == Forward ? -HalfWidth : HalfWidth;

    /// <summary>Moves the let-go corner toward its end by at most <paramref name="step"/>.</summary>
    public void Settle(float step)
    {
        if (Mode is not (PageFlipMode.Completing or PageFlipMode.Reverting)) return;
        var x = Point.X;
        var target = TargetX;
        x = Math.Abs(target - x) <= step ? target : x + MathF.Sign(target - x) * step;
        Point = new Vector2(x, Point.Y);
    }

    public bool IsSettled => Mode is PageFlipMode.Completing or PageFlipMode.Reverting && Math.Abs(Point.X - TargetX) < 0.01f;

    /// <summary>Ends the let-go turn; true when the current page moved.</summary>
    public bool Finish()
    {
        var completed = Mode == PageFlipMode.Completing;
        if (completed) CurrentPage += Forward ? 2 : -2;
        Mode = PageFlipMode.Idle;
        return completed;
    }
}

/// <summary>
/// A book of page sprites shown two at a time (sprite c−1 on the left, c on the right, the background
/// sprite where an index falls outside the list). A page is turned by dragging a corner, or by a
/// script that takes a corner and moves it; while it turns it is drawn as a sheet folding about the
/// spine with a shade on it. After each completed turn <see cref="OnFlip"/> is raised once.
/// </summary>
public sealed class PageCurlBook : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Seconds a let-go page takes to cross the whole spread.</summary>
    public const float SettleSeconds = 0.4f;
    /// <summary>The outer part of a page (of its width) where a press takes the corner.</summary>
    public const float CornerZone = 0.4f;

    private Sprite[] sprites = Array.Empty<Sprite>();
    private Image leftImage, rightImage, sheet, shade;
    private bool draggingByHand;

    public PageFlip Flip { get; private set; } = new(1f);
    public Sprite Background { get; set; }
    /// <summary>Hand drags are taken.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>A script moves the page: a let-go page finishes at once instead of settling.</summary>
    public bool StopTween { get; set; }
    /// <summary>(new current page, page sound, highlight) after every completed turn.</summary>
    public event Action<int, bool, bool> OnFlip;
    /// <summary>A press and release on the book that took no corner.</summary>
    public event Action Tapped;

    public Sprite[] Sprites
    {
        get => sprites;
        set { sprites = value ?? Array.Empty<Sprite>(); Flip.PageCount = sprites.Length; Refresh(); }
    }

    public int TotalPageCount => sprites.Length;

    public int CurrentPage
    {
        get => Flip.CurrentPage;
        set { Flip.CurrentPage = value; Refresh(); }
    }

    public RectTransform Rect => (RectTransform)Transform;

    protected override void Awake()
    {
        var hit = GameObject.GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        leftImage = Page("LeftPage", 1f);
        rightImage = Page("RightPage", 0f);
        sheet = Page("TurningSheet", 0f);
        shade = UIFactory.CreateImage(Transform, "Shade", new Color(0, 0, 0, 0), Vector2.Zero);
        shade.RaycastTarget = false;
        shade.GameObject.SetActive(false);
        sheet.GameObject.SetActive(false);
        Refresh();
    }

    private Image Page(string name, float pivotX)
    {
        var image = UIFactory.CreateImage(Transform, name, Color.White, Vector2.Zero);
        image.RaycastTarget = false;
        var rt = image.RectTransform;
        var anchorX = pivotX == 1f ? 0f : 0.5f;
        rt.AnchorMin = new Vector2(anchorX, 0);
        rt.AnchorMax = new Vector2(anchorX + 0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return image;
    }

    public Sprite SpriteAt(int index) => index >= 0 && index < sprites.Length ? sprites[index] : Background;

    public void ClearSprites()
    {
        sprites = Array.Empty<Sprite>();
        Flip = new PageFlip(Flip.HalfWidth);
        Refresh();
    }

    // ---- the scripted turn (arrows) ----

    public bool DragRightPageToPoint(Vector2 local) { UpdateWidth(); var ok = Flip.BeginRight(local); Refresh(); return ok; }
    public bool DragLeftPageToPoint(Vector2 local) { UpdateWidth(); var ok = Flip.BeginLeft(local); Refresh(); return ok; }
    public void UpdateBookRTLToPoint(Vector2 local) { if (Flip.Forward) { Flip.Follow(local); Refresh(); } }
    public void UpdateBookLTRToPoint(Vector2 local) { if (!Flip.Forward) { Flip.Follow(local); Refresh(); } }

    /// <summary>Lets the page go: it turns when past the spine, else it falls back.</summary>
    public void ReleasePage()
    {
        if (Flip.Mode is not (PageFlipMode.DraggingRight or PageFlipMode.DraggingLeft)) return;
        Flip.Release();
        if (StopTween || Flip.IsSettled) End();
        else Refresh();
    }

    private void End()
    {
        var moved = Flip.Finish();
        Refresh();
        if (moved) Safe.Run(() => OnFlip?.Invoke(Flip.CurrentPage, true, true), "Page flip");
    }

    protected override void Update()
    {
        if (Flip.Mode is not (PageFlipMode.Completing or PageFlipMode.Reverting)) return;
        if (StopTween) { End(); return; }
        Flip.Settle(2 * Flip.HalfWidth * Time.DeltaTime / SettleSeconds);
        if (Flip.IsSettled) End();
        else Refresh();
    }

    // ---- by hand ----

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable || Flip.IsTurning) return;
        UpdateWidth();
        var p = Rect.InverseTransformPoint(e.Position);
        var half = Flip.HalfWidth;
        if (p.X > half * (1 - CornerZone)) draggingByHand = Flip.BeginRight(p);
        else if (p.X < -half * (1 - CornerZone)) draggingByHand = Flip.BeginLeft(p);
        if (draggingByHand) Refresh();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!draggingByHand) return;
        Flip.Follow(Rect.InverseTransformPoint(e.Position));
        Refresh();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!draggingByHand)
        {
            if (!Flip.IsTurning) Safe.Run(Tapped, "Book tap");
            return;
        }
        draggingByHand = false;
        Flip.Follow(Rect.InverseTransformPoint(e.Position));
        ReleasePage();
    }

    protected override void OnDisable()
    {
        // A page half turned when the book goes away falls back.
        draggingByHand = false;
        if (Flip.IsTurning) { Flip.Release(); Flip.Finish(); Refresh(); }
    }

    private void UpdateWidth()
    {
        var w = Rect.Rect.Width;
        if (w > 0) Flip.HalfWidth = w / 2;
    }

    // ---- drawing ----

    private void Refresh()
    {
        if (leftImage == null) return;
        var c = Flip.CurrentPage;
        if (!Flip.IsTurning)
        {
            Show(leftImage, SpriteAt(c - 1));
            Show(rightImage, SpriteAt(c));
            sheet.GameObject.SetActive(false);
            shade.GameObject.SetActive(false);
            return;
        }
        var p = Flip.Progress;
        var firstHalf = p < 0.5f;
        // The sheet folds about the spine: its face shrinks toward the spine, then its back opens on the other side.
        var scale = firstHalf ? 1 - 2 * p : 2 * p - 1;
        int front, back;
        if (Flip.Forward)
        {
            Show(leftImage, SpriteAt(c - 1));
            Show(rightImage, SpriteAt(c + 2));
            front = c; back = c + 1;
        }
        else
        {
            Show(leftImage, SpriteAt(c - 3));
            Show(rightImage, SpriteAt(c));
            front = c - 1; back = c - 2;
        }
        var onRight = Flip.Forward == firstHalf;
        sheet.GameObject.SetActive(true);
        sheet.Sprite = SpriteAt(firstHalf ? front : back);
        var rt = sheet.RectTransform;
        rt.AnchorMin = new Vector2(onRight ? 0.5f : 0f, 0);
        rt.AnchorMax = new Vector2(onRight ? 1f : 0.5f, 1);
        rt.Pivot = new Vector2(onRight ? 0f : 1f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = new Vector3(Math.Max(scale, 0.001f), 1, 1);
        // Paper standing up catches less light.
        var light = 0.7f + 0.3f * scale;
        sheet.Color = new Color(light, light, light, 1);
        shade.GameObject.SetActive(true);
        var srt = shade.RectTransform;
        var width = Flip.HalfWidth * 0.25f * (1 - scale);
        srt.AnchorMin = new Vector2(0.5f, 0);
        srt.AnchorMax = new Vector2(0.5f, 1);
        srt.Pivot = new Vector2(onRight ? 1f : 0f, 0.5f);
        srt.SizeDelta = new Vector2(width, 0);
        srt.AnchoredPosition = Vector2.Zero;
        shade.Color = new Color(0, 0, 0, 0.25f * (1 - scale));
        // Right over the sheet; what the owner placed above the pages stays above.
        shade.Transform.SetSiblingIndex(sheet.Transform.GetSiblingIndex() + 1);
    }

    private static void Show(Image image, Sprite sprite)
    {
        image.Sprite = sprite;
        image.Color = sprite == null ? new Color(1, 1, 1, 0) : Color.White;
    }
}
