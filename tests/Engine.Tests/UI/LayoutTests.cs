/*
 * Checks where rectangles end up on screen, from anchors, pivots and canvas scaling up to layout
 * groups, fitters and text wrapping. Each test builds a small tree under a canvas, lets the layout
 * run, and compares world rectangles with numbers worked out by hand. Plain rectangles can be read
 * at once, whereas the layout tests first call host.Step or ForceRebuildLayoutImmediate, and the
 * text test draws. Coordinates start at the bottom left with y going up, so the first row of a
 * list has the highest y.
 */
using System.Numerics;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent 400x200 centred on the 1280x720 screen canvas; child world rect expected (x, y, w, h).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]   // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 450f, 280f, 100f, 50f)]            // bottom-left, pivot bl
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 730f, 400f, 100f, 50f)]         // top-right, pivot tr
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 450f, 270f, 380f, 180f)]        // stretched with margin
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 40f, 440f, 420f, 400f, 40f)]              // top strip
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 50f, 640f, 310f, 100f, 50f)]      // pivot top-left at centre
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0.5f, 0.5f, 0f, 5f, 0f, 0f, 540f, 265f, 200f, 100f)]   // partial anchors
    public void Anchors_pivot_and_offsets_place_the_rect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float ex, float ey, float ew, float eh)
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var parent = UIFactory.CreateElement("Parent", canvas.Transform);
        parent.SizeDelta = new Vector2(400, 200);
        var child = UIFactory.CreateElement("Child", parent);
        child.Set(new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(px, py), new Vector2(posX, posY), new Vector2(sdX, sdY));
        // The size is the anchor span times the parent's size plus the size delta. In the last
        // case that is 0.5 x 400 = 200 by 0.5 x 200 = 100. The anchor centre lies at (640, 310),
        // the offset lifts it to 315, and the middle pivot puts the corner at (540, 265).
        var r = child.WorldRect;
        Assert.Equal(new[] { ex, ey, ew, eh }, new[] { r.X, r.Y, r.Width, r.Height });
    }

    [Fact]
    public void Offsets_round_trip_and_follow_a_resized_parent()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var parent = UIFactory.CreateElement("Parent", canvas.Transform);
        parent.SizeDelta = new Vector2(400, 200);
        var child = UIFactory.CreateElement("Child", parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // The stretched child loses both margins: 400 - 10 - 30 = 360 and 200 - 20 - 40 = 140.
        Assert.Equal(new Vector2(360, 140), child.Rect.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(560, 240), child.Rect.Size);
        var c = child.GetWorldCorners();
        // The 600x300 parent is centred on (640, 360), so its lower left corner is (340, 210).
        // Corner 0 of the child is its own lower left, inset by the unchanged offsets.
        Assert.Equal(new Vector2(340 + 10, 210 + 20), c[0]);
        var bounds = child.BoundsRelativeTo(parent);
        // Measured from the parent's pivot at its centre, so the left edge is -300 + 10 and the
        // bottom edge -150 + 20.
        Assert.Equal(new Rect(-290, -130, 560, 240), bounds);
        Assert.True(RectTransform.Overlaps(bounds, parent.Rect));
        // Moving the transform directly keeps the rect model in step.
        child.Position = child.Position + new Vector3(5, 0, 0);
        Assert.Equal(15f, child.OffsetMin.X, 3);
    }

    [Theory]
    [InlineData(AnchorPreset.TopLeft, 0f, 1f, 0f, 1f)]
    [InlineData(AnchorPreset.MiddleCenter, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(AnchorPreset.BottomRight, 1f, 0f, 1f, 0f)]
    [InlineData(AnchorPreset.StretchTop, 0f, 1f, 1f, 1f)]
    [InlineData(AnchorPreset.StretchLeft, 0f, 0f, 0f, 1f)]
    [InlineData(AnchorPreset.StretchAll, 0f, 0f, 1f, 1f)]
    public void Anchor_presets(AnchorPreset preset, float minX, float minY, float maxX, float maxY)
    {
        var (min, max) = RectTransform.AnchorsOf(preset);
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    public void Canvas_scaler_matches_width_or_height(int w, int h, float match, float expected)
    {
        using var host = new TestHost();
        ScriptedInput.Install().SetScreen(w, h);
        var canvas = UIFactory.CreateCanvas(matchWidthOrHeight: match);
        host.Step();
        // Match 0 takes the width ratio and match 1 the height ratio, against 1280x720. A
        // 1280x1440 screen therefore gives 1 or 2, while at 2560x1440 both ratios are 2 and the
        // match makes no difference.
        Assert.Equal(expected, canvas.ScaleFactor, 3);
        // The world rectangle is in screen pixels, so it covers the whole screen whatever the
        // scale factor is.
        var r = canvas.RectTransform.WorldRect;
        Assert.Equal(new[] { 0f, 0f, w, h }, new[] { r.X, r.Y, r.Width, r.Height });
    }
}

public class LayoutGroupTests
{
    /// <summary>
    /// Puts the panel's lower left corner on the screen origin, so world positions equal positions
    /// inside the panel. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (TestHost, RectTransform) Panel(float w = 400, float h = 300)
    {
        var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateElement("Panel", canvas.Transform);
        panel.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(w, h));
        return (host, panel);
    }

    private static RectTransform Child(RectTransform parent, float w, float h, string name = "c")
    {
        var c = UIFactory.CreateElement(name, parent);
        c.SizeDelta = new Vector2(w, h);
        return c;
    }

    /// <summary>
    /// Four numbers in one array let a single assertion compare the whole rectangle.
    /// </summary>
    private static float[] Box(RectTransform r) { var w = r.WorldRect; return new[] { w.X, w.Y, w.Width, w.Height }; }

    [Fact]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment()
    {
        var (host, panel) = Panel();
        using var _ = host;
        var g = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 20, 20);
        g.Spacing = 5;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.UpperLeft;
        var a = Child(panel, 50, 30);
        var b = Child(panel, 70, 40);
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        // From the top of the 300 high panel: 300 - 20 - 30 = 250 for a and 300 - 20 - 40 = 240
        // for b. In x, b starts at 10 + 50 + 5 = 65.
        Assert.Equal(new[] { 10f, 250f, 50f, 30f }, Box(a));
        Assert.Equal(new[] { 65f, 240f, 70f, 40f }, Box(b));

        g.ChildAlignment = TextAnchor.MiddleCenter;
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        // Row is 125 wide: starts at (400 - 125) / 2; each child centred vertically.
        Assert.Equal(new[] { 137.5f, 135f, 50f, 30f }, Box(a));
        Assert.Equal(new[] { 192.5f, 130f, 70f, 40f }, Box(b));
    }

    [Fact]
    public void Vertical_group_controls_and_expands_child_sizes()
    {
        var (host, panel) = Panel(200, 300);
        using var _ = host;
        var g = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10;
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = true;
        g.ChildForceExpandHeight = false;
        // The group controls both sizes, so this 10x10 is replaced: the width by the panel's 200,
        // the height by what the LayoutElement asks for.
        var a = Child(panel, 10, 10);
        a.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        var b = Child(panel, 10, 10);
        var le = b.GameObject.AddComponent<LayoutElement>();
        le.PreferredHeight = 40;
        // Force expand is off for height, so this flexible share is what gives b the space left
        // over.
        le.FlexibleHeight = 1;
        host.Step();
        Assert.Equal(new[] { 0f, 250f, 200f, 50f }, Box(a));
        // b takes the rest: 300 - 50 - 10.
        Assert.Equal(new[] { 0f, 0f, 200f, 240f }, Box(b));

        // Adding a child re-lays the group before the next draw.
        var c = Child(panel, 10, 10);
        c.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        host.Step();
        Assert.Equal(200f - 0f, Box(b)[2]);
        // The newcomer takes its 30 and one more gap of 10 from the flexible child, which shrinks
        // from 240 to 200.
        Assert.Equal(300 - 50 - 10 - 10 - 30, Box(b)[3]);
        Assert.Equal(0f, Box(c)[1]);
    }

    /// <summary>
    /// Cells repeat every 60 units, so columns start at x 0, 60 and 120, and the two rows at y 250
    /// and 190. Filling three columns downwards puts child 4 in column 2 of the top row, at (120,
    /// 250). A different start corner mirrors the order within the block of cells, which itself
    /// stays at the panel's upper left.
    /// </summary>
    public static TheoryData<GridConstraint, int, GridAxis, GridCorner, int, float, float> GridCases => new()
    {
        // constraint, count, start axis, start corner, child index -> expected world x, y of that cell
        { GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.UpperLeft, 4, 60f, 190f },
        { GridConstraint.FixedColumnCount, 3, GridAxis.Vertical, GridCorner.UpperLeft, 4, 120f, 250f },
        { GridConstraint.FixedRowCount, 2, GridAxis.Vertical, GridCorner.UpperLeft, 3, 60f, 190f },
        { GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.UpperRight, 0, 120f, 250f },
        { GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.LowerLeft, 0, 0f, 190f },
        { GridConstraint.Flexible, 0, GridAxis.Horizontal, GridCorner.UpperLeft, 5, 60f, 190f },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_fills_cells_by_constraint_axis_and_corner(GridConstraint constraint, int count, GridAxis axis, GridCorner corner, int index, float x, float y)
    {
        // 6 cells of 50x50, spacing 10, in a 250-wide panel (flexible fits 4 columns).
        var (host, panel) = Panel(250, 300);
        using var _ = host;
        var g = panel.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        // The flexible case passes 0, meaning no count applies, so the property is left alone.
        if (count > 0) g.ConstraintCount = count;
        g.StartAxis = axis;
        g.StartCorner = corner;
        // ToArray creates the children now and once. Left lazy, the query would make none before
        // the step and new ones at each enumeration.
        var kids = Enumerable.Range(0, 6).Select(i => Child(panel, 5, 5, "k" + i)).ToArray();
        host.Step();
        var b = Box(kids[index]);
        Assert.Equal(new[] { x, y, 50f, 50f }, b);
    }

    [Fact]
    public void Content_size_fitter_sizes_a_list_to_its_children_in_the_same_frame()
    {
        var (host, panel) = Panel(300, 100);
        using var _ = host;
        var content = UIFactory.CreateElement("Content", panel);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 4;
        g.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) Child(content, 100, 20);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // Five rows of 20 and the four gaps of 4 between them make 116, starting from a height of
        // 0.
        Assert.Equal(5 * 20 + 4 * 4, content.Height);
    }

    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 200f, 100f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 300f, 150f)]
    [InlineData(AspectMode.FitInParent, 1f, 300f, 300f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    [InlineData(AspectMode.EnvelopeParent, 2.28f, 684f, 300f)]
    public void Aspect_ratio_fitter(AspectMode mode, float ratio, float w, float h)
    {
        var (host, panel) = Panel(400, 300);
        using var _ = host;
        var child = Child(panel, 200, 150);
        var f = child.GameObject.AddComponent<AspectRatioFitter>();
        // The child starts at 200x150 in a 400x300 parent. Ratio 2 gives 200 / 2 = 100 or 150 x 2
        // = 300. For the envelope, 2.28 is wider than the parent's 4:3, so the height of 300 is
        // kept and the width becomes 300 x 2.28 = 684.
        f.AspectRatio = ratio;
        f.AspectMode = mode;
        host.Step();
        Assert.Equal(w, child.Width, 2);
        Assert.Equal(h, child.Height, 2);
    }

    [Fact]
    public void Text_wraps_and_best_fit_shrinks_with_fallback_metrics()
    {
        var (host, panel) = Panel();
        using var _ = host;
        var t = UIFactory.CreateText(panel, "T", "aaaa bbbb cccc", 20, new Vector2(100, 200), TextAnchor.UpperLeft);
        var ctx = new RecordingDrawContext();
        UISystem.DrawCanvases(ctx);
        // 10 px per glyph: "aaaa bbbb" is 90 wide, so three words make two lines.
        Assert.Equal(2, t.LineCount);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 5;
        t.ResizeTextMaxSize = 60;
        t.RectTransform.SizeDelta = new Vector2(140, 24);
        // The text is drawn again before its results are read, so that they reflect the new
        // rectangle and best fit settings. Width and height both limit the size to 20 here, well
        // inside the range of 5 to 60.
        UISystem.DrawCanvases(ctx);
        // One line of 14 glyphs must fit in 140 px and 24 px of height: size 20 (20 * 1.2 = 24).
        Assert.Equal(20, t.ResolvedFontSize);
        Assert.Equal(1, t.LineCount);
        Assert.Equal("red word", new Text().Let(x => { x.Content = "<color=#ff0000>red</color> <b>word</b>"; return x.VisibleText; }));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Passes a value through a function, so an object can be set up and read within a single
    /// expression.
    /// </summary>
    public static TR Let<T, TR>(this T value, Func<T, TR> f) => f(value);
}
