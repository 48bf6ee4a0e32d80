/*
 * Checks how tweens are stopped, paused and removed: by id, by target, from inside callbacks, and
 * when their target is destroyed or inactive. The tests use Box from TweenTimingTests, a holder
 * for one float, and move time on only through the TestHost. They then look at the value, the
 * tween's own flags and the counts kept by the static Tweens class. A value that stays put over
 * further steps shows that a tween has really stopped writing.
 */
using System.Numerics;
using BrimLark.Engine.Testing;
using static BrimLark.Engine.Tests.TweenTests.TweenTimingTests;

namespace BrimLark.Engine.Tests.TweenTests;

public class TweenKillTests
{
    /// <summary>
    /// The four rows cross the way of selecting, id or target, with the way of ending. Both ways
    /// must find the same single tween.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Kill_by_id_or_target_with_and_without_completing(bool byId, bool complete)
    {
        using var host = new TestHost();
        var go = new GameObject("panel");
        var other = new GameObject("other");
        var box = new Box();
        var kept = new Box();
        var log = new List<string>();
        box.To(1f, 1f).SetEase(Ease.Linear).SetId("42Activate").SetTarget(go)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // This one differs in both id and target, so it must survive the kill and still reach 1 at
        // the end.
        kept.To(1f, 1f).SetEase(Ease.Linear).SetId("42Deactivate").SetTarget(other);
        host.RunFor(0.5f, 0.1f);
        Assert.True(Tweens.IsTweening("42Activate"));
        Assert.True(Tweens.IsTweening(go));
        // Completing first writes the end value 1 and fires complete before kill. A plain kill
        // leaves the value at the 0.5 reached so far and fires kill alone.
        var killed = byId ? Tweens.Kill("42Activate", complete) : Tweens.Kill(go, complete);
        Assert.Equal(1, killed);
        Assert.Equal(complete ? 1f : 0.5f, box.Value, 3);
        Assert.Equal(complete ? new[] { "complete", "kill" } : new[] { "kill" }, log);
        Assert.False(Tweens.IsTweening("42Activate"));
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(complete ? 1f : 0.5f, box.Value, 3);
        Assert.Equal(1f, kept.Value);
    }

    [Fact]
    public void Setting_a_value_at_once_kills_its_tweens_first()
    {
        using var host = new TestHost();
        var go = new GameObject("page");
        var alpha = 1f;
        // The kill has to come before the assignment takes effect for good: a fade left running
        // would overwrite alpha on the next step and take it on to 0.
        void SetAlphaNow(float a) { Tweens.Kill(go); alpha = a; }
        Tweens.To(() => alpha, a => alpha = a, 0f, 1f).SetTarget(go);
        host.Step(0.1f);
        SetAlphaNow(1f);
        host.RunFor(1f, 0.1f);
        Assert.Equal(1f, alpha);
    }

    private sealed class Group : Component
    {
        private float alpha = 1f;
        public float Alpha
        {
            get => alpha;
            // Tweens write through this setter too. KillForDirectSet therefore has to tell a
            // tween's own write from one made by other code; a plain kill by target here would end
            // a fade on its first write.
            set { Tweens.KillForDirectSet(this); alpha = value; }
        }
    }

    [Fact]
    public void A_setter_that_kills_for_direct_sets_leaves_its_own_tweens_running()
    {
        using var host = new TestHost();
        var g = new GameObject("group").AddComponent<Group>();
        var fade = Tweens.To(() => g.Alpha, a => g.Alpha = a, 0f, 1f).SetEase(Ease.Linear).SetTarget(g);
        // From writes its start value through the setter during this call, while fade already
        // targets g. Fade must survive that write, and later the two tweens' writes to the same
        // property.
        var fromFade = Tweens.To(() => g.Alpha, a => g.Alpha = a, 0.5f, 1f).From().SetTarget(g);
        host.RunFor(0.5f, 0.1f);
        Assert.True(fade.IsPlaying);
        Assert.True(fromFade.IsPlaying);
        // This write comes from outside any tween, so it ends both, and the later steps must leave
        // alpha at 1.
        g.Alpha = 1f;   // set at once
        Assert.False(fade.IsActive);
        Assert.False(fromFade.IsActive);
        host.RunFor(1f, 0.1f);
        Assert.Equal(1f, g.Alpha);
    }

    [Fact]
    public void Paused_and_kept_tweens_die_with_their_target_and_let_it_go()
    {
        using var host = new TestHost();
        var go = new GameObject("preview");
        var t = go.Transform;
        // Kept for replays, never played: such a tween must not outlive its target's scene.
        var kept = Tweens.Sequence().SetAutoKill(false).SetAutoPlay(false).SetTarget(t).Append(t.ScaleTo(2f, 1f));
        var paused = t.LocalMoveTo(new Vector3(5, 0, 0), 1f).SetTarget(t);
        host.Step();
        paused.Pause();
        host.RunFor(0.2f);
        Assert.True(kept.IsActive);
        Assert.True(paused.IsActive);

        EngineObject.Destroy(go);
        // The steps after Destroy give the tween update the chance to drop both tweens. A
        // ListedCount of 0 then shows that no list still holds them, and through them the
        // destroyed target.
        host.RunFor(0.2f);
        Assert.False(kept.IsActive);
        Assert.False(paused.IsActive);
        Assert.Equal(0, Tweens.ListedCount);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_silently()
    {
        using var host = new TestHost();
        var go = new GameObject("star");
        var t = go.Transform;
        var callbacks = 0;
        // No SetTarget here: LocalMoveTo has to tie the tween to its Transform by itself. All
        // callbacks share one counter, so 0 at the end means that even OnKill stayed silent,
        // unlike after a call to Kill.
        var move = t.LocalMoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        var seq = Tweens.Sequence().SetTarget(t).Append(t.ScaleTo(2f, 1f)).AppendCallback(() => callbacks++);
        var writesAfterDestroy = 0;
        // Counts writes that arrive after the object is destroyed, when a setter could touch a
        // dead object.
        Tweens.To(() => 0f, _ => { if (go.IsDestroyed) writesAfterDestroy++; }, 1f, 1f).SetTarget(t);
        host.RunFor(0.3f, 0.1f);
        EngineObject.Destroy(go);
        host.RunFor(1.5f, 0.1f);
        Assert.False(move.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, writesAfterDestroy);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_tween_in_a_sequence_skips_its_destroyed_target_and_the_sequence_goes_on()
    {
        using var host = new TestHost();
        var gone = new GameObject("gone").Transform;
        var stays = new GameObject("stays").Transform;
        var done = false;
        // The sequence has no target of its own, so losing the first tween's object at 0.1 s must
        // not end it. It lasts 1 s in all and still has to move the second object and complete.
        Tweens.Sequence().Append(gone.LocalMoveXTo(5f, 0.5f)).Append(stays.LocalMoveXTo(5f, 0.5f)).OnComplete(() => done = true);
        host.Step(0.1f);
        EngineObject.Destroy(gone.GameObject);
        host.RunFor(1.5f, 0.1f);
        Assert.True(done);
        Assert.Equal(5f, stays.LocalPosition.X);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Tweens_keep_running_on_an_inactive_target_unless_told_to_follow_it()
    {
        using var host = new TestHost();
        var go = new GameObject("panel");
        var follower = new GameObject("reward");
        var t = go.Transform;
        t.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear);
        var gated = 0f;
        // Gated gets 0.1 before its follower is switched off, holds during the next 0.5 s and
        // gains 0.2 afterwards, giving 0.3. The inactive time is not caught up, whereas the plain
        // move goes on to 6.
        Tweens.To(() => gated, v => gated = v, 1f, 1f).SetEase(Ease.Linear).PlayOnlyWhileActive(follower);
        host.Step(0.1f);
        go.SetActive(false);
        follower.SetActive(false);
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(6f, t.LocalPosition.X, 3);
        Assert.Equal(0.1f, gated, 3);
        follower.SetActive(true);
        host.RunFor(0.2f, 0.1f);
        Assert.Equal(0.3f, gated, 3);
    }

    [Fact]
    public void Killing_from_inside_callbacks_is_safe()
    {
        using var host = new TestHost();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        // Declared before it is assigned because the callback captures the variable. It is set by
        // the time the callback runs, since callbacks wait for a step; seq below relies on the
        // same.
        Tween self = null;
        self = a.To(1f, 1f).OnUpdate(() => self.Kill());
        // The delay puts KillAll into a later step than the first, so it strikes while c is
        // halfway and the tweens are being updated.
        b.To(1f, 1f).SetDelay(0.2f).OnStart(() => Tweens.KillAll());
        c.To(1f, 1f);
        var seqLog = new List<string>();
        Sequence seq = null;
        // The sequence kills itself in its first callback, so the second must not run, even in the
        // same step.
        seq = Tweens.Sequence().AppendCallback(() => { seqLog.Add("first"); seq.Kill(); }).AppendCallback(() => seqLog.Add("second"));
        host.Step(0.1f);
        Assert.False(self.IsActive);
        Assert.Equal(new[] { "first" }, seqLog);
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(0, Tweens.ActiveCount);
        var cAt = c.Value;
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(cAt, c.Value);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_callback_can_start_new_tweens_and_restart_itself()
    {
        using var host = new TestHost();
        var a = new Box();
        var b = new Box();
        var rounds = 0;
        Tween tw = null;
        // Three rounds of 0.2 s and then 0.2 s for b fit into the 1.2 s run. A Restart from inside
        // OnComplete must win over auto-kill; in the third round nothing restarts the tween, so it
        // is removed.
        tw = a.To(1f, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (++rounds < 3) tw.Restart();
            else b.To(1f, 0.2f);
        });
        host.RunFor(1.2f, 0.1f);
        Assert.Equal(3, rounds);
        Assert.Equal(1f, b.Value);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Pause_play_and_restart_by_id()
    {
        using var host = new TestHost();
        var a = new Box();
        a.To(1f, 1f).SetEase(Ease.Linear).SetId("Rotating");
        host.RunFor(0.2f, 0.1f);
        Assert.Equal(1, Tweens.Pause("Rotating"));
        // IsTweening reports playing tweens only. The paused one is still known by its id, which
        // is how Play finds it below.
        Assert.False(Tweens.IsTweening("Rotating"));
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(0.2f, a.Value, 3);
        Tweens.Play("Rotating");
        host.RunFor(0.2f, 0.1f);
        Assert.Equal(0.4f, a.Value, 3);
        Tweens.Restart("Rotating");
        // Restart writes the start value at once, without a step. Complete likewise writes the end
        // at once, and auto-kill then removes the tween from its id.
        Assert.Equal(0f, a.Value);
        Assert.Equal(1, Tweens.Complete("Rotating"));
        Assert.Equal(1f, a.Value);
        Assert.Empty(Tweens.WithId("Rotating"));
    }

    [Fact]
    public void Finished_and_killed_tweens_leave_the_update_lists()
    {
        using var host = new TestHost();
        var box = new Box();
        // Every round adds one tween that finishes by itself, one on fixed steps that has to be
        // killed, and one that never plays. The lists must let go of all three kinds, and of a
        // tween nested in a sequence.
        for (var i = 0; i < 300; i++)
        {
            box.To(1f, 0.1f);
            box.To(1f, 5f).SetUpdate(UpdateKind.Fixed).SetId("k");
            box.To(1f, 5f).SetUpdate(UpdateKind.Fixed, true).SetAutoPlay(false).SetId("k");
        }
        Tweens.Sequence().Append(box.To(2f, 0.1f));
        host.Step(0.05f);
        Tweens.Kill("k");
        host.RunFor(0.5f, 0.05f);
        Assert.Equal(0, Tweens.ListedCount);
    }
}
