/*
 * Moves a scroll view to evenly spaced page positions on its normalized 0 to 1 range. Start works
 * out the positions; DragEnd, SnapToNext, SnapToPrevious and SnapTo only choose a target and raise
 * LerpH or LerpV, and Update then eases the view there over the following frames. OnDrag lowers
 * both flags so that a running slide does not pull against the finger. Start must run first, since
 * until it has filled points and scroll the drag and button methods do nothing.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Snaps a scroll view to whole pages after a drag (a fast fling turns the page even short of
/// half way), with next and previous buttons and optional wrap-around. Fewer than 2 pages: no snapping.
/// </summary>
public class ScrollRectSnap : Component, IDragHandler, IEndDragHandler
{
    public int screens = 1;
    public float snapSpeed = 10f;
    public float inertiaCutoffMagnitude = 300f;
    public bool snapInH = true;
    public bool snapInV = true;
    public Button nextBtn;
    public Button prevBtn;
    public bool wrapAround;

    public float[] points = Array.Empty<float>();
    public float stepSize;
    public ScrollRect scroll;
    /// <summary>
    /// Raised while a slide runs on that axis; Update lowers the flag on arrival and OnDrag lowers
    /// it at once.
    /// </summary>
    public bool LerpH, LerpV;
    public float targetH, targetV;
    /// <summary>
    /// True between drags, so that only the first OnDrag of a drag records the starting page;
    /// DragEnd sets it again on both of its ways out.
    /// </summary>
    public bool dragInit = true;
    public int dragStartNearest;
    public float stepSizeTolerance = 0.99f;

    /// <summary>Whether there are at least two pages to snap between.</summary>
    public bool CanSnap => points.Length >= 2;

    protected override void Start()
    {
        scroll = GetComponent<ScrollRect>();
        if (scroll != null) scroll.Inertia = true;
        if (screens > 1)
        {
            // The first and last pages sit at 0 and 1, so 5 screens have 4 gaps of 0.25 and points
            // 0, 0.25, 0.5, 0.75 and 1.
            stepSize = 1f / (screens - 1);
            points = new float[screens];
            for (var i = 0; i < screens; i++) points[i] = i * stepSize;
        }
        else
        {
            stepSize = 0;
            points = screens == 1 ? new[] { 0f } : Array.Empty<float>();
        }
        SetBtn(nextBtn, CanSnap);
        SetBtn(prevBtn, false);
    }

    void IDragHandler.OnDrag(PointerEventData e) => OnDrag();
    void IEndDragHandler.OnEndDrag(PointerEventData e) => DragEnd();

    public void OnDrag()
    {
        if (!CanSnap || scroll == null) return;
        if (dragInit)
        {
            dragStartNearest = FindNearest(scroll.HorizontalNormalizedPosition, points);
            dragInit = false;
        }
        LerpH = false;
        LerpV = false;
    }

    public void DragEnd()
    {
        if (!CanSnap || scroll == null) { dragInit = true; return; }
        var pages = points.Length;
        var p = FindNearest(scroll.HorizontalNormalizedPosition, points);
        var v = scroll.Velocity;
        // A fling counts only if the nearest page is still the starting one; a drag past half way
        // has already turned it. With 5 pages, a drag from page 1 released at 0.3 with velocity
        // (-500, 0) is still nearest page 1, so it goes on to page 2 and targets 0.5.
        if (p == dragStartNearest && v.Length() > inertiaCutoffMagnitude)
        {
            if (v.X < 0) p += 1;
            else if (v.X > 1) p -= 1;
            // A fling outward from the first or last page stays on that page.
            p = Math.Clamp(p, 0, pages - 1);
        }
        var h = scroll.HorizontalNormalizedPosition;
        // Exactly at an end, or beyond it, no slide is started.
        if (scroll.Horizontal && snapInH && h > 0 && h < 1)
        {
            targetH = points[p];
            LerpH = true;
            AlignObjects(p, pages);
        }
        var vp = scroll.VerticalNormalizedPosition;
        if (scroll.Vertical && snapInV && vp > 0 && vp < 1)
        {
            targetV = points[p];
            LerpV = true;
            AlignObjects(p, pages);
        }
        dragInit = true;
    }

    protected override void Update()
    {
        if (scroll == null || (!LerpH && !LerpV)) return;
        // The share of the remaining gap closed this frame: speed 10 at 0.02 s gives 0.2. The cap
        // at 1 makes a long frame land on the target instead of overshooting it.
        var k = Math.Clamp(snapSpeed * Time.DeltaTime, 0f, 1f);
        if (LerpH)
        {
            var pos = scroll.HorizontalNormalizedPosition;
            var next = pos + (targetH - pos) * k;
            scroll.HorizontalNormalizedPosition = next;
            // Easing by a share only creeps closer, so the last bit is set outright and the slide
            // ends.
            if (Settled(next, targetH)) { scroll.HorizontalNormalizedPosition = targetH; LerpH = false; }
        }
        if (LerpV)
        {
            var pos = scroll.VerticalNormalizedPosition;
            var next = pos + (targetV - pos) * k;
            scroll.VerticalNormalizedPosition = next;
            if (Settled(next, targetV)) { scroll.VerticalNormalizedPosition = targetV; LerpV = false; }
        }
    }

    // Positions come back from pixel offsets, so "equal" is taken at a ten-thousandth of the range.
    private static bool Settled(float a, float b) => MathF.Abs(a - b) <= 1e-4f;

    public void SnapToNext()
    {
        if (!CanSnap || scroll == null) return;
        var t = scroll.HorizontalNormalizedPosition + stepSize;
        // True only when the view already rests on the last page, give or take rounding. With a
        // step of 0.25 the limit is 1.2475: from 1 the sum is 1.25 and passes it, while from 0.75
        // it is 1 and page 4 is chosen below.
        if (t > 1 + stepSize * stepSizeTolerance)
        {
            targetH = wrapAround ? 0 : 1;
            AlignObjects(wrapAround ? 0 : points.Length - 1, points.Length);
        }
        else
        {
            var i = FindNearest(t, points);
            targetH = points[i];
            AlignObjects(i, points.Length);
        }
        LerpH = true;
    }

    public void SnapToPrevious()
    {
        if (!CanSnap || scroll == null) return;
        var t = scroll.HorizontalNormalizedPosition - stepSize;
        // Mirror of the test in SnapToNext: with a step of 0.25, position 0 gives -0.25, which is
        // below -0.2475.
        if (t < -stepSize * stepSizeTolerance)
        {
            targetH = wrapAround ? 1 : 0;
            AlignObjects(wrapAround ? points.Length - 1 : 0, points.Length);
        }
        else
        {
            var i = FindNearest(t, points);
            targetH = points[i];
            AlignObjects(i, points.Length);
        }
        LerpH = true;
    }

    public void SnapTo(int page)
    {
        if (!CanSnap) return;
        // Pages count from 0, and one out of range goes to the nearer end: page 7 of 5 gives 1.75,
        // held to 1.
        targetH = Math.Clamp(stepSize * page, 0f, 1f);
        LerpH = true;
    }

    /// <summary>The index of the point closest to <paramref name="f"/>; the lower index on a tie.</summary>
    public static int FindNearest(float f, float[] points)
    {
        // An empty array also gives 0, which is no valid index there, so callers check CanSnap
        // first.
        var best = 0;
        var distance = float.PositiveInfinity;
        for (var i = 0; i < points.Length; i++)
        {
            var d = MathF.Abs(points[i] - f);
            if (d < distance) { distance = d; best = i; }
        }
        return best;
    }

    public void AlignObjects(int page, int count)
    {
        SetBtn(nextBtn, page < count - 1);
        SetBtn(prevBtn, page > 0);
    }

    public static void SetBtn(Button button, bool enabled)
    {
        // Either button may be left unassigned.
        if (button != null) button.Interactable = enabled;
    }
}
