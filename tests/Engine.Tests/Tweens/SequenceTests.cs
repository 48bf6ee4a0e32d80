/*
 * Pins down the timing of Tweens.Sequence: where items land on the timeline, when callbacks fire,
 * and what loops, reversal, nesting, pausing and killing do to them. Each test opens a TestHost,
 * builds a sequence over Box values or a transform, and then moves the clock by hand with Step or
 * RunFor. Nothing advances between those calls, so values can be worked out from the elapsed time.
 * Callbacks append to a log, often stamped by At(), which lets one assert check both order and
 * time.
 */
using BrimLark.Engine.Testing;
using static BrimLark.Engine.Tests.TweenTests.TweenTimingTests;

namespace BrimLark.Engine.Tests.TweenTests;

public class SequenceTests
{
    /// <summary>
    /// One decimal hides the rounding left by summed frame steps, and the invariant culture keeps
    /// the point in "1.0" on machines that write a comma.
    /// </summary>
    private static string At() => Time.Now.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Append_join_insert_and_intervals_place_items_on_one_timeline()
    {
        using var host = new TestHost();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .AppendInterval(0.5f)                                       // 0.0 - 0.5
            .Append(a.To(1f, 1f).SetEase(Ease.Linear))                 // 0.5 - 1.5
            .Join(b.To(1f, 0.5f).SetEase(Ease.Linear))                 // 0.5 - 1.0
            .AppendCallback(() => log.Add("after a@" + At()))          // 1.5
            .Insert(0.2f, c.To(1f, 0.2f).SetEase(Ease.Linear).SetDelay(0.1f))   // 0.3 - 0.5
            .InsertCallback(0f, () => log.Add("zero@" + At()))
            .PrependInterval(1f)                                        // everything 1 s later
            .OnComplete(() => log.Add("done@" + At()));
        // 0.5 interval plus 1.0 for a, plus the prepended 1.0. The joined, inserted and callback
        // items lie within that span and add no length.
        Assert.Equal(2.5f, seq.Duration());
        // t = 1.4. With the prepended second, c runs from 1.3 to 1.5 and is halfway, while a
        // starts only at 1.5.
        host.RunFor(1.4f, 0.1f);
        Assert.Equal(new[] { "zero@1.0" }, log);
        Assert.Equal(0.5f, c.Value, 3);
        Assert.Equal(0f, a.Value);
        host.RunFor(0.6f, 0.1f);   // t = 2.0
        Assert.Equal(1f, c.Value);
        // a runs from 1.5 to 2.5, so it is halfway at 2.0, just as b ends.
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(1f, b.Value);
        host.RunFor(0.6f, 0.1f);
        // Both entries fall at 2.5: callbacks on the timeline come before OnComplete.
        Assert.Equal(new[] { "zero@1.0", "after a@2.5", "done@2.5" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Callback_inserted_at_zero_fires_on_the_first_update()
    {
        using var host = new TestHost();
        var log = new List<string>();
        Tweens.Sequence().InsertCallback(0f, () => log.Add("zero")).AppendInterval(1f);
        // Building the sequence runs nothing, even for a callback at time zero; it waits for a
        // frame.
        Assert.Empty(log);
        host.Step(0.01f);
        Assert.Equal(new[] { "zero" }, log);
        host.RunFor(2f, 0.1f);
        Assert.Equal(new[] { "zero" }, log);
    }

    [Fact]
    public void Yoyo_sequence_fires_its_callbacks_on_the_backwards_pass()
    {
        using var host = new TestHost();
        var log = new List<string>();
        Tweens.Sequence()
            .AppendCallback(() => log.Add("on@" + At()))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("off@" + At()))
            .AppendInterval(0.5f)
            .SetLoops(3, LoopType.Yoyo);
        host.RunFor(3.5f, 0.1f);
        // Each pass lasts 1 s. "on" sits at position 0, so its first call waits for the frame at
        // 0.1. The backward pass meets "off" at 1.5 and "on" at 2.0, and the third pass, which
        // starts from that same point, does not fire "on" again.
        Assert.Equal(new[] { "on@0.1", "off@0.5", "off@1.5", "on@2.0", "off@2.5" }, log);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_tweens_back()
    {
        using var host = new TestHost();
        var a = new Box();
        var b = new Box();
        Tweens.Sequence()
            .Append(a.To(-15f, 0.25f).SetEase(Ease.Linear).SetRelative())
            .Append(b.To(15f, 0.25f).SetEase(Ease.Linear).SetRelative())
            .SetLoops(-1, LoopType.Yoyo);
        host.RunFor(0.5f, 0.05f);
        // Exact equality, without a precision: at the end of a pass the tweens must hold their end
        // values, not values close to them.
        Assert.Equal((-15f, 15f), (a.Value, b.Value));
        // 0.0625 is a power of two, so these steps add up without rounding error. At 0.875 the
        // backward pass stands at position 0.125, which is half of a's 0.25 s.
        host.RunFor(0.375f, 0.0625f);   // 0.875: back through b, into a
        Assert.Equal(0f, b.Value, 3);
        Assert.Equal(-7.5f, a.Value, 3);
        host.RunFor(0.125f, 0.0625f);
        // t = 1.0, the end of the backward pass: both are back at their start values exactly.
        Assert.Equal((0f, 0f), (a.Value, b.Value));
    }

    [Fact]
    public void Restart_loops_rewind_every_tween_and_repeat_the_leading_interval()
    {
        using var host = new TestHost();
        var a = new Box();
        var log = new List<string>();
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("go@" + At()))
            .Append(a.To(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2);
        host.RunFor(1.2f, 0.1f);
        Assert.Equal(0f, a.Value);    // back to its start during the second leading wait
        host.RunFor(0.5f, 0.1f);
        // t = 1.7. The second loop starts at 1.0 and its tween at 1.5, so 0.2 of 0.5 s has run.
        Assert.Equal(0.4f, a.Value, 3);
        host.RunFor(1f, 0.1f);
        Assert.Equal(new[] { "go@0.5", "go@1.5" }, log);
        Assert.Equal(1f, a.Value);
    }

    [Fact]
    public void Incremental_spinner_adds_45_degrees_per_loop_and_restarts_paused()
    {
        using var host = new TestHost();
        var t = new GameObject("spinner").Transform;
        var spin = Tweens.Sequence()
            .AppendInterval(0.1f)
            .Append(t.LocalRotateTo(45f, 0f).SetRelative())
            .SetLoops(-1, LoopType.Incremental)
            .SetAutoPlay(false);
        host.RunFor(0.5f, 1 / 60f);
        Assert.Equal(0f, t.LocalEulerZ);
        spin.Restart();
        host.RunFor(0.35f, 1 / 60f);
        // 0.35 s covers three full loops of 0.1 s, each adding 45 to the angle the last one left:
        // 3 * 45 = 135.
        Assert.Equal(135f, t.LocalEulerZ, 3);
        spin.Pause();
        host.RunFor(1f, 1 / 60f);
        Assert.Equal(135f, t.LocalEulerZ, 3);
        spin.Restart();   // from the original angle, leading wait included
        Assert.Equal(0f, t.LocalEulerZ, 3);
        host.RunFor(0.05f, 1 / 60f);
        Assert.Equal(0f, t.LocalEulerZ, 3);
        host.RunFor(0.1f, 1 / 60f);
        // 0.15 s after the restart one loop is done, so the count began again from zero.
        Assert.Equal(45f, t.LocalEulerZ, 3);
    }

    [Fact]
    public void Played_backwards_a_sequence_undoes_its_tweens_and_fires_callbacks_in_reverse()
    {
        using var host = new TestHost();
        var a = new Box();
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("A"))
            .Append(a.To(1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("B"))
            .SetAutoKill(false);
        host.RunFor(1.5f, 0.1f);
        Assert.True(seq.IsComplete);
        Assert.Equal(new[] { "A", "B" }, log);
        seq.PlayBackwards();
        // Reversing starts from the end at 1.0, so half a second brings a back to 0.5.
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(0.5f, a.Value, 3);
        host.RunFor(1f, 0.1f);
        Assert.Equal(0f, a.Value);
        Assert.Equal(new[] { "A", "B", "A" }, log);   // B sits at the end, where the backward pass began
        Assert.False(seq.IsPlaying);
        seq.PlayForward();
        host.RunFor(1.5f, 0.1f);
        // Going forward adds only "B": "A" sits where this pass begins, just as "B" did for the
        // backward pass.
        Assert.Equal(new[] { "A", "B", "A", "B" }, log);
        Assert.Equal(1f, a.Value);
    }

    [Fact]
    public void Nested_tweens_fire_their_own_start_and_complete_and_chain_relative_values()
    {
        using var host = new TestHost();
        var a = new Box();
        var log = new List<string>();
        var inner = Tweens.Sequence()
            .Append(a.To(1f, 0.5f).SetRelative().OnStart(() => log.Add("a1 start@" + At())).OnComplete(() => log.Add("a1 done@" + At())))
            .Append(a.To(2f, 0.5f).SetRelative());
        // Appending hands inner over to the outer sequence, which then drives it: its tweens run
        // from 0.3 to 0.8 and from 0.8 to 1.3.
        Tweens.Sequence().AppendInterval(0.3f).Append(inner);
        host.RunFor(1.5f, 0.1f);
        // The second relative tween takes its start when its turn comes, at 1, so it ends at 1 + 2
        // = 3 and not at 2.
        Assert.Equal(3f, a.Value);
        Assert.Equal(new[] { "a1 start@0.3", "a1 done@0.8" }, log);
        Assert.True(inner.IsNested);
    }

    [Fact]
    public void An_interval_only_sequence_is_a_timer_with_an_id()
    {
        using var host = new TestHost();
        var fired = new List<string>();
        Tweens.Delay(0.5f, () => fired.Add("slide@" + At())).SetId("AutoSlide");
        Tweens.Delay(0.5f, () => fired.Add("cancelled")).SetId("Other");
        host.Step(0.1f);
        Assert.True(Tweens.IsTweening("AutoSlide"));
        // Kill returns how many tweens it ended, and the killed timer's callback must not run.
        Assert.Equal(1, Tweens.Kill("Other"));
        host.RunFor(1f, 0.1f);
        Assert.Equal(new[] { "slide@0.5" }, fired);
        Assert.False(Tweens.IsTweening("AutoSlide"));
    }

    [Fact]
    public void A_sequence_can_pause_itself_from_its_callback_and_resume_later()
    {
        using var host = new TestHost();
        var a = new Box();
        // Declared before it is assigned because the callback captures it; the callback runs in a
        // later frame, when seq is set.
        Sequence seq = null;
        seq = Tweens.Sequence()
            .InsertCallback(0f, () => seq.Pause())
            .Append(a.To(1f, 1f).SetEase(Ease.Linear));
        host.RunFor(1f, 0.1f);
        // The pause takes hold within the frame that fires the callback, so the tween appended at
        // the same position has not moved.
        Assert.Equal(0f, a.Value);
        seq.Play();
        host.RunFor(0.5f, 0.1f);
        // Exactly 0.5 after 0.5 s of play: the time of the frame that paused it was not counted.
        Assert.Equal(0.5f, a.Value, 3);
    }

    [Fact]
    public void One_long_frame_runs_every_loop_it_covers()
    {
        using var host = new TestHost();
        var a = new Box();
        var log = new List<string>();
        Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(a.To(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end"))
            .SetLoops(3)
            .OnStepComplete(() => log.Add("loop"))
            .OnComplete(() => log.Add("complete"));
        host.Step(0.1f);
        host.Step(1.2f);   // t = 1.3: two loops done, 0.3 into the third
        Assert.Equal(new[] { "start", "end", "loop", "start", "end", "loop", "start" }, log);
        // The third loop is 0.3 s into a 0.5 s tween: 0.3 / 0.5 = 0.6.
        Assert.Equal(0.6f, a.Value, 3);
        host.Step(5f);
        // The step overshoots the end by far, yet what is left fires once and in order, with the
        // last step callback before OnComplete.
        Assert.Equal(new[] { "start", "end", "loop", "start", "end", "loop", "start", "end", "loop", "complete" }, log);
        Assert.Equal(1f, a.Value);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_runs_the_rest_of_it_at_once()
    {
        using var host = new TestHost();
        var a = new Box();
        var b = new Box();
        var log = new List<string>();
        Tweens.Sequence().SetId("hybrid")
            .Append(a.To(1f, 1f))
            .AppendCallback(() => log.Add("mid"))
            .Append(b.To(2f, 1f))
            .OnComplete(() => log.Add("complete"));
        host.RunFor(0.5f, 0.1f);
        Tweens.Kill("hybrid", complete: true);
        // At 0.5 s b had not started, but completing takes both tweens to their ends and fires
        // "mid" on the way.
        Assert.Equal((1f, 2f), (a.Value, b.Value));
        Assert.Equal(new[] { "mid", "complete" }, log);
    }

    [Fact]
    public void A_looping_tween_inside_a_sequence_runs_its_loops_in_place()
    {
        using var host = new TestHost();
        var a = new Box();
        // Stays at -1 if the callback never runs, so the last assert can't pass by accident.
        var done = -1f;
        var seq = Tweens.Sequence()
            .Append(a.To(1.2f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo))
            .AppendCallback(() => done = Time.Now);
        // Both loops count towards the length: 2 * 0.5 s. The callback after the tween therefore
        // falls at 1.0.
        Assert.Equal(1f, seq.Duration());
        host.RunFor(0.5f, 0.05f);
        Assert.Equal(1.2f, a.Value, 3);
        host.RunFor(0.25f, 0.05f);
        Assert.Equal(0.6f, a.Value, 3);
        host.RunFor(0.5f, 0.05f);
        Assert.Equal(0f, a.Value, 3);
        Assert.Equal(1f, done, 2);
    }

    [Fact]
    public void Incremental_sequence_continues_relative_moves()
    {
        using var host = new TestHost();
        var a = new Box { Value = 2f };
        Tweens.Sequence().Append(a.To(10f, 1f).SetEase(Ease.Linear).SetRelative()).SetLoops(-1, LoopType.Incremental);
        host.RunFor(2.5f, 0.1f);
        // Starts at 2 and gains 10 per loop; 2.5 loops give 2 + 25 = 27.
        Assert.Equal(27f, a.Value, 2);
    }
}
