/*
 * Checks the panel stack kept by UIViewController: what each view type does to the panel below,
 * what Back undoes, and when OnLandedOnLastPanel fires. Each test makes a TestHost and then a
 * World, which supplies three hidden panels and records the landed events. Stack changes and
 * callbacks take effect in the call itself, while the visible state needs the host to run through
 * the fades first.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.UI;

public class ViewControllerTests
{
    /// <summary>
    /// Create it after the TestHost, and in the scene whose stack is under test, since the
    /// controller goes away with its scene.
    /// </summary>
    private sealed class World
    {
        public readonly UIPanel Base, Normal, Stacked;
        public readonly List<bool> Landed = new();
        /// <summary>
        /// Looked up on each use, so after a scene change it gives the new controller and not the
        /// destroyed one.
        /// </summary>
        public UIViewController Views => UIViewController.Instance;

        public World()
        {
            var canvas = UiFixture.Canvas();
            // With isActiveOnStart off, a panel shows up because of Activate and not by itself.
            Base = UiFixture.Panel(canvas.Transform, "Base", p => p.isActiveOnStart = false);
            Normal = UiFixture.Panel(canvas.Transform, "Normal", p => p.isActiveOnStart = false);
            Stacked = UiFixture.Panel(canvas.Transform, "Stacked", p => p.isActiveOnStart = false);
            Views.OnLandedOnLastPanel += Landed.Add;
        }
    }

    [Fact]
    public void Normal_view_hides_the_base_and_back_brings_the_base_back()
    {
        using var host = new TestHost();
        var w = new World();
        w.Views.Activate(w.Base, UIType.BaseView, null);
        w.Views.Activate(w.Normal, UIType.NormalView, null);
        host.RunFor(0.5f);
        Assert.True(UiFixture.Hidden(w.Base));
        Assert.True(UiFixture.Shown(w.Normal));
        // True is raised when the base becomes the last panel, false when another panel covers it.
        Assert.Equal(new[] { true, false }, w.Landed);

        w.Views.Back();
        host.RunFor(0.5f);

        Assert.True(UiFixture.Shown(w.Base));
        Assert.True(UiFixture.Hidden(w.Normal));
        Assert.Equal(new[] { true, false, true }, w.Landed);
        Assert.Equal(1, host.Logs.Count("Deactivated A Normal View"));
        // Back removed "Normal" and kept the base as the one entry.
        Assert.Single(w.Views.mPanelStack);
    }

    [Fact]
    public void Stacked_view_leaves_the_panel_below_shown_and_back_only_hides_it()
    {
        using var host = new TestHost();
        var w = new World();
        w.Views.Activate(w.Base, UIType.BaseView, null);
        w.Views.Activate(w.Stacked, UIType.StackedView, null);
        host.RunFor(0.5f);
        // A normal view would have hidden the base here; a stacked one leaves it shown.
        Assert.True(UiFixture.Shown(w.Base));
        Assert.True(UiFixture.Shown(w.Stacked));

        w.Views.Back();
        host.RunFor(0.5f);

        Assert.True(UiFixture.Shown(w.Base));
        Assert.True(UiFixture.Hidden(w.Stacked));
        Assert.Equal(1, host.Logs.Count("Deactivated Stacked Panel"));
        Assert.Equal(new[] { true, false, true }, w.Landed);
    }

    [Fact]
    public void Back_from_the_base_view_hides_the_whole_stack_and_raises_nothing()
    {
        using var host = new TestHost();
        var w = new World();
        w.Views.Activate(w.Normal, UIType.NormalView, null);
        w.Views.Activate(w.Stacked, UIType.StackedView, null);
        // The base goes on top of two other panels, so Back meets a base view while the stack
        // still holds three entries.
        w.Views.Activate(w.Base, UIType.BaseView, null);
        host.RunFor(0.5f);
        // Drops the events of the three activations, so the later check covers Back alone.
        w.Landed.Clear();

        w.Views.Back();
        host.RunFor(0.5f);

        Assert.Empty(w.Views.mPanelStack);
        Assert.Empty(w.Landed);
        Assert.Equal(1, host.Logs.Count("Flushing All Views"));
        Assert.All(new[] { w.Base, w.Normal, w.Stacked }, p => Assert.True(UiFixture.Hidden(p)));

        w.Views.Back();   // empty: nothing happens
        Assert.Equal(1, host.Logs.Count("Flushing All Views"));
    }

    [Fact]
    public void Activating_the_top_again_does_nothing_and_a_lower_panel_moves_up_with_its_new_type()
    {
        using var host = new TestHost();
        var w = new World();
        var callbacks = 0;
        w.Views.Activate(w.Base, UIType.BaseView, () => callbacks++);
        Assert.Equal(1, callbacks);   // at once, not after the fade
        // The panel is already on top, so the new type is ignored and the callback is not run.
        w.Views.Activate(w.Base, UIType.NormalView, () => callbacks++);
        Assert.Equal(1, callbacks);
        Assert.Single(w.Views.mPanelStack);

        w.Views.Activate(w.Stacked, UIType.StackedView, null);
        // The stack goes from Base, Stacked to Stacked, Base. The entry is moved, so the count
        // stays at 2, and Last is the top.
        w.Views.Activate(w.Base, UIType.StackedView, null);

        Assert.Equal(2, w.Views.mPanelStack.Count);
        Assert.Same(w.Base, w.Views.mPanelStack.Last!.Value.mPanel);
        Assert.Equal(UIType.StackedView, w.Views.mPanelStack.Last!.Value.mType);
    }

    [Fact]
    public void The_stack_belongs_to_its_scene()
    {
        using var host = new TestHost();
        SceneManager.Register("A", _ => { });
        SceneManager.Register("B", _ => { });
        SceneManager.LoadSceneAsync("A");
        host.Step();
        var w = new World();
        w.Views.Activate(w.Base, UIType.BaseView, null);
        var first = w.Views;

        SceneManager.LoadSceneAsync("B");
        host.Step();

        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null, which Assert.Null would not see.
        Assert.True(first == null);
        // Reading Instance again gives a fresh controller with an empty stack.
        Assert.Empty(UIViewController.Instance.mPanelStack);
    }
}
