/*
 * Exercises the input and paging widgets: drag threshold, page snapping, panning and pinch zoom,
 * pagination and the parallax layers. Helpers build the two larger setups, Pages for a
 * ScrollRectSnap with its buttons and Picture for an image larger than its frame, and run two
 * frames so that the components are ready. Tests then feed scripted pointers and touches or call
 * the widget directly, step the host until the move is over, and compare positions. Expected
 * values follow from the sizes chosen in the setup.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UIWidgets;

public class WidgetTests
{
    /// <summary>
    /// The expected values equal dpi * 8 / 100, rounded to the nearest whole number, with halves
    /// going to the even one: 320 gives 25.6, so 26; 181.25 gives 14.5, so 14; 193.75 gives 15.5,
    /// so 16.
    /// </summary>
    [Theory]
    [InlineData(100f, 8)]
    [InlineData(320f, 26)]
    [InlineData(160f, 13)]
    [InlineData(150f, 12)]
    [InlineData(181.25f, 14)]
    [InlineData(193.75f, 16)]
    public void Drag_threshold_follows_the_screen_density(float dpi, int expected)
    {
        using var host = new TestHost();
        var input = ScriptedInput.Install();
        input.SetScreen(1280, 720, dpi);
        EventSystem.EnsureExists();
        new GameObject("Input").AddComponent<AdaptingEventSystemDragThreshold>();
        host.Frames(4);
        Assert.Equal(expected, EventSystem.Current.PixelDragThreshold);
    }

    private static (ScrollRect Scroll, ScrollRectSnap Snap) Pages(TestHost host, int screens, bool wrap = false)
    {
        var canvas = UIFactory.CreateCanvas();
        var scroll = UIFactory.CreateScrollView(canvas.Transform, "Pages", new Vector2(400, 300), vertical: false);
        // The content is one viewport width per page. Zero screens still get one width, so the
        // content isn't empty in that case.
        scroll.Content.SizeDelta = new Vector2(400 * Math.Max(1, screens), 0);
        scroll.MovementType = MovementType.Clamped;
        var snap = scroll.GameObject.AddComponent<ScrollRectSnap>();
        snap.screens = screens;
        snap.wrapAround = wrap;
        snap.snapSpeed = 12f;
        snap.inertiaCutoffMagnitude = 200f;
        snap.nextBtn = UIFactory.CreateButton(canvas.Transform, "Next", ">", new Vector2(60, 60));
        snap.prevBtn = UIFactory.CreateButton(canvas.Transform, "Prev", "<", new Vector2(60, 60));
        // The snap's fields and buttons are all set before these frames, after which its points
        // and button states can be read.
        host.Frames(2);
        return (scroll, snap);
    }

    /// <summary>
    /// Plays a drag by hand: one drag call at each position, then a release with the given speed. A
    /// negative speed is a fling to the left, towards the next page. StopMovement removes the
    /// scroll view's own speed after DragEnd has seen it, so only the snap moves the content during
    /// the 2 s.
    /// </summary>
    private static void Release(TestHost host, ScrollRect scroll, ScrollRectSnap snap, float from, float to, float velocityX)
    {
        scroll.HorizontalNormalizedPosition = from;
        snap.OnDrag();
        scroll.HorizontalNormalizedPosition = to;
        snap.OnDrag();
        scroll.Velocity = new Vector2(velocityX, 0);
        snap.DragEnd();
        scroll.StopMovement();
        host.RunFor(2f);
    }

    [Fact]
    public void A_slow_release_snaps_back_and_a_fling_turns_one_page_held_at_the_last()
    {
        using var host = new TestHost();
        var (scroll, snap) = Pages(host, 4);
        // Page i of n sits at i / (n - 1), so four pages are a third apart.
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, snap.points);
        Assert.True(snap.nextBtn.Interactable);
        Assert.False(snap.prevBtn.Interactable);

        // Page 1, dragged a little towards page 2 and let go slowly: back to page 1.
        Release(host, scroll, snap, 1f / 3, 0.4f, 10f);
        Assert.Equal(1f / 3, scroll.HorizontalNormalizedPosition, 3);
        Assert.False(snap.LerpH);

        // The same small drag with a fast fling to the left: on to page 2.
        Release(host, scroll, snap, 1f / 3, 0.4f, -900f);
        Assert.Equal(2f / 3, scroll.HorizontalNormalizedPosition, 3);
        Assert.True(snap.prevBtn.Interactable);

        // From the last page a fling further is held there (the position must be inside 0..1 to snap).
        Release(host, scroll, snap, 2f / 3, 0.7f, -900f);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        Release(host, scroll, snap, 1f, 0.99f, -900f);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        Assert.False(snap.nextBtn.Interactable);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void Next_on_the_last_page_stays_or_wraps_to_the_first(bool wrap, float expected)
    {
        using var host = new TestHost();
        var (scroll, snap) = Pages(host, 3, wrap);
        snap.SnapToNext();
        host.RunFor(2f);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 3);
        snap.SnapToNext();
        host.RunFor(2f);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        snap.SnapToNext();
        host.RunFor(2f);
        Assert.Equal(expected, scroll.HorizontalNormalizedPosition, 3);
        // Going back wraps as well: from the first page at 0 to the last at 1. Without wrapping it
        // is a plain step from 1 to 0.5.
        snap.SnapToPrevious();
        host.RunFor(2f);
        Assert.Equal(wrap ? 1f : 0.5f, scroll.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// With one page, i / (n - 1) would divide by zero. Every way to start a snap is tried, and
    /// none may set LerpH or leave NaN in the position.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_pages_never_snap(int screens)
    {
        using var host = new TestHost();
        var (scroll, snap) = Pages(host, screens);
        Assert.False(snap.nextBtn.Interactable);
        Assert.False(snap.prevBtn.Interactable);
        snap.SnapToNext();
        snap.SnapTo(3);
        snap.OnDrag();
        snap.DragEnd();
        host.Step();
        Assert.False(snap.LerpH);
        Assert.False(float.IsNaN(scroll.HorizontalNormalizedPosition));
    }

    /// <summary>
    /// 0.25 lies exactly between 0 and 0.5 and goes to the lower index, while 0.26 goes to the
    /// next. Values outside the points take the nearest end.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0.5f, 1f }, 0.25f, 0)]
    [InlineData(new[] { 0f, 0.5f, 1f }, 0.26f, 1)]
    [InlineData(new[] { 0f, 0.5f, 1f }, 7f, 2)]
    [InlineData(new[] { 0f, 0.5f, 1f }, -3f, 0)]
    public void Nearest_page_prefers_the_lower_on_a_tie(float[] points, float f, int expected)
        => Assert.Equal(expected, ScrollRectSnap.FindNearest(f, points));

    private static (RectTransform Frame, RectTransform Picture) Picture(TestHost host)
    {
        var canvas = UIFactory.CreateCanvas();
        var frame = UIFactory.CreateImage(canvas.Transform, "Frame", Color.Gray, new Vector2(400, 300)).RectTransform;
        var picture = UIFactory.CreateImage(frame, "Picture", Color.White, Vector2.Zero).RectTransform;
        // 100 larger than the frame on every side.
        picture.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        picture.GameObject.AddComponent<UIDraggable>();
        picture.GameObject.AddComponent<PinchZoom>();
        host.Frames(2);
        return (frame, picture);
    }

    [Fact]
    public void One_finger_pans_a_picture_until_its_edge_meets_the_frame()
    {
        using var host = new TestHost();
        var (frame, picture) = Picture(host);
        var start = picture.Position;
        var pointer = new ScriptedPointer(1);
        pointer.Drag(new Vector2(640, 360), new Vector2(680, 340), host);
        // 40 across and 20 down are within the 100 of spare picture on each side, so it follows
        // the finger exactly.
        Assert.Equal(start.X + 40, picture.Position.X, 1);
        Assert.Equal(start.Y - 20, picture.Position.Y, 1);
        Assert.False(UIDraggable.IsDragging);

        // A long drag stops where the left edge reaches the frame's left edge.
        pointer.Drag(new Vector2(640, 360), new Vector2(1000, 360), host);
        Assert.Equal(frame.WorldRect.XMin, picture.WorldRect.XMin, 1);
    }

    [Fact]
    public void Two_fingers_zoom_and_block_panning_and_a_pinch_below_the_start_size_changes_nothing()
    {
        using var host = new TestHost();
        var (_, picture) = Picture(host);
        var zoom = picture.GetComponent<PinchZoom>();
        var startSize = picture.Rect.Size;
        Assert.Equal(startSize, zoom.originalSize);
        var input = ScriptedInput.Install();

        // The fingers start 80 apart, and the first step with both down only begins the pinch.
        input.SetTouch(1, new Vector2(600, 360));
        input.SetTouch(2, new Vector2(680, 360));
        host.Step();
        Assert.True(PinchZoom.isPinchZooming);
        // Spread by 40 pixels: 40 on every side.
        input.SetTouch(1, new Vector2(580, 360));
        input.SetTouch(2, new Vector2(700, 360));
        host.Step();
        // The distance grew from 80 to 120. Those 40 go on each side, so width and height both
        // gain 80.
        Assert.Equal(startSize + new Vector2(80, 80), picture.Rect.Size);
        var position = picture.Position;
        // Moving one of the two fingers pans nothing while pinching.
        input.SetTouch(2, new Vector2(700, 300));
        host.Step();
        Assert.Equal(position.X, picture.Position.X, 2);

        input.LiftTouch(1);
        input.LiftTouch(2);
        host.Frames(2);
        Assert.False(PinchZoom.isPinchZooming);

        // The picture is now larger than at the start. An equal size after the call shows that a
        // zoom below the start size is refused whole, not cut off at the start size.
        var size = picture.Rect.Size;
        zoom.Zoom(-1000);
        Assert.Equal(size, picture.Rect.Size);
    }

    [Fact]
    public void Pages_are_laid_out_from_the_last_child_and_slide_into_view_taking_no_input_while_they_move()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var pager = UIFactory.CreateElement("Pages", canvas.Transform).Stretch();
        var pages = Enumerable.Range(0, 3).Select(i => UIFactory.CreateElement("Page" + i, pager)).ToArray();
        var pagination = pager.GameObject.AddComponent<UIPagination>();
        pagination.canvasScaler = canvas.GetComponent<CanvasScaler>();
        host.Frames(2);
        // The last child is the page in view, and each earlier sibling waits one canvas width of
        // 1280 further right.
        Assert.Equal(0f, pages[2].AnchoredX);
        Assert.Equal(1280f, pages[1].AnchoredX);
        Assert.Equal(2560f, pages[0].AnchoredX);

        // Page 0 has to travel from 2560 to 0, so all the pages shift by -2560, and the last one
        // ends at -2560.
        pagination.BringPageToView(pages[0].GameObject);
        host.Step();
        Assert.All(pages, p => Assert.False(p.GetComponent<CanvasGroup>().Interactable));
        host.RunFor(0.3f);
        Assert.Equal(0f, pages[0].AnchoredX, 2);
        Assert.Equal(-2560f, pages[2].AnchoredX, 2);
        Assert.All(pages, p => Assert.True(p.GetComponent<CanvasGroup>().Interactable));
    }

    [Fact]
    public void Endless_layer_brings_a_picture_that_left_the_far_edge_back_just_outside_the_near_one()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var frame = UIFactory.CreateElement("Frame", canvas.Transform);
        frame.SizeDelta = new Vector2(1000, 200);
        var layer = UIFactory.CreateElement("Layer", frame).Stretch();
        var cloud = UIFactory.CreateElement("Cloud", layer);
        cloud.SizeDelta = new Vector2(100, 50);
        cloud.AnchoredPosition = new Vector2(440, 30);
        var parallax = frame.GameObject.AddComponent<ParallaxUGUI>();
        parallax.Speed = 100f;
        parallax.Layers.Add(new ParallaxElement { Layer = layer.GameObject, SpeedRatio = 1f });
        host.Frames(2);
        // The edges come from the 1000 wide frame, centred on 0.
        Assert.Equal(-500f, parallax.Layers[0].MinEdge, 2);
        Assert.Equal(500f, parallax.Layers[0].MaxEdge, 2);

        // Left edge at 390: 110 to go before it passes 500.
        host.RunFor(1.3f, 0.05f);
        Assert.InRange(cloud.LocalPosition.X, -560f, -440f);
        Assert.Equal(30f, cloud.LocalPosition.Y, 2);
    }

    [Fact]
    public void Random_respawn_lands_within_the_frame_across_the_axis_and_before_the_near_edge()
    {
        using var host = new TestHost();
        var element = new ParallaxElement { SpeedRatio = 1f, isHorizontal = true, MinEdge = -500, MaxEdge = 500 };
        var frame = new Rect(-500, -100, 1000, 200);
        // The position is random, so 50 draws are checked against the limits. Vertically, 100 less
        // half the height of 25 leaves 75 either way. Horizontally, the centre runs from -550,
        // just outside the near edge, back to -1450, where the left edge is one frame width out at
        // -1500.
        for (var i = 0; i < 50; i++)
        {
            var p = element.NewRandomPosition(new Rect(0, 0, 100, 50), frame);
            Assert.InRange(p.Y, -75f, 75f);
            Assert.InRange(p.X, -1450f, -550f);
        }
    }
}
