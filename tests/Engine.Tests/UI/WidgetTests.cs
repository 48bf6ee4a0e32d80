/*
 * Exercises scroll views, input fields, filled and tiled images, canvas rendering, the immediate
 * overlay, rich text and the reset of UI state between worlds. Interaction tests build widgets
 * under a TestHost, drive them with a ScriptedPointer and step frames so that input and layout
 * take effect before the assertions. Drawing tests pass a RecordingDrawContext to the renderer and
 * inspect the commands it collected, where position in the list is draw order. Expected
 * coordinates assume a 1280x720 screen with its origin at the bottom left, so a centred widget
 * sits around (640, 360).
 */
using System.Numerics;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.UI;

public class ScrollRectTests
{
    // A 300x400 viewport at the canvas centre (y 160..560) holding 20 rows of 50 px (1000 px of content).
    private static ScrollRect List(MovementType movement)
    {
        var canvas = UIFactory.CreateCanvas();
        var scroll = UIFactory.CreateScrollView(canvas.Transform, "List", new Vector2(300, 400));
        scroll.MovementType = movement;
        var g = scroll.Content.GameObject.AddComponent<VerticalLayoutGroup>();
        // With height control and expansion off, the rows keep their own 50 px, and the fitter
        // below then sizes the content to 20 x 50 = 1000.
        g.ChildControlHeight = false;
        g.ChildForceExpandHeight = false;
        scroll.Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 20; i++) UIFactory.CreateButton(scroll.Content, "Row" + i, "Row " + i, new Vector2(300, 50));
        return scroll;
    }

    [Fact]
    public void Flick_keeps_moving_with_inertia_then_stops_at_the_edge_when_clamped()
    {
        using var host = new TestHost();
        var scroll = List(MovementType.Clamped);
        // Layout needs a frame before the content height and the normalized position can be read.
        host.Step();
        Assert.Equal(1000f, scroll.Content.Height);
        // The normalized position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        var pointer = new ScriptedPointer();
        // Upward flick of 200 px in 4 frames.
        pointer.Drag(new Vector2(640, 250), new Vector2(640, 450), host, steps: 4);
        var afterRelease = scroll.Content.AnchoredY;
        // The finger's 200 px, plus the first frame of coasting.
        Assert.InRange(afterRelease, 200f, 260f);
        Assert.True(scroll.Velocity.Y > 1000, "velocity " + scroll.Velocity);
        host.Step();
        Assert.True(scroll.Content.AnchoredY > afterRelease);
        var v0 = scroll.Velocity.Y;
        host.RunFor(0.5f);
        // Inertia decays: half a second later the speed must be below what it was just after
        // release.
        Assert.True(scroll.Velocity.Y < v0);
        host.RunFor(5f);
        // Clamped at the bottom: 600 px of hidden content, never past it.
        Assert.Equal(600f, scroll.Content.AnchoredY, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // Halfway through the 600 px of hidden content is an offset of 300.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, scroll.Content.AnchoredY, 1);
        scroll.Velocity = new Vector2(0, 500);
        // StopMovement must discard the velocity set just before it, or the next step would carry
        // the content away from 300.
        scroll.StopMovement();
        host.Step();
        Assert.Equal(300f, scroll.Content.AnchoredY, 1);
    }

    [Fact]
    public void Elastic_list_overscrolls_while_dragged_and_springs_back()
    {
        using var host = new TestHost();
        var scroll = List(MovementType.Elastic);
        var changes = 0;
        scroll.OnValueChanged.AddListener(_ => changes++);
        host.Step();
        var pointer = new ScriptedPointer();
        // Pull down past the top by 200 px: rubber band gives less than that.
        pointer.Drag(new Vector2(640, 300), new Vector2(640, 100), host, steps: 5, release: false);
        var pulled = scroll.Content.AnchoredY;
        Assert.InRange(pulled, -199f, -1f);
        pointer.Release();
        // Once released, the elastic pull has two seconds to bring the content back to the top
        // edge, offset 0.
        host.RunFor(2f);
        Assert.Equal(0f, scroll.Content.AnchoredY, 0);
        Assert.True(changes > 0);
    }

    /// <summary>
    /// A press that turns into a drag belongs to the list, even though it began on a button. The
    /// later tap shows that the row still takes clicks once the drag is over.
    /// </summary>
    [Fact]
    public void Dragging_a_row_scrolls_the_list_and_does_not_click_the_row()
    {
        using var host = new TestHost();
        var scroll = List(MovementType.Clamped);
        var clicked = 0;
        scroll.Content.GetChild(2).GameObject.GetComponent<Button>().OnClick.AddListener(() => clicked++);
        host.Step();
        var row = (RectTransform)scroll.Content.GetChild(2);
        // Row 2 spans y 410 to 460 before scrolling, so the drag runs from y 435 to 535 and stays
        // inside the viewport.
        var start = row.WorldCenter;
        new ScriptedPointer().Drag(start, start + new Vector2(0, 100), host, steps: 5);
        Assert.Equal(0, clicked);
        // The finger accounts for 100 px; inertia after release may add more, hence a lower bound
        // and no exact value.
        Assert.True(scroll.Content.AnchoredY >= 100);
        new ScriptedPointer().Tap(row, host);
        Assert.Equal(1, clicked);
    }
}

public class InputFieldTests
{
    [Fact]
    public void Typing_backspace_caret_keys_limit_and_paste()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField(canvas.Transform, "Name", new Vector2(400, 60), "Your name");
        field.CharacterLimit = 8;
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        var pointer = new ScriptedPointer();
        var keys = pointer.Input;
        host.Step();
        Assert.True(field.Placeholder.Enabled);

        pointer.Tap(field.RectTransform, host);
        Assert.True(field.IsFocused);
        keys.Type("Hello"); host.Step();
        Assert.Equal("Hello", field.Content);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal("Hello", field.TextComponent.Content);
        // Backspace leaves "Hell" with the caret after the last letter; the left arrow moves it
        // before that letter, so X lands at index 3 and gives "HelXl".
        keys.TapKey(KeyCode.Backspace); host.Step();
        keys.TapKey(KeyCode.LeftArrow); host.Step();
        keys.Type("X"); host.Step();
        Assert.Equal("HelXl", field.Content);
        Input.Clipboard.SetText("1234567");
        // The caret sits after X with five characters present, so the limit of 8 leaves room for
        // three of the seven pasted digits, and the final l stays behind them.
        keys.KeyDown(KeyCode.LeftControl); keys.TapKey(KeyCode.V); host.Step();
        keys.KeyUp(KeyCode.LeftControl); host.Step();
        Assert.Equal("HelX123l", field.Content);   // cut at the limit of 8
        // Return on this single-line field ends the edit: focus goes and OnEndEdit fires once with
        // the final text.
        keys.TapKey(KeyCode.Return); host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "HelX123l" }, ended);
        Assert.Equal("HelX123l", changes[^1]);
        keys.Type("zz"); host.Step();
        Assert.Equal("HelX123l", field.Content);   // no typing without focus
    }

    [Fact]
    public void Digits_only_and_multi_line_newlines()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var pin = UIFactory.CreateInputField(canvas.Transform, "Pin", new Vector2(200, 60));
        pin.ContentType = ContentType.Pin;
        var note = UIFactory.CreateInputField(canvas.Transform, "Note", new Vector2(400, 200), lineType: LineType.MultiLineNewline);
        // Moves the note to y 60..260, clear of the pin field at y 330..390, so a tap on one can't
        // land on the other.
        note.RectTransform.AnchoredPosition = new Vector2(0, -200);
        var pointer = new ScriptedPointer();
        host.Step();
        pointer.Tap(pin.RectTransform, host);
        pointer.Input.Type("1a2-3 4"); host.Step();
        Assert.Equal("1234", pin.Content);
        // The digit filter covers assignment from code as well as typed keys.
        pin.Content = "98x7";
        Assert.Equal("987", pin.Content);

        pointer.Tap(note.RectTransform, host);
        Assert.False(pin.IsFocused);
        Assert.True(note.IsFocused);
        // In this line type a newline is content and does not end the edit, so the field keeps its
        // focus.
        pointer.Input.Type("one\ntwo"); host.Step();
        Assert.Equal("one\ntwo", note.Content);
        Assert.True(note.IsFocused);
        host.Step();
        Assert.Equal(2, note.TextComponent.LineCount);
    }
}

public class ImageTests
{
    /// <summary>
    /// Shoelace formula: sums the cross products of neighbouring corners, wrapping from the last to
    /// the first, and halves the result. The absolute value makes the winding direction irrelevant,
    /// and concave outlines such as a 7/8 radial fill work too.
    /// </summary>
    private static float Area(List<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++) { var q = p[(i + 1) % p.Count]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return MathF.Abs(a) / 2;
    }

    /// <summary>
    /// Compares the polygon's area with a share of the 100x100 square. Radial amounts sit where
    /// angle and area agree: 0.125 of a full turn is a triangle with two legs of 50, so 1250 of
    /// 10000, and half of a Radial90 sweep cuts the square along its diagonal. Other radial amounts
    /// would not give an equal fraction of area.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, true, 0.6f, 0.6f)]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, false, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 1, true, 0.875f, 0.875f)]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 0.5f)]
    public void Filled_area_follows_the_fill_amount(FillMethod method, int origin, bool clockwise, float amount, float fraction)
    {
        var img = new Image { FillMethod = method, FillOrigin = origin, FillClockwise = clockwise, FillAmount = amount };
        var poly = img.FillPolygon(new Rect(0, 0, 100, 100));
        Assert.Equal(fraction * 10000, Area(poly), 0);
    }

    [Fact]
    public void Tiled_image_repeats_and_crops_the_last_tiles()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        // 20 px tiles over 50x30 give columns of 20, 20 and 10 and rows of 20 and 10, so the last
        // tile takes a 10x10 piece of the texture.
        var img = UIFactory.CreateImage(canvas.Transform, "Tiles", Color.White, new Vector2(50, 30), Sprite.Create(new Texture2D(20, 20)));
        img.Type = ImageType.Tiled;
        var ctx = new RecordingDrawContext();
        UISystem.DrawCanvases(ctx);
        Assert.Equal(6, ctx.Commands.Count);               // 3 columns x 2 rows
        Assert.Equal(new PixelRect(0, 0, 10, 10), ctx.Commands[^1].Source);
    }

    [Fact]
    public void Radial_fill_starts_at_its_origin_and_turns_the_right_way()
    {
        // From the bottom, clockwise, a quarter covers the lower-left quadrant.
        var img = new Image { FillMethod = FillMethod.Radial360, FillOrigin = 0, FillClockwise = true, FillAmount = 0.25f };
        var poly = img.FillPolygon(new Rect(0, 0, 100, 100));
        Assert.All(poly, p => Assert.True(p.X <= 50.01f && p.Y <= 50.01f, p.ToString()));
        // Reversing the direction mirrors the quarter to the lower right. The 0.01 margin absorbs
        // rounding on the centre lines.
        img.FillClockwise = false;
        poly = img.FillPolygon(new Rect(0, 0, 100, 100));
        Assert.All(poly, p => Assert.True(p.X >= 49.99f && p.Y <= 50.01f, p.ToString()));
    }

    [Fact]
    public void Renderer_draws_canvases_by_order_parents_first_with_group_alpha_and_mask_clips()
    {
        using var host = new TestHost();
        // The higher-order canvas is created first, so its image coming last proves that sorting
        // decides and not creation order.
        var top = UIFactory.CreateCanvas("Top", 10);
        var bottom = UIFactory.CreateCanvas("Bottom", 0);
        var a = UIFactory.CreateImage(top.Transform, "A", Color.Red, new Vector2(10, 10));
        var panel = UIFactory.CreateImage(bottom.Transform, "Panel", Color.Blue, new Vector2(200, 100));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<Mask>();
        var child = UIFactory.CreateImage(panel.Transform, "Child", new Color(0, 1, 0, 0.5f), new Vector2(500, 20));
        var sliced = UIFactory.CreateImage(panel.Transform, "Sliced", Color.White, new Vector2(60, 60), new Sprite(new Texture2D(30, 30), new PixelRect(0, 0, 30, 30), new Vector2(0.5f), 100, new Vector4(10, 10, 10, 10)));
        sliced.Type = ImageType.Sliced;
        host.Step();
        var ctx = new RecordingDrawContext();
        FrameRenderer.DrawFrame(ctx);
        var cmds = ctx.Commands;
        Assert.Equal(1 + 1 + 1 + 9 + 1, cmds.Count);          // clear, panel, child, nine slices, A
        Assert.Equal(Color.Black, cmds[0].Color);
        Assert.Equal(0.5f, cmds[1].Color.A, 3);
        // The child's own alpha of 0.5 is multiplied by the panel group's 0.5.
        Assert.Equal(0.25f, cmds[2].Color.A, 3);
        // The mask clips the 500 px wide child to the panel: 200x100 centred on (640, 360) starts
        // at (540, 310). Image A has no mask above it and keeps the full screen as its clip.
        Assert.Equal(new Rect(540, 310, 200, 100), cmds[2].Clip);
        Assert.Equal(Color.Red, cmds[^1].Color);
        Assert.Equal(new Rect(0, 0, 1280, 720), cmds[^1].Clip);
        _ = a; _ = child;
    }
}

public class OverlayAndTextDrawTests
{
    /// <summary>
    /// Tags don't count towards the limit. A tag still open at the cut gets its closing tag, a
    /// count beyond the text returns it whole, and a count of 0 yields an empty string without
    /// leftover tags.
    /// </summary>
    [Theory]
    [InlineData("<b>Hello</b> world", 3, "<b>Hel</b>")]
    [InlineData("<color=#ff0000>ab</color>cd", 3, "<color=#ff0000>ab</color>c")]
    [InlineData("plain", 10, "plain")]
    [InlineData("a<b>b</b>", 0, "")]
    public void Rich_text_is_cut_by_visible_characters_with_tags_closed(string markup, int count, string expected)
    {
        Assert.Equal(expected, Text.CutVisible(markup, count));
    }

    [Fact]
    public void Immediate_overlay_uses_top_left_rectangles_and_buttons_fire_on_release()
    {
        using var host = new TestHost();
        var ctx = new RecordingDrawContext();
        var pointer = new ScriptedPointer();
        GUI.Context = ctx;
        try
        {
            GUI.Box(new Rect(0, 0, 100, 100));
            var m = ctx.Commands[0].Matrix;
            // Overlay rectangles measure y from the top while drawing measures from the bottom:
            // 720 - 0 - 100 = 620.
            Assert.Equal(new Vector2(0, 620), Vector2.Transform(Vector2.Zero, m));
            // In pointer coordinates the button covers y 620 to 720, so (50, 670) is its middle.
            pointer.Press(50, 670); host.Step();
            Assert.False(GUI.Button(new Rect(0, 0, 100, 100), "Hi"));
            pointer.Release(); host.Step();
            Assert.True(GUI.Button(new Rect(0, 0, 100, 100), "Hi"));
        }
        finally { GUI.Context = null; }
    }

    [Fact]
    public void Coloured_runs_and_markup_tint_their_glyphs_and_shadows_draw_first()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var t = UIFactory.CreateText(canvas.Transform, "T", "ab <color=#00ff00>cd</color>", 20, new Vector2(400, 40), TextAnchor.MiddleLeft, Color.Black);
        // The run starts at index 1 and covers one character, the b. The markup colours c and d,
        // and the space produces no draw command.
        t.ColorRuns = new[] { new TextRun(1, 1, Color.Red) };
        var ctx = new RecordingDrawContext();
        UISystem.DrawCanvases(ctx);
        Assert.Equal(new[] { Color.Black, Color.Red, Color.Green, Color.Green }, ctx.Commands.Select(c => c.Color).ToArray());
        t.Effect = TextEffect.Shadow;
        ctx.Clear();
        UISystem.DrawCanvases(ctx);
        // The shadow doubles the four glyph commands, and the first one recorded is a
        // half-transparent shadow.
        Assert.Equal(8, ctx.Commands.Count);
        Assert.Equal(0.5f, ctx.Commands[0].Color.A, 3);
    }
}

public class WorldLifetimeTests
{
    [Fact]
    public void A_new_world_starts_without_canvases_or_event_system_and_handlers_may_destroy_themselves()
    {
        // The inner block disposes the first host before the next one is created; its canvas is
        // still alive then, so an empty draw list in the second world shows that UI state was
        // reset.
        using (var host = new TestHost())
        {
            var canvas = UIFactory.CreateCanvas();
            var button = UIFactory.CreateButton(canvas.Transform, "Close", "x", new Vector2(100, 100));
            // The handler destroys the button while its own click is being dispatched, so the
            // event code must cope with its target vanishing.
            button.OnClick.AddListener(() => EngineObject.Destroy(button.GameObject));
            var pointer = new ScriptedPointer();
            host.Step();
            pointer.Press(button.RectTransform); host.Step();
            pointer.Release(); host.Step();
            host.Frames(3);
            Assert.True(button.IsDestroyed);
            Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Error);
            Assert.Null(UISystem.Raycast(new Vector2(640, 360)));
        }
        using var next = new TestHost();
        Assert.Null(EventSystem.Current);
        var ctx = new RecordingDrawContext();
        UISystem.DrawCanvases(ctx);
        Assert.Empty(ctx.Commands);
    }
}
