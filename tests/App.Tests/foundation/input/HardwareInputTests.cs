/*
 * Feeds scripted pointer and key input to a HardwareInputManager and compares the static events it
 * raises with expected lists. Place puts the manager on a new object, stepping the host turns
 * input into events, and a Recorder notes them in the order they arrive. The Recorder is created
 * after the first frames, so it holds just what the test itself causes. The later tests cover
 * which subscribers remain when a manager, a screen or a duplicate manager is destroyed.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using Swipe = BrimLark.HardwareInputManager.SwipeDirection;

namespace BrimLark.App.Tests.Input;

public class HardwareInputTests
{
    private sealed class Recorder : IDisposable
    {
        public readonly List<string> Events = new();
        public readonly List<Swipe> Swipes = new();
        /// <summary>
        /// The handlers are kept in fields because Dispose must pass the same delegates to -= that
        /// were added; a lambda written anew there would match nothing and leave the static events
        /// holding this recorder after its test.
        /// </summary>
        private readonly Action<Vector2> click, dbl, down, up;
        private readonly Action<Swipe> swipe;
        private readonly Action back, cancel;

        public Recorder()
        {
            click = p => Events.Add("click " + p.X + "," + p.Y);
            dbl = p => Events.Add("double " + p.X + "," + p.Y);
            down = p => Events.Add("down");
            up = p => Events.Add("up");
            // NONE is filtered out here, so a release without a clear direction shows up as an
            // empty list.
            swipe = s => { if (s != Swipe.NONE) Swipes.Add(s); };
            back = () => Events.Add("back");
            cancel = () => Events.Add("cancel");
            HardwareInputManager.OnClick += click;
            HardwareInputManager.OnDoubleClick += dbl;
            HardwareInputManager.OnDown += down;
            HardwareInputManager.OnUp += up;
            HardwareInputManager.OnSwipe += swipe;
            HardwareInputManager.OnBack += back;
            HardwareInputManager.OnCancel += cancel;
        }

        public void Dispose()
        {
            HardwareInputManager.OnClick -= click;
            HardwareInputManager.OnDoubleClick -= dbl;
            HardwareInputManager.OnDown -= down;
            HardwareInputManager.OnUp -= up;
            HardwareInputManager.OnSwipe -= swipe;
            HardwareInputManager.OnBack -= back;
            HardwareInputManager.OnCancel -= cancel;
        }
    }

    private static HardwareInputManager Place() => new GameObject("Input").AddComponent<HardwareInputManager>();

    /// <summary>
    /// gap runs from release to release. The 0.02 s frame of the first release and the 0.02 s frame
    /// of the second press are taken off the idle time, so a gap of 0.25 idles for 0.21 s. A gap of
    /// 0.25 pairs the releases and 0.35 does not, which puts the window between them.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "click 100,100", "double 100,100")]
    [InlineData(0.35f, "click 100,100", "click 100,100")]
    public void Two_releases_inside_the_window_make_a_double_click(float gap, string first, string second)
    {
        using var host = new TestHost();
        var pointer = new ScriptedPointer();
        Place();
        host.Step();
        host.RunFor(1f);
        using var rec = new Recorder();

        pointer.Press(100, 100); host.Step(0.02f);
        pointer.Release(); host.Step(0.02f);
        host.RunFor(gap - 0.04f, 0.01f);
        pointer.Press(100, 100); host.Step(0.02f);
        pointer.Release(); host.Step(0.02f);

        Assert.Equal(new[] { "down", "up", first, "down", "up", second }, rec.Events);
        Assert.Empty(rec.Swipes);
    }

    [Fact]
    public void A_third_quick_release_is_another_double_click()
    {
        using var host = new TestHost();
        var pointer = new ScriptedPointer();
        Place();
        host.RunFor(1f);
        using var rec = new Recorder();
        // Each release is compared with the one before it, even if that one already closed a
        // double click: release 2 pairs with 1, and release 3 pairs with 2.
        for (var i = 0; i < 3; i++) { pointer.Tap(new Vector2(5, 5), host); host.RunFor(0.1f); }

        Assert.Equal(new[] { "click 5,5", "double 5,5", "double 5,5" }, rec.Events.Where(e => e.StartsWith("click") || e.StartsWith("double")));
    }

    /// <summary>
    /// Positive dy is up. (-40, 5) lies about 7 degrees off the horizontal and (10, -200) about 3
    /// degrees off the vertical, so both swipe, while (30, 30) lies at 45 degrees and (0, 0) has no
    /// direction. The one-unit drag shows that a short move can still be a swipe.
    /// </summary>
    [Theory]
    [InlineData(1, 0, Swipe.RIGHT)]
    [InlineData(-40, 5, Swipe.LEFT)]
    [InlineData(0, 60, Swipe.UP)]
    [InlineData(10, -200, Swipe.DOWN)]
    [InlineData(30, 30, Swipe.NONE)]
    [InlineData(0, 0, Swipe.NONE)]
    public void Release_direction_within_about_17_degrees_of_an_axis_is_a_swipe(float dx, float dy, Swipe expected)
    {
        using var host = new TestHost();
        var pointer = new ScriptedPointer();
        Place();
        host.RunFor(0.5f);
        using var rec = new Recorder();

        pointer.Press(400, 300); host.Step();
        pointer.MoveTo(400 + dx, 300 + dy); host.Step();
        pointer.Release(); host.Step();
        host.RunFor(0.2f);

        Assert.Equal(expected == Swipe.NONE ? Array.Empty<Swipe>() : new[] { expected }, rec.Swipes);
        // Checked for each row, so a drag that counts as a swipe raises its click as well.
        Assert.Contains("click 400,300", rec.Events);   // the click reports the press position
    }

    [Fact]
    public void A_keyboard_axis_swipes_once_in_the_frame_it_leaves_zero()
    {
        using var host = new TestHost();
        var input = ScriptedInput.Install();
        Place();
        host.Step();
        using var rec = new Recorder();

        // Half a second of holding spans many frames but must give one RIGHT, and letting go must
        // not count as a swipe back to the left.
        input.KeyDown(KeyCode.RightArrow);
        host.RunFor(0.5f);
        input.KeyUp(KeyCode.RightArrow);
        host.RunFor(0.5f);
        input.KeyDown(KeyCode.UpArrow);
        host.RunFor(0.2f);

        Assert.Equal(new[] { Swipe.RIGHT, Swipe.UP }, rec.Swipes);
    }

    [Fact]
    public void Escape_is_back_and_cancel_and_a_destroyed_manager_keeps_only_those_subscribers()
    {
        using var host = new TestHost();
        var input = ScriptedInput.Install();
        var pointer = new ScriptedPointer();
        var manager = Place();
        host.Step();
        using var rec = new Recorder();

        input.TapKey(KeyCode.Escape);
        host.Step();
        host.Step();
        // The order matters here: cancel is raised before back.
        Assert.Equal(new[] { "cancel", "back" }, rec.Events);

        // The recorder does not subscribe again after this. The second manager still reaches its
        // cancel and back handlers, while the tap at (10, 10) leaves no down, up or click, because
        // those subscriptions went with the first manager.
        EngineObject.Destroy(manager.GameObject);
        host.Step();
        Place();
        host.Step();
        rec.Events.Clear();
        pointer.Tap(new Vector2(10, 10), host);
        input.TapKey(KeyCode.Escape);
        host.Step();

        Assert.Equal(new[] { "cancel", "back" }, rec.Events);
    }

    /// <summary>
    /// Offers two kinds of back handler: OnBack as a method group, whose delegate target is the
    /// screen itself, and the lambda below, whose target is not. Both have to stop once the screen
    /// is destroyed.
    /// </summary>
    private sealed class Screen : Component
    {
        public int Backs;
        public void OnBack() => Backs++;

        // A lambda that captures a local as well as the screen: its target is a closure, not the screen.
        public void ListenWithLambda(List<string> heard)
        {
            var name = GameObject.Name;
            HardwareInputManager.OnBack += () => { heard.Add(name); Backs++; };
        }
    }

    [Fact]
    public void Back_handlers_written_as_lambdas_are_dropped_with_their_screen()
    {
        using var host = new TestHost();
        var input = ScriptedInput.Install();
        Place();
        var screen = new GameObject("Screen").AddComponent<Screen>();
        var heard = new List<string>();
        screen.ListenWithLambda(heard);
        host.Step();
        input.TapKey(KeyCode.Escape);
        host.Step();
        Assert.Equal(new[] { "Screen" }, heard);

        // Destroying the object is the only clean-up; no -= is run, so a count that stays at one
        // shows that the handler is no longer called.
        EngineObject.Destroy(screen.GameObject);
        host.Step();
        input.TapKey(KeyCode.Escape);
        host.Step();
        Assert.Single(heard);
    }

    [Fact]
    public void Back_handlers_of_destroyed_screens_are_dropped()
    {
        using var host = new TestHost();
        var input = ScriptedInput.Install();
        Place();
        var screen = new GameObject("Screen").AddComponent<Screen>();
        HardwareInputManager.OnBack += screen.OnBack;
        host.Step();
        input.TapKey(KeyCode.Escape);
        host.Step();
        Assert.Equal(1, screen.Backs);

        EngineObject.Destroy(screen.GameObject);
        host.Step();
        input.TapKey(KeyCode.Escape);
        host.Step();
        Assert.Equal(1, screen.Backs);
        // The handler must be dropped quietly, not called and then reported as an error.
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_copy_placed_in_the_next_scene_removes_itself_without_silencing_the_live_manager()
    {
        using var host = new TestHost();
        var pointer = new ScriptedPointer();
        // Both scenes place a manager, so loading B creates a second one while the first is alive.
        // The copy logs its removal, and that removal must not clear the static events as the
        // destruction of the live manager does, or the recorder subscribed under A would miss the
        // click.
        SceneManager.Register("A", _ => Place());
        SceneManager.Register("B", _ => Place());
        SceneManager.LoadSceneAsync("A");
        host.Step();
        using var rec = new Recorder();

        SceneManager.LoadSceneAsync("B");
        host.Step();
        host.Step();
        Assert.Equal(1, host.Logs.Count("Deleting duplicate"));
        pointer.Tap(new Vector2(20, 20), host);

        Assert.Contains("click 20,20", rec.Events);
    }
}
