/*
 * Tests how a screen point finds its UI target and how a scripted pointer turns into enter, press,
 * drag, drop and click events. The hit tests call UISystem.Raycast directly, while the event tests
 * set a pointer state and then call host.Step, which delivers the events for that frame. Small
 * components and a raycaster at the top record what they hear or return a fixed object. The two
 * static logs outlive a test, so a test that reads one clears it first. Positions assume the
 * 1280x720 screen, with the origin at the bottom left.
 */
using System.Numerics;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.UI;

/// <summary>Records every pointer event an object hears, as "name:Kind".</summary>
internal sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Shared by all recorders, so the order of events between different objects can be checked in
    /// one list. Being static, it also carries entries over from one test to the next unless
    /// cleared.
    /// </summary>
    public static readonly List<string> Log = new();
    private void Add(string kind) => Log.Add(Name + ":" + kind);
    public void OnPointerEnter(PointerEventData e) => Add("Enter");
    public void OnPointerExit(PointerEventData e) => Add("Exit");
    public void OnPointerDown(PointerEventData e) => Add("Down");
    public void OnPointerUp(PointerEventData e) => Add("Up");
    public void OnPointerClick(PointerEventData e) => Add("Click");
    public void OnBeginDrag(PointerEventData e) => Add("BeginDrag");
    public void OnDrag(PointerEventData e) => Add("Drag");
    public void OnEndDrag(PointerEventData e) => Add("EndDrag");
    public void OnDrop(PointerEventData e) => Add("Drop");
}

/// <summary>
/// Counts presses through the preview interface, which lets a container notice a press that one of
/// its children handles.
/// </summary>
internal sealed class PressWatcher : Component, IPointerDownPreviewHandler
{
    public int Seen;
    public void OnPointerDownPreview(PointerEventData e) => Seen++;
}

/// <summary>
/// Stands for a source of hits outside the canvases: right of x = 1000 it returns Target, elsewhere
/// null, meaning no hit.
/// </summary>
internal sealed class FixedRaycaster : IPointerRaycaster
{
    public GameObject Target;
    public int Priority => 0;
    public GameObject Raycast(Vector2 screen) => screen.X > 1000 ? Target : null;
}

/// <summary>
/// Marks the moment of Update in a static log. A test adds its own entries to the same log to see
/// what ran before or after Update in a frame.
/// </summary>
internal sealed class FrameProbe : Component
{
    public static readonly List<string> Log = new();
    protected internal override void Update() => Log.Add("Update");
}

public class HitTestTests
{
    /// <summary>
    /// Anchors and pivot are all zero, so x and y give the box's lower left corner measured from
    /// the parent's lower left corner. Directly under a canvas these are screen pixels, which lets
    /// the tests probe with plain numbers.
    /// </summary>
    private static Image Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = UIFactory.CreateImage(parent, name, Color.White, new Vector2(w, h));
        img.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    [Fact]
    public void Topmost_target_wins_across_canvases_sorting_orders_and_siblings()
    {
        using var host = new TestHost();
        var back = UIFactory.CreateCanvas("Back", sortingOrder: 5);
        var front = UIFactory.CreateCanvas("Front", sortingOrder: 10);
        var low = UIFactory.CreateCanvas("Low", sortingOrder: 0);
        var a = Box(back.Transform, "A", 100, 100, 200, 200);
        var b = Box(back.Transform, "B", 150, 150, 200, 200);      // later sibling: above A
        var c = Box(front.Transform, "C", 250, 250, 200, 200);     // higher canvas: above both
        Box(low.Transform, "Under", 0, 0, 1280, 720);               // created last, drawn first
        // A covers 100 to 300 on both axes, B 150 to 350 and C 250 to 450. So (120, 120) lies in A
        // but not in B, (200, 200) in A and B, (300, 300) also in C, and (1000, 600) in Under
        // alone.
        host.Step();
        Assert.Equal("A", UISystem.Raycast(new Vector2(120, 120)).Name);
        Assert.Equal("B", UISystem.Raycast(new Vector2(200, 200)).Name);
        Assert.Equal("C", UISystem.Raycast(new Vector2(300, 300)).Name);
        Assert.Equal("Under", UISystem.Raycast(new Vector2(1000, 600)).Name);

        // A nested canvas that overrides sorting rises above the front canvas.
        var nested = UIFactory.CreateElement("Nested", a.Transform);
        var nc = nested.GameObject.AddComponent<Canvas>();
        nc.OverrideSorting = true;
        nc.SortingOrder = 20;
        // The anchors stretch over A's 200 and the size adds 300, giving a 500 square centred on
        // (200, 200). It spans -50 to 450 and so contains the probe at (300, 300).
        nested.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        nested.GameObject.AddComponent<Image>();
        host.Step();
        Assert.Equal("Nested", UISystem.Raycast(new Vector2(300, 300)).Name);

        // Raycast-target off lets the pointer through.
        c.RaycastTarget = false;
        // Both must go before B can be hit: the nested canvas lies above C, and C lies above B at
        // this point.
        nc.Enabled = false;
        Assert.Equal("B", UISystem.Raycast(new Vector2(300, 300)).Name);
    }

    [Fact]
    public void Canvas_groups_masks_and_alpha_threshold_filter_hits()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var target = Box(canvas.Transform, "Target", 100, 100, 200, 200);
        // Same rectangle as Target but a later sibling, so it hides Target until its group stops
        // blocking raycasts.
        var dragged = Box(canvas.Transform, "Dragged", 100, 100, 200, 200);
        var group = dragged.GameObject.AddComponent<CanvasGroup>();
        host.Step();
        Assert.Equal("Dragged", UISystem.Raycast(new Vector2(150, 150)).Name);
        group.BlocksRaycasts = false;
        Assert.Equal("Target", UISystem.Raycast(new Vector2(150, 150)).Name);
        // A child group cannot re-enable what its parent blocks, unless it ignores parent groups.
        var child = Box(dragged.Transform, "Child", 0, 0, 50, 50);
        var childGroup = child.GameObject.AddComponent<CanvasGroup>();
        Assert.Equal("Target", UISystem.Raycast(new Vector2(110, 110)).Name);
        childGroup.IgnoreParentGroups = true;
        Assert.Equal("Child", UISystem.Raycast(new Vector2(110, 110)).Name);

        // A mask clips its children's hits.
        var viewport = Box(canvas.Transform, "Viewport", 500, 100, 100, 100);
        viewport.GameObject.AddComponent<RectMask2D>();
        // Item reaches from x = 500 to 800 but the viewport ends at 600. The probe at 700 is
        // inside Item's own rectangle, so a null there comes from the mask.
        var item = Box(viewport.Transform, "Item", 0, 0, 300, 100);
        Assert.Equal("Item", UISystem.Raycast(new Vector2(550, 150)).Name);
        Assert.Null(UISystem.Raycast(new Vector2(700, 150)));

        // Alpha hit-test: left half of the sprite is transparent.
        var tex = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++) for (var x = 0; x < 4; x++) tex.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(x < 2 ? 0 : 255)));
        var shape = Box(canvas.Transform, "Shape", 800, 100, 100, 100);
        shape.Sprite = Sprite.Create(tex);
        shape.AlphaHitTestMinimumThreshold = 0.5f;
        // Shape spans x 800 to 900 over four texture columns. 820 is a fifth of the way in, column
        // 0 with alpha 0, below the threshold; 880 is at four fifths, column 3 with full alpha.
        Assert.Null(UISystem.Raycast(new Vector2(820, 150)));
        Assert.Equal("Shape", UISystem.Raycast(new Vector2(880, 150)).Name);
        _ = item; _ = target;
    }
}

public class PointerEventTests
{
    /// <summary>
    /// Elements are placed from the screen centre (640, 360), so Source is centred on (340, 360)
    /// and Target on (940, 360). Source is created last and therefore lies above Target when
    /// dragged over it.
    /// </summary>
    private static (Image Source, Image Target) DragScene()
    {
        var canvas = UIFactory.CreateCanvas();
        var target = UIFactory.CreateImage(canvas.Transform, "Target", Color.White, new Vector2(200, 200));
        target.RectTransform.AnchoredPosition = new Vector2(300, 0);
        target.GameObject.AddComponent<Recorder>();
        var source = UIFactory.CreateImage(canvas.Transform, "Source", Color.White, new Vector2(100, 100));
        source.RectTransform.AnchoredPosition = new Vector2(-300, 0);
        source.GameObject.AddComponent<Recorder>();
        return (source, target);
    }

    [Fact]
    public void Scripted_drag_gives_begin_drag_end_in_order_and_drops_on_the_target_first()
    {
        using var host = new TestHost();
        Recorder.Log.Clear();
        var (source, target) = DragScene();
        // Once dragged, the piece lets raycasts through so the target beneath can be found.
        var group = source.GameObject.AddComponent<CanvasGroup>();
        source.GameObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.BeginDrag, _ => group.BlocksRaycasts = false);
        var pointer = new ScriptedPointer();
        pointer.Press(new Vector2(340, 360));
        host.Step();
        // Ten moves of 60 pixels carry the pointer from x = 340 to 940, the centre of Target. A
        // step after each move lets the event system see it as a separate frame.
        for (var i = 1; i <= 10; i++)
        {
            pointer.MoveTo(new Vector2(340 + 60 * i, 360));
            host.Step();
        }
        pointer.Release();
        host.Step();
        var src = Recorder.Log.Where(l => l.StartsWith("Source")).ToList();
        // Checks that Enter and Down come first and that an Up exists somewhere later. The
        // position of Up among the drag events is left open.
        Assert.Equal(new[] { "Source:Enter", "Source:Down", "Source:Up" }, src.Take(2).Append(src.First(x => x.EndsWith("Up"))).ToArray());
        var drags = src.Where(x => x.Contains("Drag")).ToList();
        Assert.Equal("Source:BeginDrag", drags[0]);
        Assert.Equal("Source:EndDrag", drags[^1]);
        // Nine and not ten, so the test holds whether or not the frame that begins the drag also
        // reports a Drag.
        Assert.True(drags.Count(d => d == "Source:Drag") >= 9);
        Assert.DoesNotContain("Source:Click", Recorder.Log);
        // Drop reaches the target under the finger before the dragged object hears end-drag.
        Assert.Contains("Target:Drop", Recorder.Log);
        Assert.True(Recorder.Log.IndexOf("Target:Drop") < Recorder.Log.IndexOf("Source:EndDrag"));
    }

    [Fact]
    public void Drag_threshold_separates_a_tap_from_a_drag()
    {
        using var host = new TestHost();
        Recorder.Log.Clear();
        var (source, _) = DragScene();
        EventSystem.Current.PixelDragThreshold = 20;
        var pointer = new ScriptedPointer();
        pointer.Press(new Vector2(340, 360)); host.Step();
        // A move of 15 pixels stays below the threshold of 20 and inside Source, which reaches to
        // x = 390, so the release still counts as a click.
        pointer.MoveTo(new Vector2(355, 360)); host.Step();
        pointer.Release(); host.Step();
        Assert.Contains("Source:Click", Recorder.Log);
        Assert.DoesNotContain("Source:BeginDrag", Recorder.Log);
        _ = source;
    }

    [Fact]
    public void Touch_semantics_enter_on_press_and_passing_over_exit_on_release_no_hover()
    {
        using var host = new TestHost();
        Recorder.Log.Clear();
        var canvas = UIFactory.CreateCanvas();
        var keys = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop, so each listener captures its own key. The three keys lie
            // side by side, covering x 0 to 100, 100 to 200 and 200 to 300.
            var k = UIFactory.CreateImage(canvas.Transform, "Key" + i, Color.White, new Vector2(100, 100));
            k.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100 * i, 0), new Vector2(100, 100));
            k.GameObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerEnter, _ => Recorder.Log.Add(k.Name + ":Enter"));
            k.GetComponent<EventTrigger>().AddListener(EventTriggerType.PointerExit, _ => Recorder.Log.Add(k.Name + ":Exit"));
            keys.Add(k);
        }
        var pointer = new ScriptedPointer();
        pointer.MoveTo(50, 50); host.Step();
        pointer.MoveTo(150, 50); host.Step();
        Assert.Empty(Recorder.Log);              // hovering does nothing
        pointer.Press(new Vector2(50, 50)); host.Step();
        pointer.MoveTo(150, 50); host.Step();
        pointer.MoveTo(250, 50); host.Step();
        pointer.Release(); host.Step();
        // The old key's Exit comes before the next key's Enter, and the last Exit comes from the
        // release, as the pointer is still over Key2.
        Assert.Equal(new[] { "Key0:Enter", "Key0:Exit", "Key1:Enter", "Key1:Exit", "Key2:Enter", "Key2:Exit" }, Recorder.Log);
    }

    [Fact]
    public void Pointer_events_run_before_updates_and_bubble_to_the_first_handler()
    {
        using var host = new TestHost();
        Recorder.Log.Clear();
        FrameProbe.Log.Clear();
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateImage(canvas.Transform, "Panel", Color.White, new Vector2(400, 400));
        var clicks = 0;
        panel.GameObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerClick, _ => { clicks++; FrameProbe.Log.Add("Click"); });
        var icon = UIFactory.CreateImage(panel.Transform, "Icon", Color.White, new Vector2(50, 50));
        // The icon is what the pointer hits but it has no click handler, so the click has to
        // travel up to the panel's trigger.
        icon.GameObject.AddComponent<FrameProbe>();
        host.Step();
        FrameProbe.Log.Clear();
        var pointer = new ScriptedPointer();
        pointer.Press(icon.RectTransform); host.Step();
        // Drops the Update of the press frame, leaving just the release frame in the log. Its two
        // entries then prove that the click ran before Update.
        FrameProbe.Log.Clear();
        pointer.Release(); host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "Click", "Update" }, FrameProbe.Log);
        Assert.NotNull(EventSystem.Current);
    }

    [Fact]
    public void Button_ignores_input_while_not_interactable_or_under_a_closed_group()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var clicks = 0;
        var button = UIFactory.CreateButton(canvas.Transform, "Button", "OK", new Vector2(200, 80), () => clicks++);
        var pointer = new ScriptedPointer();
        host.Step();
        pointer.Tap(button.RectTransform, host);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        pointer.Tap(button.RectTransform, host);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(ColorBlock.Default.DisabledColor, button.TargetGraphic.TintColor);

        button.Interactable = true;
        // The group sits on the canvas, so it closes the button from above while the button's own
        // Interactable stays true.
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        pointer.Tap(button.RectTransform, host);
        Assert.Equal(1, clicks);
        group.Interactable = true;
        pointer.Tap(button.RectTransform, host);
        Assert.Equal(2, clicks);

        // A press that slides off the button before release is not a click.
        pointer.Press(button.RectTransform); host.Step();
        // The centred 200x80 button spans x 540 to 740 and y 320 to 400, so (900, 600) is well
        // outside it.
        pointer.MoveTo(900, 600); host.Step();
        pointer.Release(); host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Toggles_in_a_group_and_slider_drag()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UIFactory.CreateToggle(canvas.Transform, "A", "a", new Vector2(0, 100), true, group);
        var b = UIFactory.CreateToggle(canvas.Transform, "B", "b", new Vector2(0, 0), false, group);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        var pointer = new ScriptedPointer();
        host.Step();
        pointer.Tap(b.RectTransform, host);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // One tap raises two notifications, and the toggle being switched off reports before the
        // one switched on.
        Assert.Equal(new[] { "aFalse", "bTrue" }, changes);
        pointer.Tap(b.RectTransform, host);         // the only one on stays on
        Assert.True(b.IsOn);
        // The group rule still applies to a silent change: b goes off too, and the count staying
        // at 2 shows that neither toggle notified.
        a.SetIsOnWithoutNotify(true);
        Assert.False(b.IsOn);
        Assert.Equal(2, changes.Count);
        Assert.Same(a, group.GetFirstActiveToggle());

        var slider = UIFactory.CreateSlider(canvas.Transform, "S", new Vector2(400, 20), 0, 10);
        slider.WholeNumbers = true;
        slider.RectTransform.AnchoredPosition = new Vector2(0, -200);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.Step();
        // Track spans x 440..840 at y 160.
        pointer.Drag(new Vector2(460, 160), new Vector2(800, 160), host, steps: 4);
        // x = 800 is 360 pixels along the 400 pixel track, and 360 / 400 of the range 0 to 10 is
        // 9.
        Assert.Equal(9f, slider.Value);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        // The pointer goes far past the end of the track, so the value has to stop at the maximum.
        pointer.Drag(new Vector2(800, 160), new Vector2(2000, 160), host, steps: 2);
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void A_container_previews_presses_its_buttons_take_and_raycasters_reach_world_objects()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var wheel = UIFactory.CreateImage(canvas.Transform, "Wheel", Color.White, new Vector2(600, 600));
        var watcher = wheel.GameObject.AddComponent<PressWatcher>();
        var clicks = 0;
        var cabin = UIFactory.CreateButton(wheel.Transform, "Cabin", null, new Vector2(100, 100), () => clicks++);
        var pointer = new ScriptedPointer();
        host.Step();
        pointer.Tap(cabin.RectTransform, host);
        Assert.Equal(1, clicks);
        // The button takes the press and gives the click, yet the container around it has seen
        // that press once.
        Assert.Equal(1, watcher.Seen);

        var character = new GameObject("Character");
        var heard = new List<string>();
        character.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerClick, _ => heard.Add("click"));
        EventSystem.AddRaycaster(new FixedRaycaster { Target = character });
        // The wheel spans x 340 to 940, so no UI element lies at 1200 and the hit must come from
        // the added raycaster.
        pointer.Tap(new Vector2(1200, 100), host);
        Assert.Equal(new[] { "click" }, heard);
        Assert.True(EventSystem.Current.IsPointerOverGameObject());
    }

    /// <summary>A screen nobody touches costs the event system nothing a frame (it runs every frame).</summary>
    [Fact]
    public void An_idle_event_system_allocates_nothing_a_frame()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        UIFactory.CreateImage(canvas.Transform, "a", Color.White, new Vector2(100, 100)).GameObject.AddComponent<Recorder>();
        // Lets first-time work such as compiling methods and growing lists happen before counting,
        // since the check allows not a single byte.
        for (var i = 0; i < 10; i++) host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
