/*
 * Checks tweens that act on a Transform: rotation, movement, scaling, punches, shakes and paths.
 * Each test opens a TestHost first, builds its objects, starts the tweens, then moves time on by
 * hand with Step or RunFor and reads the Transform back. Nothing advances between those calls, so
 * an assertion placed right after a tween is created sees just what the creating call wrote.
 * Vector end values are compared exactly, so a tween has to land on its end, not near it.
 */
using System.Numerics;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.TweenTests;

public class TransformTweenTests
{
    /// <summary>
    /// Angles are not wrapped into 0 to 360, so the end shows which way the wheel turned. From 350
    /// to 10 the plain difference is -340; Shortest takes +20 instead and ends at 370, while Full
    /// ends at 10. From -170 to 170 the short way is -20, giving -190.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 370f)]
    [InlineData(350f, 10f, RotateMode.Full, 10f)]
    [InlineData(10f, 350f, RotateMode.Shortest, -10f)]
    [InlineData(0f, 90f, RotateMode.Shortest, 90f)]
    [InlineData(-170f, 170f, RotateMode.Shortest, -190f)]
    public void Absolute_rotation_goes_the_short_way_or_the_full_way(float from, float to, RotateMode mode, float expectedEnd)
    {
        using var host = new TestHost();
        var t = new GameObject("wheel").Transform;
        t.LocalEulerZ = from;
        var mid = 0f;
        t.LocalRotateTo(to, 1f, mode).SetEase(Ease.Linear);
        host.RunFor(0.5f, 0.1f);
        mid = t.LocalEulerZ;
        host.RunFor(1f, 0.1f);
        Assert.Equal(expectedEnd, t.LocalEulerZ, 3);
        // With a linear ease the halfway angle is the mean of both ends, 360 for 350 to 370 but
        // 180 for 350 to 10. This catches a tween that turns the wrong way and only jumps to the
        // right end.
        Assert.Equal((from + expectedEnd) / 2f, mid, 3);
    }

    [Fact]
    public void Relative_rotation_turns_the_full_amount()
    {
        using var host = new TestHost();
        var t = new GameObject("wheel").Transform;
        t.LocalEulerZ = 30f;
        t.LocalRotateBy(360f, 2f).SetEase(Ease.InOutSine);
        host.RunFor(1f, 0.1f);
        // InOutSine is symmetric, so half the time gives half the turn: 30 + 180 = 210. The end
        // stays at 390 and is not folded back to 30.
        Assert.Equal(210f, t.LocalEulerZ, 3);
        host.RunFor(1.5f, 0.1f);
        Assert.Equal(390f, t.LocalEulerZ, 3);
    }

    [Fact]
    public void Moves_scales_and_single_axes_reach_their_ends()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(100, 0, 0);
        var t = new GameObject("child").Transform;
        t.SetParent(parent, false);
        var u = new GameObject("other").Transform;
        u.LocalPosition = new Vector3(1, 2, 3);
        // MoveTo takes a world position. The parent sits at x 100, so reaching world x 150 must
        // leave the child at local x 50.
        t.MoveTo(new Vector3(150, 20, 0), 0.5f);
        u.LocalMoveXTo(7f, 0.5f);
        u.ScaleTo(2f, 0.5f);
        var w = new GameObject("w").Transform;
        w.MoveYTo(-4f, 0.5f);
        w.ScaleXTo(3f, 0.5f);
        host.RunFor(1f, 0.1f);
        Assert.Equal(new Vector3(50, 20, 0), t.LocalPosition);
        Assert.Equal(new Vector3(7, 2, 3), u.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), u.LocalScale);
        Assert.Equal(new Vector3(0, -4, 0), w.Position);
        Assert.Equal(new Vector3(3, 1, 1), w.LocalScale);
    }

    [Fact]
    public void Move_from_an_offset_above_ends_where_it_was()
    {
        using var host = new TestHost();
        var t = new GameObject("banner").Transform;
        t.LocalPosition = new Vector3(0, 10, 0);
        // The relative From turns 150 into an offset from the current 10: the banner jumps to 160
        // within the call, before any step, and then falls back to 10.
        t.LocalMoveTo(new Vector3(0, 150, 0), 0.35f).From(isRelative: true).SetEase(Ease.OutBounce);
        Assert.Equal(new Vector3(0, 160, 0), t.LocalPosition);
        host.RunFor(0.5f, 0.05f);
        Assert.Equal(new Vector3(0, 10, 0), t.LocalPosition);
    }

    /// <summary>
    /// Each row holds a factory instead of a tween, so the tween is made inside the test, once its
    /// host and Transform exist. The label names the object and appears in the failure message.
    /// </summary>
    public static IEnumerable<object[]> Wobbles => new[]
    {
        new object[] { "punch position", (Func<Transform, Tween>)(t => t.PunchPosition(new Vector3(3, 2, 0), 1f, 5, 1f)) },
        new object[] { "punch scale", (Func<Transform, Tween>)(t => t.PunchScale(new Vector3(0.12f, 0.12f, 0), 0.7f, 1, 0.5f).SetLoops(2)) },
        new object[] { "punch rotation", (Func<Transform, Tween>)(t => t.PunchRotation(15f, 1f, 4).SetEase(Ease.InOutBack)) },
        new object[] { "shake position", (Func<Transform, Tween>)(t => t.ShakePosition(1f, 3f, 3, 90f)) },
        new object[] { "shake scale", (Func<Transform, Tween>)(t => t.ShakeScale(1f, new Vector3(0.04f, 0.06f, 0.03f), 5)) },
        new object[] { "shake rotation", (Func<Transform, Tween>)(t => t.ShakeRotation(1f, 15f, 3, 15f)) },
    };

    [Theory]
    [MemberData(nameof(Wobbles))]
    public void Punch_and_shake_move_away_and_end_exactly_on_the_start(string kind, Func<Transform, Tween> make)
    {
        using var host = new TestHost();
        var t = new GameObject(kind).Transform;
        t.LocalPosition = new Vector3(5, 6, 0);
        t.LocalScale = new Vector3(1, 1, 1);
        t.LocalEulerZ = 20f;
        var start = (t.LocalPosition, t.LocalScale, t.LocalEulerZ);
        make(t);
        var moved = false;
        // A wobble can cross its start just when it is sampled, so movement is collected over ten
        // steps and not read once.
        for (var i = 0; i < 10; i++)
        {
            host.Step(0.05f);
            moved |= (t.LocalPosition, t.LocalScale, t.LocalEulerZ) != start;
        }
        Assert.True(moved, kind + " never moved");
        // The longest case is the punch scale, two loops of 0.7 s. With the 0.5 s already run, 2 s
        // more takes all six past their end.
        host.RunFor(2f, 0.05f);
        Assert.Equal(start, (t.LocalPosition, t.LocalScale, t.LocalEulerZ));
    }

    [Fact]
    public void Shake_stays_within_its_strength()
    {
        using var host = new TestHost();
        var t = new GameObject("tile").Transform;
        // Without the fade the shake keeps its full strength to the end, so the per-axis limits
        // are tested over the whole second. The extra 0.0001 in the ranges allows for float
        // rounding.
        t.ShakePosition(1f, new Vector3(2, 1, 0), 10, 90f, fadeOut: false);
        for (var i = 0; i < 60; i++)
        {
            host.Step(1 / 60f);
            Assert.InRange(MathF.Abs(t.LocalPosition.X), 0f, 2.0001f);
            Assert.InRange(MathF.Abs(t.LocalPosition.Y), 0f, 1.0001f);
        }
    }

    [Fact]
    public void Shakes_repeat_exactly_under_the_same_seed()
    {
        // Each run has its own host, disposed before the next one starts, so the seed is the only
        // difference between runs. Twenty steps of 0.025 s cover the whole shake.
        List<Vector3> Run(int seed)
        {
            using var host = new TestHost(seed);
            var t = new GameObject("bus").Transform;
            t.ShakePosition(0.5f, 2f, 10);
            var seen = new List<Vector3>();
            for (var i = 0; i < 20; i++) { host.Step(0.025f); seen.Add(t.LocalPosition); }
            return seen;
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Path_runs_through_its_points_at_even_speed()
    {
        using var host = new TestHost();
        var t = new GameObject("hand").Transform;
        // The path begins at the current position, the origin, so it has three sides of 10 units.
        // At 3 s that is 10 units a second: the first corner at 1 s, and halfway up the second
        // side at 1.5 s.
        t.LocalPathTo(new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0) }, 3f).SetEase(Ease.Linear);
        host.RunFor(1f, 0.1f);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.Equal(0f, t.LocalPosition.Y, 3);
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.Equal(5f, t.LocalPosition.Y, 3);
        host.RunFor(2f, 0.1f);
        Assert.Equal(new Vector3(0, 10, 0), t.LocalPosition);
    }

    private sealed class PopOnUpdate : Component
    {
        public int Frame = -1;
        protected internal override void Update()
        {
            // Frame stays -1 until the first Update, so only that one makes a tween.
            if (Frame >= 0) return;
            Frame = Time.FrameCount;
            Transform.ScaleTo(2f, 0f);
        }
    }

    [Fact]
    public void Zero_length_tween_made_in_update_applies_in_the_same_frame()
    {
        using var host = new TestHost();
        var pop = new GameObject("particles").AddComponent<PopOnUpdate>();
        host.Step(0.1f);   // Start, then Update makes the tween
        Assert.Equal(Time.FrameCount, pop.Frame);
        // No further step has run, so the scale must have been written in the frame that made the
        // tween.
        Assert.Equal(new Vector3(2, 2, 2), pop.Transform.LocalScale);
    }
}
