/*
 * Checks the timing of tweens: ease curves, delays, restarts, pauses, time scale, fixed steps,
 * loops, start values, waiting routines and errors in callbacks. The curve tests call
 * Eases.Evaluate directly; the others open a TestHost, create tweens and step time by hand. Many
 * tweens are linear and last 1 s, so that the expected value is simply the seconds played. Tweens
 * live in static state that ends with the host, which the last test checks by opening two hosts in
 * turn.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.TweenTests;

public class TweenTimingTests
{
    /// <summary>
    /// Holds one float and tweens it through a getter and a setter. It is internal so that
    /// TweenKillTests can import it. Several tweens made from one Box all write the same field.
    /// </summary>
    internal sealed class Box
    {
        public float Value;
        public Tweener<float> To(float end, float duration) => Tweens.To(() => Value, v => Value = v, end, duration);
    }

    /// <summary>
    /// Each row is an ease, a progress from 0 to 1 and the expected output. InQuad at 0.5 is 0.5
    /// squared, 0.25, and OutQuad mirrors it to 0.75; likewise InBounce at 0.5 is 1 - 0.765625 =
    /// 0.234375. Back and elastic curves leave the range 0 to 1 on purpose, so their results must
    /// not be clamped.
    /// </summary>
    public static IEnumerable<object[]> EaseSamples => new[]
    {
        new object[] { Ease.Linear, 0.3f, 0.3f },
        new object[] { Ease.InQuad, 0.5f, 0.25f },
        new object[] { Ease.OutQuad, 0.5f, 0.75f },
        new object[] { Ease.InOutQuad, 0.25f, 0.125f },
        new object[] { Ease.InOutQuad, 0.75f, 0.875f },
        new object[] { Ease.InSine, 0.5f, 0.29289f },
        new object[] { Ease.OutSine, 0.5f, 0.70711f },
        new object[] { Ease.InOutSine, 0.25f, 0.14645f },
        new object[] { Ease.InCubic, 0.5f, 0.125f },
        new object[] { Ease.OutCubic, 0.5f, 0.875f },
        new object[] { Ease.InOutCubic, 0.25f, 0.0625f },
        new object[] { Ease.InQuart, 0.5f, 0.0625f },
        new object[] { Ease.OutQuart, 0.5f, 0.9375f },
        new object[] { Ease.InOutQuart, 0.75f, 0.96875f },
        new object[] { Ease.InExpo, 0.5f, 0.03125f },
        new object[] { Ease.OutExpo, 0.5f, 0.96875f },
        new object[] { Ease.InOutExpo, 0.25f, 0.015625f },
        new object[] { Ease.InCirc, 0.5f, 0.13397f },
        new object[] { Ease.OutCirc, 0.5f, 0.86603f },
        new object[] { Ease.InBack, 0.5f, -0.08770f },
        new object[] { Ease.OutBack, 0.5f, 1.08770f },
        new object[] { Ease.InOutBack, 0.25f, -0.09968f },
        new object[] { Ease.OutBounce, 0.2f, 0.3025f },
        new object[] { Ease.OutBounce, 0.5f, 0.765625f },
        new object[] { Ease.InBounce, 0.5f, 0.234375f },
        new object[] { Ease.OutElastic, 0.5f, 1.015625f },
        new object[] { Ease.InElastic, 0.5f, -0.015625f },
    };

    [Theory]
    [MemberData(nameof(EaseSamples))]
    public void Ease_curves_at_sample_points(Ease ease, float t, float expected)
    {
        // Four decimals, because the table holds some values rounded to five.
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1()
    {
        // Walks the enum itself, so a newly added ease is covered without a new row. The
        // comparison has no tolerance: an exponential curve such as 2^(10(p - 1)) gives about
        // 0.001 at 0, so the ends have to come out exact by other means.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0f));
            Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        }
    }

    /// <summary>
    /// The default gives 1 - 0.75² = 0.4375 at a quarter of the time. The row at 1.5 s runs past
    /// the end, where the value must stay at 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0.25f, 0.4375f)]        // default: out-quad
    [InlineData(null, 0.5f, 0.75f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(null, 1.0f, 1f)]
    [InlineData(null, 1.5f, 1f)]
    public void Tween_value_follows_its_ease_over_time(Ease? ease, float after, float expected)
    {
        using var host = new TestHost();
        var box = new Box();
        var tw = box.To(1f, 1f);
        // A null ease skips the call altogether, so that the default itself is tested.
        if (ease.HasValue) tw.SetEase(ease.Value);
        host.RunFor(after, 0.05f);
        Assert.Equal(expected, box.Value, 3);
    }

    [Fact]
    public void Custom_curve_replaces_the_ease()
    {
        using var host = new TestHost();
        var box = new Box();
        // The curve receives the progress and its result scales the distance: 0.5³ = 0.125, times
        // 10 gives 1.25.
        box.To(10f, 1f).SetEase(p => p * p * p);
        host.RunFor(0.5f, 0.05f);
        Assert.Equal(1.25f, box.Value, 3);
    }

    [Fact]
    public void Start_fires_after_the_delay_in_the_frame_loop_and_complete_at_the_end()
    {
        using var host = new TestHost();
        var box = new Box();
        var log = new List<string>();
        // The delay comes on top of the duration: start at 0.5 s, half the value at 1.0 s,
        // complete at 1.5 s. The invariant culture keeps the decimal point in the logged times on
        // every machine.
        var tw = box.To(1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => log.Add("start@" + Time.Now.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))
            .OnComplete(() => log.Add("complete@" + Time.Now.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Empty(log);
        host.RunFor(0.4f, 0.1f);
        Assert.Empty(log);
        Assert.Equal(0f, box.Value);
        host.Step(0.1f);
        Assert.Equal(new[] { "start@0.50" }, log);
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(0.5f, box.Value, 3);
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(new[] { "start@0.50", "complete@1.50" }, log);
        Assert.Equal(1f, box.Value);
        Assert.False(tw.IsActive);   // auto-killed
    }

    [Fact]
    public void A_tween_without_delay_starts_in_the_frame_it_was_created_but_not_inside_the_call()
    {
        using var host = new TestHost();
        // One frame passes first, so that there is a past frame time of 0.1 s which the new tween
        // could wrongly count. It must show 0.1 after the next step, not 0.2.
        host.Step(0.1f);
        var box = new Box();
        var started = 0;
        box.To(1f, 1f).SetEase(Ease.Linear).OnStart(() => started++);
        Assert.Equal(0, started);
        host.Step(0.1f);
        Assert.Equal(1, started);
        // The creating frame's own time passed before the tween existed.
        Assert.Equal(0.1f, box.Value, 3);
    }

    [Fact]
    public void Restart_runs_the_delay_again_and_fires_start_again()
    {
        using var host = new TestHost();
        var box = new Box();
        var starts = 0;
        // Auto-kill is off because the tween is restarted again after it has completed.
        var tw = box.To(1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false).OnStart(() => starts++);
        host.RunFor(1.0f, 0.1f);
        Assert.Equal(0.5f, box.Value, 3);
        tw.Restart();
        Assert.Equal(0f, box.Value);
        host.RunFor(0.4f, 0.1f);
        Assert.Equal(0f, box.Value);
        Assert.Equal(1, starts);
        // Together with the 0.4 s above this makes 0.75 s since the restart: 0.5 s of delay and
        // 0.25 s of movement. The second start falls within this run, as the count was still 1
        // before it.
        host.RunFor(0.35f, 0.05f);
        Assert.Equal(2, starts);
        Assert.Equal(0.25f, box.Value, 3);
        host.RunFor(2f, 0.1f);
        Assert.True(tw.IsComplete);
        Assert.True(tw.IsActive);   // auto-kill off: kept for later
        // Skipping the delay makes the very next step move the value; with the delay it would
        // still be 0.
        tw.Restart(includeDelay: false);
        host.Step(0.1f);
        Assert.Equal(0.1f, box.Value, 3);
    }

    [Fact]
    public void Created_paused_waits_for_play_and_pause_holds_the_value()
    {
        using var host = new TestHost();
        var box = new Box();
        var tw = box.To(1f, 1f).SetEase(Ease.Linear).SetAutoPlay(false);
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(0f, box.Value);
        Assert.False(tw.IsPlaying);
        // The 0.5 s before Play must not count, so 0.3 s of playing gives 0.3.
        tw.Play();
        host.RunFor(0.3f, 0.1f);
        Assert.Equal(0.3f, box.Value, 3);
        tw.Pause();
        host.RunFor(0.3f, 0.1f);
        Assert.Equal(0.3f, box.Value, 3);
        // Goto writes the value at once even though the tween is paused. PlayBackwards goes on
        // from there: 0.75 - 0.5 = 0.25.
        tw.Goto(0.75f);
        Assert.Equal(0.75f, box.Value, 3);
        tw.PlayBackwards();
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(0.25f, box.Value, 3);
    }

    /// <summary>
    /// Tweens that ignore the time scale reach 0.5 after 0.5 s, even at scale 0. The others advance
    /// by scaled time: 0.5 × 0.5 = 0.25, and nothing at scale 0.
    /// </summary>
    [Theory]
    [InlineData(UpdateKind.Fixed, true, 0.5f, 0.5f)]
    [InlineData(UpdateKind.Fixed, true, 0f, 0.5f)]
    [InlineData(UpdateKind.Frame, true, 0f, 0.5f)]
    [InlineData(UpdateKind.Fixed, false, 0.5f, 0.25f)]
    [InlineData(UpdateKind.Frame, false, 0.5f, 0.25f)]
    [InlineData(UpdateKind.Fixed, false, 0f, 0f)]
    public void Time_scale_slows_only_tweens_that_do_not_ignore_it(UpdateKind kind, bool ignoreTimeScale, float timeScale, float expected)
    {
        using var host = new TestHost();
        Time.TimeScale = timeScale;
        var box = new Box();
        box.To(1f, 1f).SetEase(Ease.Linear).SetUpdate(kind, ignoreTimeScale);
        host.RunFor(0.5f, 0.02f);
        Assert.Equal(expected, box.Value, 1);
        // The margin of 0.03 allows for a run that ends between two fixed steps.
        Assert.InRange(box.Value, expected - 0.03f, expected + 0.03f);
    }

    [Fact]
    public void Fixed_tween_advances_only_on_fixed_steps()
    {
        using var host = new TestHost();
        var box = new Box();
        var steps = new List<bool>();
        box.To(1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateKind.Fixed).OnUpdate(() => steps.Add(Time.InFixedStep));
        host.RunFor(0.2f, 0.005f);
        Assert.Equal(0.2f, box.Value, 3);
        // Assert.All also passes on an empty list; the value check before it proves that the tween
        // did advance.
        Assert.All(steps, Assert.True);
    }

    /// <summary>
    /// Three loops of 1 s. At 2.5 s Restart is halfway through its third loop, 0.5, and Incremental
    /// has added two whole loops, 2.5. Yoyo is on its way back at 1.25 s, 0.75, and forward again
    /// at 2.25 s, 0.25. After 10 s Incremental rests at 3, the sum of its loops.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 0.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2.25f, 0.25f)]
    [InlineData(LoopType.Incremental, 2.5f, 2.5f)]
    [InlineData(LoopType.Incremental, 10f, 3f)]
    public void Loops_restart_reverse_or_add_up(LoopType type, float after, float expected)
    {
        using var host = new TestHost();
        var box = new Box();
        box.To(1f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        host.RunFor(after, 0.05f);
        Assert.Equal(expected, box.Value, 3);
    }

    [Fact]
    public void Endless_loops_never_complete_and_count_loops()
    {
        using var host = new TestHost();
        var box = new Box();
        var steps = 0;
        // Each 0.5 s pass counts as one loop, whether forward or back, so 10 s gives 20 step
        // callbacks. Complete has no last loop to jump to.
        var tw = box.To(1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        host.RunFor(10f, 0.1f);
        Assert.True(tw.IsPlaying);
        Assert.Equal(20, steps);
        tw.Complete();   // endless: ignored
        Assert.True(tw.IsPlaying);
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        using var host = new TestHost();
        var rel = new Box { Value = 5f };
        // The 10 is added to the starting 5, so the end is 15.
        rel.To(10f, 1f).SetRelative();
        var from = new Box { Value = 0.8f };
        // From swaps the ends: the given 0 becomes the start and the current 0.8 the end, so half
        // the time gives 0.4.
        from.To(0f, 1f).From().SetEase(Ease.Linear);
        Assert.Equal(0f, from.Value);   // jumps to the from-value at once
        var fromRel = new Box { Value = 2f };
        // Here the start is passed to From as an offset, 2 + 150 = 152, and the tween returns to
        // 2, the value the box had before.
        fromRel.To(0f, 1f).From(150f, isRelative: true);
        Assert.Equal(152f, fromRel.Value);
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(0.4f, from.Value, 3);
        host.RunFor(1f, 0.1f);
        Assert.Equal(15f, rel.Value);
        Assert.Equal(0.8f, from.Value);
        Assert.Equal(2f, fromRel.Value);
    }

    [Fact]
    public void Generic_values_tween_through_the_given_interpolation()
    {
        using var host = new TestHost();
        var rgba = new Vector4(0, 0, 0, 1);
        // Vector4 is tweened with the interpolation function passed in, while the Vector2 below
        // needs none. Both must end exactly on the given end value.
        Tweens.To(() => rgba, v => rgba = v, new Vector4(1, 0.5f, 0, 0), 1f, Vector4.Lerp).SetEase(Ease.Linear);
        var v2 = Vector2.Zero;
        Tweens.To(() => v2, v => v2 = v, new Vector2(4, -2), 1f).SetEase(Ease.Linear);
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(0.5f, rgba.X, 3);
        Assert.Equal(0.25f, rgba.Y, 3);
        Assert.Equal(0.5f, rgba.W, 3);
        Assert.Equal(2f, v2.X, 3);
        host.RunFor(1f, 0.1f);
        Assert.Equal(new Vector4(1, 0.5f, 0, 0), rgba);
        Assert.Equal(new Vector2(4, -2), v2);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator WaitFor(Tween t, string name)
        {
            // Yielding the tween itself suspends the routine until the tween is over, and the log
            // entry then records when it was resumed.
            yield return t;
            Log.Add(name + "@" + Time.Now.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Routines_wait_for_completion_and_a_kill_releases_them()
    {
        using var host = new TestHost();
        var w = new GameObject("w").AddComponent<Waiter>();
        var a = new Box();
        var b = new Box();
        var done = a.To(1f, 1f);
        var killed = b.To(1f, 5f);
        w.StartRoutine(w.WaitFor(done, "done"));
        w.StartRoutine(w.WaitFor(killed, "killed"));
        host.RunFor(0.5f, 0.1f);
        Assert.Empty(w.Log);
        killed.Kill();
        host.RunFor(1f, 0.1f);
        // A routine resumes in the step after its tween ended. The kill came at 0.5 s, so that one
        // is logged at 0.6; the other tween completes at 1.0 s and is logged at 1.1. Killing
        // releases the waiter just as completing does, or it would wait on a dead tween forever.
        Assert.Equal(new[] { "killed@0.6", "done@1.1" }, w.Log);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_still_ends_cleanly()
    {
        using var host = new TestHost();
        var box = new Box();
        var completed = false;
        var tw = box.To(1f, 0.5f)
            .OnUpdate(() => throw new InvalidOperationException("update boom"))
            .OnComplete(() => completed = true);
        var other = new Box();
        other.To(1f, 0.5f).OnStart(() => throw new InvalidOperationException("start boom"));
        host.RunFor(1f, 0.1f);
        Assert.True(completed);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1f, other.Value);
        Assert.False(tw.IsActive);
        Assert.True(host.Logs.Contains("update boom"));
        Assert.True(host.Logs.Contains("start boom"));
    }

    [Fact]
    public void A_throwing_setter_kills_only_that_tween()
    {
        using var host = new TestHost();
        var box = new Box();
        // Unlike a throwing callback, a throwing setter ends its tween, since the value can't be
        // written. The other tween, updated in the same steps, must not be affected.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter boom"), 1f, 1f);
        box.To(1f, 0.5f);
        host.RunFor(1f, 0.1f);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, box.Value);
        Assert.True(host.Logs.Contains("setter boom"));
    }

    // A setter may act on its own tween mid-update; the rest of that update must see the change.
    // Auto-kill is off so a finished tween stays active and its end state can be checked.
    [Theory]
    [InlineData("pause", 0.5f, true, false)]
    [InlineData("kill", 0.5f, false, false)]
    [InlineData("backwards", 0f, true, false)]
    [InlineData("complete", 1f, true, false)]
    [InlineData("hook update", 1f, true, false)]
    [InlineData("hook step", 1f, true, false)]
    public void A_setter_acting_on_its_own_tween_takes_effect_in_the_same_update(string action, float expected, bool stillActive, bool stillPlaying)
    {
        using var host = new TestHost();
        var value = 0f;
        var hooked = new List<string>();
        var acted = false;
        Tweener<float> tween = null;
        tween = Tweens.To(() => value, v =>
        {
            value = v;
            // Acts once only, on the first write that reaches 0.5.
            if (acted || v < 0.5f) return;
            // Set before the action, because Complete writes the end value through this same
            // setter while the first call is still running, and that inner call must not act
            // again.
            acted = true;
            switch (action)
            {
                case "pause": tween.Pause(); break;
                case "kill": tween.Kill(); break;
                case "backwards": tween.PlayBackwards(); break;
                case "complete": tween.Complete(); break;
                case "hook update": tween.OnUpdate(() => hooked.Add("update@" + value.ToString("F1", CultureInfo.InvariantCulture))); break;
                case "hook step": tween.OnStepComplete(() => hooked.Add("step@" + value.ToString("F1", CultureInfo.InvariantCulture))); break;
            }
        }, 1f, 1f).SetEase(Ease.Linear).SetAutoKill(false).SetLoops(2);
        // Proves that the kill action fires OnKill exactly once. In the hook step case a stray
        // kill entry would also break the count of 2.
        tween.OnKill(() => hooked.Add("kill"));
        host.RunFor(0.5f, 0.1f);
        Assert.True(acted);
        // The hook was added inside the setter during the update that wrote 0.5, and must already
        // fire in that update.
        if (action == "hook update") Assert.Equal("update@0.5", hooked[0]);
        host.RunFor(0.2f, 0.1f);
        if (action == "hook update") Assert.Equal(new[] { "update@0.5", "update@0.6", "update@0.7" }, hooked);
        // Brings the run to 2.2 s, past both loops. Pause and kill have then held 0.5, backwards
        // has returned to 0, and the rest have come to stand at 1.
        host.RunFor(1.5f, 0.1f);
        // Two loops of 0 → 1, each ending with the step callback.
        if (action == "hook step") Assert.Equal(2, hooked.Count);
        if (action == "kill") Assert.Equal(new[] { "kill" }, hooked);
        Assert.Equal(expected, value, 3);
        Assert.Equal(stillActive, tween.IsActive);
        Assert.Equal(stillPlaying, tween.IsPlaying);
    }

    [Fact]
    public void Reset_clears_all_tweens_and_the_module_keeps_working()
    {
        var box = new Box();
        using (var host = new TestHost())
        {
            // Lasts 10 s, so it is certainly still running when its host is disposed.
            box.To(1f, 10f);
            host.Step(0.1f);
            Assert.Equal(1, Tweens.ActiveCount);
        }
        using (var host = new TestHost())
        {
            Assert.Equal(0, Tweens.ActiveCount);
            var before = box.Value;
            // The old box must not move under the new host, which shows that the tween is gone and
            // not just uncounted.
            host.Step(0.1f);
            Assert.Equal(before, box.Value);
            var fresh = new Box();
            fresh.To(1f, 0.2f).SetEase(Ease.Linear);
            host.Step(0.1f);
            // A new tween gets 0.1 s of its 0.2 s, so half the distance shows that updates still
            // work after the reset.
            Assert.Equal(0.5f, fresh.Value, 3);
        }
    }
}
