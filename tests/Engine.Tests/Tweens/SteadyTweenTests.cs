/*
 * Starts several tweens in a chosen order and lets a setter interfere while the frame's updates
 * are under way: it changes, destroys or starts something else. Most tests here take a flag that
 * swaps the creation order, so the affected tween is met both before and after the one that acts.
 * Afterwards they check values, elapsed time and the counts kept by Tweens, where a skipped,
 * doubled or stray update would show.
 */
using BrimLark.Engine.Testing;
using static BrimLark.Engine.Tests.TweenTests.TweenTimingTests;

namespace BrimLark.Engine.Tests.TweenTests;

// Running tweens are updated in bulk; these pin what a change in the middle of such an update does.
public class SteadyTweenTests
{
    // One tween's setter changes another at 0.5 s; the changed one, whether its update that frame
    // came before or after, must advance exactly once per frame: never skipped, never twice.
    [Theory]
    [InlineData(true, "ease")]
    [InlineData(false, "ease")]
    [InlineData(true, "pause and play")]
    [InlineData(false, "pause and play")]
    public void A_tween_changed_by_another_tweens_setter_still_advances_once_that_frame(bool changedComesLater, string change)
    {
        using var host = new TestHost();
        var changing = new Box();
        var changed = new Box();
        // Assigned after the lambda that uses it is written; the setter reads it only once frames
        // run, when both tweens exist.
        Tweener<float> other = null;
        var acted = false;
        Tweener<float> MakeChanging() => Tweens.To(() => changing.Value, v =>
        {
            changing.Value = v;
            // The tolerance matters: summed 0.1 steps may land just under 0.5, and without it the
            // change could slip to the next frame. The flag makes it a single change.
            if (acted || v < 0.5f - 1e-4f) return;
            acted = true;
            if (change == "ease") other.SetEase(Ease.Linear);
            else { other.Pause(); other.Play(); }
        }, 1f, 1f).SetEase(Ease.Linear);
        if (changedComesLater) { MakeChanging(); other = changed.To(1f, 1f).SetEase(Ease.Linear); }
        else { other = changed.To(1f, 1f).SetEase(Ease.Linear); MakeChanging(); }

        host.RunFor(0.5f, 0.1f);
        Assert.True(acted);
        // Five frames of 0.1: a skipped update would give 0.4 and a doubled one 0.6.
        Assert.Equal(0.5f, changed.Value, 4);
        host.RunFor(0.3f, 0.1f);
        Assert.Equal(0.8f, changing.Value, 4);
        Assert.Equal(0.8f, changed.Value, 4);
        Assert.Equal(0.8f, other.Elapsed, 4);
    }

    // The killer may throw right after destroying (its tween is then killed, the pass goes on).
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_target_destroyed_by_another_tweens_setter_gets_no_more_writes(bool victimComesLater, bool killerThrows)
    {
        using var host = new TestHost();
        var go = new GameObject("target");
        var writesAfterDestroy = 0;
        Tween victim = null;
        // Ignores the value and counts only calls made once the target is gone.
        void MakeVictim() => victim = Tweens.To(() => 0f, _ => { if (go.IsDestroyed) writesAfterDestroy++; }, 1f, 1f).SetTarget(go);
        void MakeKiller() => Tweens.To(() => 0f, v =>
        {
            if (v < 0.5f || go.IsDestroyed) return;
            EngineObject.Destroy(go);
            if (killerThrows) throw new InvalidOperationException("after destroying");
        }, 1f, 1f).SetEase(Ease.Linear);
        if (victimComesLater) { MakeKiller(); MakeVictim(); }
        else { MakeVictim(); MakeKiller(); }

        host.RunFor(1.2f, 0.1f);
        Assert.Equal(0, writesAfterDestroy);
        Assert.False(victim.IsActive);
        // Neither tween may linger in the list: the victim lost its target, and the killer has
        // finished or was ended by its exception.
        Assert.Equal(0, Tweens.ListedCount);
        // Only the throw is reported; a tween whose target disappears adds no warning or error.
        Assert.Equal(killerThrows ? 1 : 0, host.Logs.Entries.Count(e => e.Level != LogLevel.Info));
    }

    [Fact]
    public void Killed_tweens_make_room_and_every_other_tween_keeps_its_own_state()
    {
        using var host = new TestHost();
        var boxes = Enumerable.Range(0, 10).Select(_ => new Box()).ToArray();
        // ToArray matters: Select is lazy, so without it the tweens would not be started here.
        var tweens = boxes.Select((b, i) => b.To(1f, 1f).SetEase(Ease.Linear).SetId(i % 2 == 0 ? "even" : "odd")).ToArray();
        var looping = new Box();
        var loops = looping.To(1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var spawned = new Box();
        var spawnedOnce = false;
        var spawner = new Box();
        // A setter starting a tween: it counts time from the next frame on.
        Tweens.To(() => spawner.Value, v =>
        {
            spawner.Value = v;
            if (spawnedOnce || v < 0.3f - 1e-4f) return;
            spawnedOnce = true;
            spawned.To(1f, 1f).SetEase(Ease.Linear);
        }, 1f, 1f).SetEase(Ease.Linear);
        host.RunFor(0.3f, 0.1f);

        // Five gaps are left among running tweens, and the five started next must not take over or
        // disturb a neighbour's state.
        Assert.Equal(5, Tweens.Kill("odd"));
        var late = Enumerable.Range(0, 5).Select(_ => new Box()).ToArray();
        foreach (var b in late) b.To(1f, 1f).SetEase(Ease.Linear);
        host.RunFor(0.3f, 0.1f);

        for (var i = 0; i < boxes.Length; i++)
        {
            // Odd boxes stay where the kill at 0.3 s left them, while even ones reach 0.6.
            Assert.Equal(i % 2 == 0 ? 0.6f : 0.3f, boxes[i].Value, 4);
            Assert.Equal(i % 2 == 0, tweens[i].IsActive);
        }
        Assert.All(late, b => Assert.Equal(0.3f, b.Value, 4));
        Assert.Equal(0.3f, spawned.Value, 4);
        Assert.Equal(0.6f, tweens[0].Elapsed, 4);
        // 0.6 s covers two loops of 0.25 s and leaves 0.1 s over.
        Assert.Equal(2, loops.CompletedLoops);
        Assert.Equal(0.6f, loops.Elapsed, 4);
        Assert.Equal(0.4f, looping.Value, 4);   // the third loop runs forward again, 0.1 s of 0.25 s in

        // Loops without end, so it has to be killed before the counts below can reach zero.
        loops.Kill();
        host.RunFor(1f, 0.1f);
        Assert.All(late, b => Assert.Equal(1f, b.Value));
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Tweens.ListedCount);
    }
}
