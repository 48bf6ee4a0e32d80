/*
 * Checks what one frame does and in which order: update callbacks, world drawing, clearing and the
 * overlay pass. Small components count their calls or run a one-time action in the middle of a
 * pass, and fake drawables, cameras and contexts record what reaches them. The update tests rely
 * on components running in creation order, so the one that acts is created before the one it acts
 * on. Expected values are exact call counts, so adding or removing a step shifts the numbers after
 * it.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.Core;

/// <summary>Changes made to other components in the middle of an update pass, and the world draw order.</summary>
public class FramePassTests
{
    private sealed class Counter : Component
    {
        public int Updates, Lates, Fixeds;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Lates++;
        protected internal override void FixedUpdate() => Fixeds++;
    }

    /// <summary>
    /// Runs an action once, from inside its own Update, to change other components while the pass
    /// is under way.
    /// </summary>
    private sealed class Meddler : Component
    {
        public Action Once;
        protected internal override void Update()
        {
            var a = Once;
            // Cleared before the call, so an action may set Once again for the next update without
            // having it wiped.
            Once = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// Counts before it throws, so a call that failed is still counted and can be compared with a
    /// healthy component's.
    /// </summary>
    private sealed class Thrower : Component
    {
        public int Updates, Lates, Fixeds;
        protected internal override void Update() { Updates++; throw new InvalidOperationException("update boom"); }
        protected internal override void LateUpdate() { Lates++; throw new InvalidOperationException("late boom"); }
        protected internal override void FixedUpdate() { Fixeds++; throw new InvalidOperationException("fixed boom"); }
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test, except the last, which falls to the
    /// default. A new name without its own arm would silently test destroying the component.
    /// </summary>
    public static TheoryData<string> LaterChanges => new() { "disable", "deactivate", "deactivate parent", "destroy", "destroy component" };

    [Theory]
    [MemberData(nameof(LaterChanges))]
    public void Turning_off_a_later_component_from_an_earlier_update_stops_it_that_frame(string how)
    {
        using var host = new TestHost();
        var meddler = new GameObject("m").AddComponent<Meddler>();
        var parent = new GameObject("p");
        var target = new GameObject("t", null, parent.Transform).AddComponent<Counter>();
        // Created after the target, it shows that the pass goes on past the component that was
        // turned off.
        var after = new GameObject("after").AddComponent<Counter>();
        host.Frames(2);
        Assert.Equal(2, target.Updates);
        meddler.Once = how switch
        {
            "disable" => () => target.Enabled = false,
            "deactivate" => () => target.GameObject.SetActive(false),
            "deactivate parent" => () => parent.SetActive(false),
            "destroy" => () => EngineObject.Destroy(target.GameObject),
            _ => () => EngineObject.Destroy(target),
        };
        // The meddler runs first in this step, so the target is off before its turn comes. Its
        // count stays at 2, LateUpdate included, while the bystander goes from 2 to 3.
        host.Step();
        Assert.Equal(2, target.Updates);
        Assert.Equal(2, target.Lates);
        Assert.Equal(3, after.Updates);
        host.Frames(2);
        Assert.Equal(2, target.Updates);
        Assert.Equal(5, after.Updates);
    }

    [Fact]
    public void Re_enabling_a_later_component_mid_pass_updates_it_that_frame_as_before()
    {
        using var host = new TestHost();
        var meddler = new GameObject("m").AddComponent<Meddler>();
        var target = new GameObject("t").AddComponent<Counter>();
        host.Frames(2);
        target.Enabled = false;
        host.Step();
        Assert.Equal(2, target.Updates);
        meddler.Once = () => target.Enabled = true;
        // The target has not had its turn when it is enabled, so it still runs in this pass: two
        // updates, one step missed, then the third, with LateUpdate following.
        host.Step();
        Assert.Equal(3, target.Updates);
        Assert.Equal(3, target.Lates);
    }

    [Fact]
    public void Several_failing_callbacks_in_one_pass_are_each_logged_and_the_rest_still_run()
    {
        using var host = new TestHost();
        // Two throwers run before the counter and one after it, so failures next to each other and
        // at the end of the pass are both covered.
        var throwers = new[] { new GameObject("a").AddComponent<Thrower>(), new GameObject("b").AddComponent<Thrower>() };
        var counter = new GameObject("c").AddComponent<Counter>();
        var last = new GameObject("d").AddComponent<Thrower>();
        // Long enough for several fixed updates; equal counts then show that a throwing component
        // is neither skipped nor switched off in later frames.
        host.RunFor(0.5f);
        Assert.All(throwers.Append(last), t =>
        {
            Assert.Equal(counter.Updates, t.Updates);
            Assert.Equal(counter.Lates, t.Lates);
            Assert.Equal(counter.Fixeds, t.Fixeds);
        });
        Assert.True(counter.Updates > 1 && counter.Fixeds > 1);
        Assert.True(host.Logs.Contains("Thrower.Update"));
        Assert.True(host.Logs.Contains("Thrower.LateUpdate"));
        Assert.True(host.Logs.Contains("Thrower.FixedUpdate"));
    }

    /// <summary>
    /// Adds its name to a list shared by the drawables, so the list ends up holding the draw order
    /// across them.
    /// </summary>
    private sealed class Drawable : IWorldDrawable
    {
        public string Name;
        public int SortingLayer { get; set; }
        public int SortingOrder { get; set; }
        public bool IsVisible { get; set; } = true;
        public List<string> Into;
        public void Draw(IDrawContext context, Matrix3x2 worldToScreen) => Into.Add(Name);
    }

    private sealed class FakeCamera : IWorldCamera
    {
        public Color BackgroundColor { get; set; }
        public int Depth { get; set; }
        public Matrix3x2 WorldToScreen(Vector2 screenSize) => Matrix3x2.Identity;
    }

    [Fact]
    public void World_draws_by_layer_then_order_keeping_registration_order_on_ties_through_each_camera_by_depth()
    {
        using var host = new TestHost();
        var drawn = new List<string>();
        (string Name, int Layer, int Order, bool Visible)[] items =
        [
            ("e", 1, 0, true), ("a", 0, 5, true), ("hidden", -9, 0, false), ("b", 0, 5, true),
            ("f", 1, 0, true), ("c", 0, -2, true), ("d", 0, 5, true), ("g", 2, -100, true),
        ];
        foreach (var (name, layer, order, visible) in items)
            WorldDrawables.Add(new Drawable { Name = name, SortingLayer = layer, SortingOrder = order, IsVisible = visible, Into = drawn });
        var ctx = new RecordingDrawContext();
        FrameRenderer.DrawWorld(ctx);
        Assert.Equal(["c", "a", "b", "d", "e", "f", "g"], drawn);
        // With no camera registered the world is still drawn, over a black background.
        Assert.Equal(Color.Black, ctx.Commands[0].Color);

        drawn.Clear();
        ctx.Clear();
        // Depth -1 is added second but must go first, so sorting cannot be mistaken for
        // registration order. Two cameras share depth 5.
        WorldDrawables.AddCamera(new FakeCamera { Depth = 5, BackgroundColor = Color.Red });
        WorldDrawables.AddCamera(new FakeCamera { Depth = -1, BackgroundColor = Color.Blue });
        WorldDrawables.AddCamera(new FakeCamera { Depth = 5, BackgroundColor = Color.Green });
        FrameRenderer.DrawWorld(ctx);
        // Seven visible items go through each of three cameras, 21 draws in all.
        Assert.Equal(3 * 7, drawn.Count);
        Assert.Equal(["c", "a", "b", "d", "e", "f", "g"], drawn.Take(7));
        // Only the first (lowest depth) camera clears.
        Assert.Single(ctx.Commands, c => c.Texture is null && c.Color == Color.Blue);
        Assert.DoesNotContain(ctx.Commands, c => c.Color == Color.Red || c.Color == Color.Green);
    }

    /// <summary>A backend that clears its buffer itself, as the desktop one does.</summary>
    private sealed class ClearingContext : IDrawContext
    {
        /// <summary>
        /// Clears are kept in a list rather than as a last colour, so a second clear in the same
        /// frame would show.
        /// </summary>
        public readonly List<Color> Clears = new();
        public int Quads;
        public Vector2 ScreenSize => new(1280, 720);
        public void Clear(Color color) => Clears.Add(color);
        /// <summary>
        /// Counts textured quads, which is how a full-screen fill drawn on top of the clear would
        /// be noticed.
        /// </summary>
        public void DrawTexture(Texture2D texture, PixelRect source, Matrix3x2 quadToScreen, Color tint) => Quads++;
        public void DrawTriangles(Texture2D texture, ReadOnlySpan<DrawVertex> vertices) { }
        public void PushClip(float x, float y, float width, float height) { }
        public void PopClip() { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_clears_once_through_the_backend_and_draws_no_hidden_full_screen_fill(bool withCamera)
    {
        using var host = new TestHost();
        if (withCamera) WorldDrawables.AddCamera(new FakeCamera { BackgroundColor = Color.Blue });
        var ctx = new ClearingContext();
        FrameRenderer.DrawFrame(ctx);
        // Comparing with a one-element list checks the colour and that it happened exactly once.
        Assert.Equal([withCamera ? Color.Blue : Color.Black], ctx.Clears);
        Assert.Equal(0, ctx.Quads);
    }

    /// <summary>
    /// Overrides OnGUI, which sets it apart from the plain counters. Its one-time action lets a
    /// test create objects during the overlay pass.
    /// </summary>
    private sealed class Overlay : Component
    {
        public int Calls;
        public Action Once;
        protected internal override void OnGUI()
        {
            Calls++;
            var a = Once;
            Once = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// The overlay pass visits only components that draw one: with a thousand objects and none of
    /// them it allocates nothing; an overlay is called while on, not while off or after it is gone,
    /// and one created during the pass waits for the next.
    /// </summary>
    [Fact]
    public void The_overlay_pass_visits_only_overlays_and_allocates_nothing()
    {
        using var host = new TestHost();
        for (var i = 0; i < 1000; i++) new GameObject("Plain" + i).AddComponent<Counter>();
        host.Step();
        // A first pass before measuring, so one-time costs such as compiling the method do not
        // count as allocations of the pass.
        Runtime.RunGui();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Runtime.RunGui();
        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the zero.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var a = new GameObject("A").AddComponent<Overlay>();
        Overlay late = null;
        a.Once = () => late = new GameObject("Late").AddComponent<Overlay>();
        Runtime.RunGui();
        // The overlay born during this pass is not called until the next one, where the counts
        // become 2 and 1.
        Assert.Equal((1, 0), (a.Calls, late.Calls));
        Runtime.RunGui();
        Assert.Equal((2, 1), (a.Calls, late.Calls));

        a.Enabled = false;
        // With the first overlay off, only the late one is called, giving 2 and 2.
        Runtime.RunGui();
        a.Enabled = true;
        EngineObject.Destroy(late.GameObject);
        // Lets the destruction take effect before the last pass, which then reaches only the
        // re-enabled overlay: 3 and 2.
        host.Step();
        Runtime.RunGui();
        Assert.Equal((3, 2), (a.Calls, late.Calls));
    }
}
