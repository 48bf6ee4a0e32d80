/*
 * Tests how a UIPanel shows and hides: its fades, the events it raises, its back buttons and its
 * visibility on the canvas. Most tests build a panel through UiFixture, wait for its start-up
 * fade, then attach a call recorder so that counts begin at zero. Fades are then interrupted at
 * chosen moments by moving the host's time on by hand. Two small panel classes record the calls
 * that the base classes make on them.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UI;

public class PanelTests
{
    [Fact]
    public void Panel_hidden_on_start_is_transparent_and_inert_and_reports_the_hide_once_after_the_fade()
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        UiFixture.Calls calls = null;
        // The recorder is attached during set-up because the hide on start is itself under test;
        // attached later, it could miss the report.
        var panel = UiFixture.Panel(canvas.Transform, setUp: p => { p.isActiveOnStart = false; calls = UiFixture.Calls.On(p); });

        Assert.Equal(0f, panel.GetCanvasGroup.Alpha);
        Assert.False(panel.IsPanelActive);
        Assert.False(panel.GetCanvasGroup.BlocksRaycasts);
        // Alpha is already 0, yet the hide is reported only once the fade time has passed.
        Assert.Equal(0, calls.Deactivated);

        host.RunFor(0.25f);
        Assert.True(UiFixture.Hidden(panel));
        Assert.Equal(1, calls.Deactivated);
        host.RunFor(1f);
        Assert.Equal(1, calls.Deactivated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_late_show_or_hide_of_a_destroyed_panel_does_nothing_and_raises_nothing(bool quick)
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Panel(canvas.Transform);
        host.RunFor(0.5f);
        EngineObject.Destroy(panel.GameObject);
        host.Step();

        // Called through a reference that outlives the panel, as a delayed callback would do, both
        // with and without a fade.
        panel.ActivatePanel(quick);
        panel.DeactivatePanel(quick);
        host.RunFor(1f);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Hide_during_a_fade_in_ends_hidden_and_the_fade_in_never_completes()
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Panel(canvas.Transform, setUp: p => p.isActiveOnStart = false);
        // Lets the hide on start finish first, or its report would be counted below.
        host.RunFor(0.3f);
        var calls = UiFixture.Calls.On(panel);
        var becameActive = false;

        panel.ActivatePanel(false);
        host.RunFor(0.1f);
        Assert.InRange(panel.GetCanvasGroup.Alpha, 0.2f, 0.95f);
        Assert.False(panel.IsPanelActive);   // not interactable until the fade completes
        Assert.Equal(1, calls.Activated);    // raised when the fade started

        panel.DeactivatePanel(false);
        // Sampling after each step catches a panel that turns active for a single frame, which a
        // check at the end would miss.
        for (var i = 0; i < 40; i++) { host.Step(); becameActive |= panel.IsPanelActive || panel.IsVisible; }

        Assert.False(becameActive);
        Assert.True(UiFixture.Hidden(panel));
        Assert.Equal(1, calls.Deactivated);
    }

    [Fact]
    public void Show_during_a_fade_out_resumes_from_the_current_alpha_and_the_hide_is_never_reported()
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Panel(canvas.Transform);
        host.RunFor(0.3f);
        Assert.True(UiFixture.Shown(panel));
        var calls = UiFixture.Calls.On(panel);

        panel.DeactivatePanel(false);
        Assert.False(panel.IsPanelActive);   // input stops before any fade
        host.RunFor(0.1f);
        var midway = panel.GetCanvasGroup.Alpha;
        // Proves that the fade-out is really halfway; at 0 or 1 the resume check below would show
        // nothing.
        Assert.InRange(midway, 0.05f, 0.8f);

        panel.ActivatePanel(false);
        host.Step();
        Assert.True(panel.GetCanvasGroup.Alpha >= midway - 0.01f, "the fade-in starts where the fade-out stopped");
        host.RunFor(0.3f);

        Assert.True(UiFixture.Shown(panel));
        // An interrupted hide never finished, so listeners must not hear of one.
        Assert.Equal(0, calls.Deactivated);
        Assert.Equal(1, calls.Activated);
    }

    [Fact]
    public void Quick_hide_stops_a_running_fade_in_and_reports_at_once()
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Panel(canvas.Transform, setUp: p => p.isActiveOnStart = false);
        host.RunFor(0.3f);
        var calls = UiFixture.Calls.On(panel);

        panel.ActivatePanel(false);
        host.RunFor(0.06f);
        panel.DeactivatePanel(true);
        // Checked before any step, so the quick form has to report within the call itself.
        Assert.Equal(1, calls.Deactivated);

        // Long enough for the stopped fade-in to finish if it were still running.
        host.RunFor(0.5f);
        Assert.True(UiFixture.Hidden(panel));
        Assert.Equal(1, calls.Deactivated);
    }

    [Fact]
    public void Fades_run_on_unscaled_time_and_carry_the_instance_ids()
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Panel(canvas.Transform, setUp: p => p.isActiveOnStart = false);
        host.RunFor(0.3f);
        // Scaled time stands still from here, so the fades can finish only on unscaled time.
        Time.TimeScale = 0f;

        panel.ActivatePanel(false);
        // The tween id is the panel's instance id plus the direction, which ties a fade to one
        // panel.
        Assert.Single(Tweens.WithId(panel.InstanceId + "Activate"));
        host.RunFor(0.3f);

        Assert.True(UiFixture.Shown(panel));
        panel.DeactivatePanel(false);
        Assert.Single(Tweens.WithId(panel.InstanceId + "Deactivate"));
        Assert.Empty(Tweens.WithId(panel.InstanceId + "Activate"));
    }

    [Fact]
    public void Back_buttons_step_the_view_stack_or_hide_a_panel_that_closes_itself()
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        var pointer = new ScriptedPointer();
        Button back = null;
        var panel = UiFixture.Panel(canvas.Transform, setUp: p =>
        {
            // The button's own handler throws, so it would leave "replaced" in the log if it ever
            // ran. The panel must put its own listener in its place, leaving exactly one.
            back = UIFactory.CreateButton(p.Transform, "Back", "Back", new Vector2(120, 60), () => throw new InvalidOperationException("replaced"));
            p.BackButtons.Add(back);
            p.DisableOnBackButton = true;
        });
        host.RunFor(0.3f);
        Assert.Equal(1, back.OnClick.ListenerCount);

        pointer.Tap(back.RectTransform, host);
        host.RunFor(0.3f);

        Assert.True(UiFixture.Hidden(panel));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("replaced"));
    }

    /// <summary>
    /// Notes the visibility callbacks in order, so a test can compare the whole sequence and spot
    /// repeats.
    /// </summary>
    public sealed class RecordingPanel : UIPanel
    {

        public readonly List<string> Calls = new();
        public override void OnVisible() => Calls.Add("visible");
        public override void OnInvisible() => Calls.Add("invisible");
    }

    [Fact]
    public void Moving_an_outer_panel_off_the_canvas_makes_it_and_its_nested_panel_invisible()
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        RecordingPanel outer, inner;
        using (CreationScope.Begin())   // one screen: both exist before either is created
        {
            // Only the outer panel checks its visibility, so the inner one has to be told by it.
            outer = UiFixture.Panel<RecordingPanel>(canvas.Transform, "Outer", p => p.CheckForVisiblity = true);
            inner = UiFixture.Panel<RecordingPanel>(outer.Transform, "Inner");
        }
        host.RunFor(0.3f);
        Assert.True(outer.IsVisible);
        Assert.True(inner.IsVisible);
        // Drops what start-up recorded, leaving only changes caused by the moves.
        outer.Calls.Clear();
        inner.Calls.Clear();
        var innerEvents = 0;
        inner.OnBecomeInvisible += () => innerEvents++;

        outer.GetRectTransform.AnchoredPosition = new Vector2(2000, 0);
        host.Step();

        Assert.False(outer.IsVisible);
        Assert.False(inner.IsVisible);
        Assert.Equal(new[] { "invisible" }, outer.Calls);
        Assert.Equal(new[] { "invisible" }, inner.Calls);
        Assert.Equal(1, innerEvents);

        // Touching the canvas edge counts as on screen again.
        outer.GetRectTransform.AnchoredPosition = new Vector2(640 + 200, 0);
        host.Step();
        Assert.True(outer.IsVisible);
        // The list was not cleared after the first move, so it holds both changes, each once.
        Assert.Equal(new[] { "invisible", "visible" }, inner.Calls);
    }

    [Fact]
    public void Template_unit_stores_its_item_and_refreshes()
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        var unit = UiFixture.Panel<Unit>(canvas.Transform);
        unit.SetData("star");
        Assert.Equal("star", unit.mData);
        Assert.Equal(1, unit.Updates);
    }

    /// <summary>
    /// Counts refreshes, since SetData must store the item and call UpdateUI exactly once.
    /// </summary>
    public sealed class Unit : UITemplateUnit<string>
    {
        public int Updates;
        public override void UpdateUI() => Updates++;
    }
}
