/*
 * Runs pairs of tweens side by side, one made by a property shortcut and one from a getter and a
 * setter, and demands equal results after each frame. Make builds either half for a named kind,
 * Prepare applies the options that belong to creation, and Change interferes with the running
 * tween. Both halves share one host and clock but act on separate Setup objects, so a difference
 * comes from the tweens themselves. Two further tests cover what the comparison leaves out: a
 * target destroyed between writes of one pass, and a shortcut given another target.
 */
using System.Numerics;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.TweenTests;

// The move, scale, rotate, fade and UI shortcuts write their property without closures; every
// one must behave frame for frame as the same tween made through a getter and a setter.
public class ShortcutTweenTests
{
    // One set of objects every kind can tween: a transform under a moved, turned and scaled
    // parent (so world and local values differ), and an image with a group on a canvas.
    private sealed class Setup
    {
        public readonly Transform T;
        public readonly RectTransform Rt;
        public readonly Image Img;
        public readonly CanvasGroup Group;

        public Setup(Canvas canvas)
        {
            var parent = new GameObject("parent").Transform;
            parent.LocalPosition = new Vector3(3, 4, 0);
            parent.LocalEulerZ = 30;
            parent.LocalScale = new Vector3(2, 2, 1);
            T = new GameObject("moved").Transform;
            // Parented first, so that the local values set next are relative to the turned and
            // doubled parent.
            T.SetParent(parent, false);
            T.LocalPosition = new Vector3(1, 2, 0);
            // Close to a full turn, so LocalRotateTo(20) has to cross zero: the short way is 30
            // degrees forward, the long way 330 back.
            T.LocalEulerZ = 350;
            // Red, green and blue differ, so a tween that mixes up channels shows in the
            // comparison.
            Img = UIFactory.CreateImage(canvas.Transform, "img", new Color(0.2f, 0.4f, 0.6f, 1f), new Vector2(50, 40));
            Rt = Img.RectTransform;
            Rt.AnchoredPosition = new Vector2(10, -20);
            Img.FillAmount = 0.3f;
            Group = Img.GameObject.AddComponent<CanvasGroup>();
        }

        /// <summary>
        /// Snapshots both world and local values and the properties a given tween should leave
        /// alone, so a shortcut writing to the wrong place also fails the comparison.
        /// </summary>
        public float[] Values()
        {
            var p = T.Position;
            var c = Img.Color;
            return [p.X, p.Y, p.Z, T.LocalPosition.X, T.LocalPosition.Y, T.LocalPosition.Z, T.EulerZ, T.LocalEulerZ,
                T.LocalScale.X, T.LocalScale.Y, T.LocalScale.Z, Group.Alpha, c.R, c.G, c.B, c.A,
                Rt.AnchoredPosition.X, Rt.AnchoredPosition.Y, Rt.SizeDelta.X, Rt.SizeDelta.Y, Img.FillAmount];
        }
    }

    /// <summary>
    /// Crosses 19 kinds with 14 changes into 266 cases. A new kind needs an arm in Make, which
    /// throws for unknown names. A new change needs a case in Prepare or Change, or special
    /// handling in the test: both switches ignore names they don't know, so it would quietly run as
    /// "plain".
    /// </summary>
    public static readonly TheoryData<string, string> KindsAndChanges = Combine(
        ["MoveTo", "MoveXTo", "MoveYTo", "LocalMoveTo", "LocalMoveXTo", "LocalMoveYTo", "RotateTo", "LocalRotateTo",
         "ScaleTo", "ScaleXTo", "ScaleYTo", "GroupFadeTo", "GraphicFadeTo", "ColorTo", "AnchorPosTo", "AnchorPosXTo",
         "AnchorPosYTo", "SizeTo", "FillTo"],
        ["plain", "from", "relative", "yoyo", "incremental", "backwards", "pause", "kill", "complete", "kill by target",
         "sequence", "destroy", "ignore time scale", "fixed step"]);

    private static TheoryData<string, string> Combine(string[] kinds, string[] changes)
    {
        var data = new TheoryData<string, string>();
        foreach (var k in kinds)
            foreach (var c in changes) data.Add(k, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndChanges))]
    public void A_shortcut_matches_the_getter_and_setter_tween_frame_for_frame(string kind, string change)
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var shortcut = new Setup(canvas);
        var closures = new Setup(canvas);
        var a = Make(kind, shortcut, true, change);
        var b = Make(kind, closures, false, change);
        // Half speed makes the option visible: a tween that ignores the scale finishes in 1.5 s of
        // host time, one that obeys it in 3 s.
        Time.TimeScale = change == "ignore time scale" ? 0.5f : 1f;

        // 90 frames of 1/30 s make 3 s, twice the 1.5 s duration, so the end of a plain tween and
        // the time after it are compared too.
        for (var frame = 1; frame <= 90; frame++)
        {
            host.Step(1f / 30f);
            // Frame 15 is 0.5 s, a third of the way in. The change comes after the step and before
            // the asserts, so what it writes at once is compared in this frame.
            if (frame == 15) { Change(a, change, host); Change(b, change, host); }
            // Six frames after the pause, long enough for a tween that kept moving to be seen.
            if (frame == 21 && change == "pause") { a.Play(); b.Play(); }
            // Arrays are compared element by element with no tolerance, so the two ways must
            // calculate the same floats and not just close ones.
            Assert.Equal(closures.Values(), shortcut.Values());
            Assert.Equal(b.IsActive, a.IsActive);
        }
        Time.TimeScale = 1f;
    }

    private static void Change(Tween t, string change, TestHost host)
    {
        switch (change)
        {
            case "backwards": t.PlayBackwards(); break;
            case "pause": t.Pause(); break;
            case "kill": t.Kill(); break;
            case "complete": t.Kill(true); break;
            // Relies on both halves having the animated component as target: the shortcut sets it
            // itself, Make adds it through SetTarget. The two Setups have different components, so
            // killing for one leaves the other running.
            case "kill by target": Tweens.Kill(t.target); break;
            // Moves a tween that is already running into a sequence, 0.2 s in, and plays the
            // sequence there and back.
            case "sequence": Tweens.Sequence().AppendInterval(0.2f).Append(t).SetLoops(2, LoopType.Yoyo); break;
            case "destroy": EngineObject.Destroy(((Component)t.target).GameObject); break;
        }
    }

    private static Tween Make(string kind, Setup s, bool shortcut, string change)
    {
        const float D = 1.5f;
        var t = s.T;
        var rt = s.Rt;
        var img = s.Img;
        var g = s.Group;
        // Rewrites the end as start plus the signed difference between the angles, so a turn from
        // 350 to 20 ends at 380 and interpolates forward through 30 degrees.
        Func<float, float, float> shortest = (start, end) => start + TransformTweens.DeltaAngle(start, end);
        // Each arm calls Prepare itself because the value type differs from arm to arm, and only
        // inside the arm is it still known; the switch result is a plain Tween. The single-axis
        // setters copy the struct, change one component and write the whole back, since a
        // component of a returned struct can't be assigned.
        Tween made = kind switch
        {
            "MoveTo" => Prepare(shortcut ? t.MoveTo(new Vector3(5, 6, 0), D) : Tweens.To(() => t.Position, v => t.Position = v, new Vector3(5, 6, 0), D).SetTarget(t), change),
            "MoveXTo" => Prepare(shortcut ? t.MoveXTo(7, D) : Tweens.To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, 7, D).SetTarget(t), change),
            "MoveYTo" => Prepare(shortcut ? t.MoveYTo(-7, D) : Tweens.To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, -7, D).SetTarget(t), change),
            "LocalMoveTo" => Prepare(shortcut ? t.LocalMoveTo(new Vector3(-2, 8, 1), D) : Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, new Vector3(-2, 8, 1), D).SetTarget(t), change),
            "LocalMoveXTo" => Prepare(shortcut ? t.LocalMoveXTo(4, D) : Tweens.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, 4, D).SetTarget(t), change),
            "LocalMoveYTo" => Prepare(shortcut ? t.LocalMoveYTo(-4, D) : Tweens.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, -4, D).SetTarget(t), change),
            "RotateTo" => Prepare(shortcut ? t.RotateTo(20, D) : Fixed(Tweens.To(() => t.EulerZ, v => t.EulerZ = v, 20, D).SetTarget(t), shortest), change),
            "LocalRotateTo" => Prepare(shortcut ? t.LocalRotateTo(20, D) : Fixed(Tweens.To(() => t.LocalEulerZ, v => t.LocalEulerZ = v, 20, D).SetTarget(t), shortest), change),
            "ScaleTo" => Prepare(shortcut ? t.ScaleTo(3, D) : Tweens.To(() => t.LocalScale, v => t.LocalScale = v, new Vector3(3, 3, 3), D).SetTarget(t), change),
            "ScaleXTo" => Prepare(shortcut ? t.ScaleXTo(0.5f, D) : Tweens.To(() => t.LocalScale.X, v => { var c = t.LocalScale; c.X = v; t.LocalScale = c; }, 0.5f, D).SetTarget(t), change),
            "ScaleYTo" => Prepare(shortcut ? t.ScaleYTo(2.5f, D) : Tweens.To(() => t.LocalScale.Y, v => { var c = t.LocalScale; c.Y = v; t.LocalScale = c; }, 2.5f, D).SetTarget(t), change),
            "GroupFadeTo" => Prepare(shortcut ? g.FadeTo(0.25f, D) : Tweens.To(() => g.Alpha, v => g.Alpha = v, 0.25f, D).SetTarget(g), change),
            "GraphicFadeTo" => Prepare(shortcut ? img.FadeTo(0.25f, D) : Tweens.To(() => img.Alpha, v => img.Alpha = v, 0.25f, D).SetTarget(img), change),
            "ColorTo" => Prepare(shortcut ? img.ColorTo(new Color(1f, 0.1f, 0f, 0.5f), D) : Tweens.To(() => img.Color, v => img.Color = v, new Color(1f, 0.1f, 0f, 0.5f), D, Color.LerpUnclamped).SetTarget(img), change),
            "AnchorPosTo" => Prepare(shortcut ? rt.AnchorPosTo(new Vector2(100, 30), D) : Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, new Vector2(100, 30), D).SetTarget(rt), change),
            "AnchorPosXTo" => Prepare(shortcut ? rt.AnchorPosXTo(-60, D) : Tweens.To(() => rt.AnchoredX, v => rt.AnchoredX = v, -60, D).SetTarget(rt), change),
            "AnchorPosYTo" => Prepare(shortcut ? rt.AnchorPosYTo(60, D) : Tweens.To(() => rt.AnchoredY, v => rt.AnchoredY = v, 60, D).SetTarget(rt), change),
            "SizeTo" => Prepare(shortcut ? rt.SizeTo(new Vector2(200, 10), D) : Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, new Vector2(200, 10), D).SetTarget(rt), change),
            "FillTo" => Prepare(shortcut ? img.FillTo(0.9f, D) : Tweens.To(() => img.FillAmount, v => img.FillAmount = v, 0.9f, D).SetTarget(img), change),
            _ => throw new ArgumentException(kind),
        };
        return made;
    }

    /// <summary>
    /// Gives the closure tween the end correction for angles; it is attached before the first frame
    /// runs.
    /// </summary>
    private static Tweener<float> Fixed(Tweener<float> tw, Func<float, float, float> fixup)
    {
        tw.endFixup = fixup;
        return tw;
    }

    private static Tween Prepare<T>(Tweener<T> tw, string change)
    {
        // Names without a case, such as "kill" or "pause", leave the tween as it is here; they are
        // acted on while it runs.
        switch (change)
        {
            case "from": tw.From(); break;
            case "relative": tw.SetRelative(); break;
            // OutBack overshoots the end value, so the pair must also agree outside the range
            // between start and end.
            case "yoyo": tw.SetLoops(3, LoopType.Yoyo).SetEase(Ease.OutBack); break;
            case "incremental": tw.SetLoops(2, LoopType.Incremental); break;
            case "ignore time scale": tw.SetUpdate(true); break;
            case "fixed step": tw.SetUpdate(UpdateKind.Fixed); break;
        }
        return tw;
    }

    // Destroyed in the middle of the tween pass, by a tween that writes before or after it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shortcut_whose_object_dies_mid_frame_writes_no_more_and_ends_quietly(bool victimComesLater)
    {
        using var host = new TestHost();
        var go = new GameObject("moved");
        var peer = new GameObject("peer").Transform;
        var atDestroy = Vector3.Zero;
        Tween victim = null;
        void MakeVictim() => victim = go.Transform.LocalMoveTo(new Vector3(10, 0, 0), 1f);
        // Another transform moving in the same bulk update, so the victim dies between two writes of that pass.
        void MakePeer() => peer.LocalMoveTo(new Vector3(0, 10, 0), 1f);
        void MakeKiller() => Tweens.To(() => 0f, v =>
        {
            // Acts once, from the first frame that reaches the halfway point; after that the
            // destroyed object stops it.
            if (v < 0.5f || go.IsDestroyed) return;
            // Taken just before the destroy, as the position that must still be there at the end.
            atDestroy = go.Transform.LocalPosition;
            EngineObject.Destroy(go);
        }, 1f, 1f).SetEase(Ease.Linear);
        var completed = false;
        // Creation order is what the two cases vary: the killer always stands between the other
        // two, so the victim's turn in the frame is either still to come or already over.
        if (victimComesLater) { MakePeer(); MakeKiller(); MakeVictim(); }
        else { MakeVictim(); MakeKiller(); MakePeer(); }
        victim.OnComplete(() => completed = true);

        // Longer than the 1 s duration, so a victim that survived would have reached x = 10 and
        // completed.
        host.RunFor(1.2f, 0.1f);
        Assert.Equal(atDestroy, go.Transform.LocalPosition);
        // Guards the assert above: were the killer never to run, or the victim never to move, it
        // would compare zero with zero.
        Assert.NotEqual(Vector3.Zero, atDestroy);
        Assert.False(victim.IsActive);
        // Losing the object ends the tween without counting as completion.
        Assert.False(completed);
        Assert.Equal(new Vector3(0, 10, 0), peer.LocalPosition);
    }

    // Retargeted shortcuts still write their own object, and die with (and are killed by) the new target.
    [Fact]
    public void A_retargeted_shortcut_follows_its_new_target_and_writes_its_own_object()
    {
        using var host = new TestHost();
        var moved = new GameObject("moved").Transform;
        var owner = new GameObject("owner");
        var tw = moved.LocalMoveTo(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetTarget(owner);
        host.RunFor(0.5f, 0.1f);
        // Kill looks at the current target, so the object that is being moved no longer finds the
        // tween.
        Assert.Equal(0, Tweens.Kill(moved));
        Assert.Equal(2f, moved.LocalPosition.X, 4);
        EngineObject.Destroy(owner);
        host.RunFor(0.3f, 0.1f);
        Assert.False(tw.IsActive);
        // Still 2 after another 0.3 s; a live tween would have reached 3.2.
        Assert.Equal(2f, moved.LocalPosition.X, 4);
    }
}
