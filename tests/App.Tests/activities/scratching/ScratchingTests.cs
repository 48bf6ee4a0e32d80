/*
 * Checks the scratching activity from the player's side: a simulated pointer rubs the card while a
 * test host advances time, and the tests read back the erased share, the reveal, the sounds and
 * the success count. Every test creates a TestHost, wraps it in a Fixture and calls Open before
 * touching the card, because Manager and what hangs on it are unset until then. ScratchUntil does
 * the rubbing, turning mask texels into screen points with OnScreen. ImageIndex and total_success
 * are static and outlive a scene, so tests compare the count with a value taken beforehand.
 */
using System.Numerics;
using BrimLark.App.Tests.Shell;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities;

public class ScratchingTests
{
    /// <summary>
    /// Tests declare it after the host with "using var", so it is disposed first, while the host it
    /// runs on still exists.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly ShellFixture Shell;
        public readonly TestHost Host;
        /// <summary>
        /// Grows in time order through Record, so a test can ask both whether a clip sounded and
        /// whether it did so before or after a moment.
        /// </summary>
        public readonly List<(float At, string Clip, string What)> Sounds = new();
        /// <summary>
        /// Null until Open has run; Card, Erased and Revealed all go through it.
        /// </summary>
        public ScratchingActivityManager Manager;

        public Fixture(TestHost host)
        {
            Host = host;
            Shell = new ShellFixture(host, online: false, cachedVersion: 3f);
            SceneManager.Register(EScenes.ScratchingActivity.GetDescription(), ScratchingScene.Build);
            // The event is static, so Dispose has to take the handler off again, or the next
            // test's sounds would also reach this fixture's list.
            AudioMixer.Activity += Record;
            Shell.OpenMenu();
        }

        private void Record(AudioSource source, AudioClip clip, string what) => Sounds.Add((Time.Now, clip.Name, what));

        /// <summary>
        /// Read through Manager on each use, so after a second Open it gives the card of the new
        /// scene and not one kept from the scene that was left.
        /// </summary>
        public ScratchCard Card => Manager.scratchCard;
        public float Erased => Card.Mask.Fraction;
        /// <summary>
        /// Asks about the picture at the current index. Once the celebration moves the index on,
        /// the answer is about another picture, so tests that come back to a picture pass its
        /// number to IsRevealed themselves.
        /// </summary>
        public bool Revealed => Manager.IsRevealed(ScratchingActivityManager.ImageIndex);

        /// <summary>
        /// Enters the scene through the loader, with the static activity name and start time set
        /// first. It may be called again after leaving, and then replaces Manager.
        /// </summary>
        public ScratchingActivityManager Open()
        {
            FerrisWheelController.ACTIVITY_NAME = "ScratchingActivity";
            FerrisWheelController.ACTIVITY_START_TIME = Clock.UtcNow.ToUnixTimeDouble();
            UISceneLoader.Instance.LoadScene("ScratchingActivity", true);
            Shell.RunUntilScene("ScratchingActivity");
            Manager = EngineObject.FindObjectOfType<ScratchingActivityManager>();
            // The card takes no input for InputLockSeconds after loading. Rubbing sooner would
            // erase nothing, so the lock is waited out and the assertion below confirms it.
            Host.RunFor(ScratchingActivityManager.InputLockSeconds + 0.1f);
            Assert.True(Card.allowInput);
            return Manager;
        }

        /// <summary>Where a mask texel shows on the screen.</summary>
        public Vector2 OnScreen(float mx, float my)
        {
            // Scales the texel's share of the mask to the rectangle and then applies the
            // transform: a texel at half the mask width lands at r.X plus half of r.Width,
            // whatever size the card has on this screen.
            var rt = Card.Surface.RectTransform;
            var r = rt.Rect;
            var local = new Vector2(r.X + mx / Card.Mask.Width * r.Width, r.Y + my / Card.Mask.Height * r.Height);
            var w = rt.TransformPoint(local);
            return new Vector2(w.X, w.Y);
        }

        /// <summary>
        /// Rubs the card row by row, one short move a frame, until <paramref name="target"/> of it is
        /// erased (1: all of it); the finger stays down unless told to lift. A move uncovers more than
        /// 0.1 % of the card, so the scratch sound keeps going.
        /// </summary>
        public void ScratchUntil(float target, bool release)
        {
            var m = Card.Mask;
            // The press gets a frame of its own, so the moves that follow are seen as a drag with
            // the finger already down.
            Shell.Pointer.Press(OnScreen(0, 16));
            Host.Step();
            // The share is tested before every move, so the result overshoots the target by one
            // move at most. If the target is already met, only the press happens.
            for (var row = 0; Erased < target; row++)
            {
                // Bounds the loop: a card that stops erasing fails here with a message instead of
                // hanging the run.
                Assert.True(row < 40, "the card never reached " + target);
                // Twelve rows, 32 texels apart, from 16 to 368; row 12 wraps back to 16 and goes
                // over the card again for spots the first pass left.
                var y = 16 + (row % 12) * 32;
                for (var x = 0; x <= m.Width && Erased < target; x += 10)
                {
                    // Even rows run left to right and odd rows right to left, so the finger does
                    // not jump across the card between rows.
                    Shell.Pointer.MoveTo(OnScreen(row % 2 == 0 ? x : m.Width - x, y));
                    Host.Step();
                }
            }
            if (release) Release();
        }

        public void Release()
        {
            Shell.Pointer.Release();
            Host.Step();
        }

        public bool Playing(string clip) => Sounds.LastOrDefault(s => s.Clip == clip).What is "play" or "unpause";

        public void Dispose()
        {
            AudioMixer.Activity -= Record;
            Shell.Dispose();
        }
    }

    /// <summary>
    /// The source itself tells whether the loop is sounding now, where the Sounds list only tells
    /// what happened to it.
    /// </summary>
    private static AudioSource Loop(Fixture fx) => fx.Card._audioSource;

    /// <summary>
    /// The two shares lie on either side of the 60 % threshold. Each run may overshoot by 0.01 at
    /// most, so the lower case ends no higher than 0.60.
    /// </summary>
    [Theory]
    [InlineData(0.61f, true)]
    [InlineData(0.59f, false)]
    public void More_than_60_percent_erased_reveals_one_second_after_the_finger_lifts_and_less_never(float share, bool reveals)
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        fx.Open();
        var successes = PerformanceManager.total_success;

        fx.ScratchUntil(share, release: true);
        Assert.InRange(fx.Erased, share, share + 0.01f);
        var lifted = Time.Now;
        // Long enough for the threshold to be noticed, yet far shorter than delayTime, so the flag
        // and the locked button are seen before the reveal.
        host.RunFor(0.05f);
        Assert.Equal(reveals, fx.Manager.hasReachedThreshold);
        // Past the threshold the buttons lock.
        Assert.Equal(!reveals, fx.Manager.ResetButton.Interactable);

        if (!reveals)
        {
            // Well past the 3 seconds allowed for the reveal in the other case, so a late one
            // would show up here.
            host.RunFor(5f);
            Assert.False(fx.Revealed);
            Assert.Equal(successes, PerformanceManager.total_success);
            Assert.True(fx.Card.Surface.Enabled);
            return;
        }
        Assert.True(host.RunUntil(() => fx.Revealed, 3f));
        // The lower bound only forgives float rounding; the upper one also leaves room for the
        // frames in which the timer's end gets noticed.
        Assert.InRange(Time.Now - lifted, ScratchingActivityManager.delayTime - 0.001f, ScratchingActivityManager.delayTime + 0.04f);
        Assert.Equal(successes + 1, PerformanceManager.total_success);
        Assert.False(fx.Card.Surface.Enabled);
        Assert.False(fx.Card.allowInput);
        var revealedAt = Time.Now;
        Assert.Contains(fx.Sounds, s => s.Clip.EndsWith("cheerup", StringComparison.Ordinal) && s.At >= revealedAt - 0.001f);

        // The celebration follows a second later, and its end brings the next picture.
        Assert.True(host.RunUntil(() => FinishUI.IsSpawnedAlready && FinishUI.Instance.GameObject.ActiveSelf, 3f));
        Assert.InRange(Time.Now - revealedAt, ScratchingActivityManager.CelebrationDelay - 0.001f, ScratchingActivityManager.CelebrationDelay + 0.04f);
        Assert.True(host.RunUntil(() => ScratchingActivityManager.ImageIndex == 1, 15f));
        host.RunFor(ScratchingActivityManager.InputLockSeconds + 0.1f);
        Assert.True(fx.Card.Surface.Enabled);
        Assert.Equal(0f, fx.Erased);
        // Still one more than at the start: neither the celebration nor loading the next picture
        // counts a success of its own.
        Assert.Equal(successes + 1, PerformanceManager.total_success);
    }

    [Fact]
    public void Everything_erased_reveals_at_once_with_the_finger_still_down_and_counts_one_success()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        fx.Open();
        var successes = PerformanceManager.total_success;

        // The finger stays down so that the reveal cannot come from lifting it, which is the other
        // way to reach one.
        fx.ScratchUntil(1f, release: false);
        // The completion check runs on the next fixed step.
        Assert.True(host.RunUntil(() => fx.Revealed, 0.05f));
        Assert.Equal(successes + 1, PerformanceManager.total_success);
        // The finger rests on the card past the idle delay: the threshold road must not count again.
        host.RunFor(2.5f);
        fx.Release();
        // Lifting could still set off the delayed reveal, so time passes before the count is
        // compared.
        host.RunFor(1.5f);
        Assert.Equal(successes + 1, PerformanceManager.total_success);
        // Filters on the entries that start the clip, so that other entries for the same clip do
        // not spoil the count of one.
        Assert.Single(fx.Sounds, s => s.Clip.EndsWith("cheerup", StringComparison.Ordinal) && s.What is "play" or "oneshot");
    }

    [Fact]
    public void A_revealed_picture_stays_uncovered_on_a_return_reset_covers_it_again_and_leaving_forgets_it()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        var m = fx.Open();
        Assert.Equal(8, m.Count);
        Assert.False(m.ArrowPrev.Interactable);
        Assert.True(m.ArrowNext.Interactable);

        fx.ScratchUntil(1f, release: true);
        Assert.True(host.RunUntil(() => fx.Revealed, 0.1f));
        // The celebration moves on to the next picture; the arrow comes back.
        Assert.True(host.RunUntil(() => ScratchingActivityManager.ImageIndex == 1, 15f));
        Assert.True(fx.Card.Surface.Enabled);
        Assert.True(m.ArrowPrev.Interactable && m.ArrowNext.Interactable);
        // Steps back by one, from picture 1 to picture 0, which was revealed above and must come
        // up without its cover.
        m.LoadNewImage(-1);
        Assert.Equal(0, ScratchingActivityManager.ImageIndex);
        Assert.False(fx.Card.Surface.Enabled);
        Assert.True(m.IsRevealed(0));
        // Loading a picture locks the card again, so the lock has to run out before the rubbing
        // further down.
        host.RunFor(ScratchingActivityManager.InputLockSeconds + 0.1f);

        m.Reset(true);
        Assert.True(fx.Card.Surface.Enabled);
        Assert.False(m.IsRevealed(0));
        Assert.Equal(0f, fx.Erased);

        // Reveal again, leave, come back: covered.
        host.RunFor(0.1f);
        fx.ScratchUntil(1f, release: true);
        Assert.True(host.RunUntil(() => m.IsRevealed(0), 0.1f));
        m.MainMenu();
        fx.Shell.RunUntilScene("MainMenu");
        host.RunFor(1f);
        // The index is static and survives leaving the scene. Setting it to 0 makes sure the
        // return shows the very picture that was revealed.
        ScratchingActivityManager.ImageIndex = 0;
        // The manager found before belonged to the scene that was left, so m must be taken anew.
        m = fx.Open();
        Assert.False(m.IsRevealed(0));
        Assert.True(fx.Card.Surface.Enabled);
    }

    [Fact]
    public void After_the_last_picture_comes_the_first_and_the_arrows_follow_the_position()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        var m = fx.Open();
        var seen = new List<(int, bool, bool)>();
        // One load fewer than there are pictures, so the walk ends on the last one: with 8
        // pictures the indices seen are 1 to 7.
        for (var i = 0; i < m.Count - 1; i++)
        {
            m.LoadNextImage();
            seen.Add((ScratchingActivityManager.ImageIndex, m.ArrowPrev.Interactable, m.ArrowNext.Interactable));
        }
        Assert.Equal((1, true, true), seen[0]);
        Assert.Equal((7, true, false), seen[^1]);
        // LoadNewImage stops at the end and stays on 7, while LoadNextImage below wraps round to
        // 0.
        m.LoadNewImage(+1);
        Assert.Equal(7, ScratchingActivityManager.ImageIndex);
        m.LoadNextImage();
        Assert.Equal((0, false, true), (ScratchingActivityManager.ImageIndex, m.ArrowPrev.Interactable, m.ArrowNext.Interactable));
        // Every load counted (the clamped one too).
        Assert.Equal(m.Count + 2, host.Logs.Lines.Count(l => l.Contains("New image loaded=========================")));
    }

    [Fact]
    public void The_scratch_sound_plays_while_the_erased_share_grows_and_pauses_soon_after_it_stops()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        fx.Open();
        Assert.False(Loop(fx).IsPlaying);

        fx.ScratchUntil(0.2f, release: false);
        Assert.True(Loop(fx).IsPlaying);
        // Rubbing steadily keeps it going: no pause while the share grows.
        Assert.DoesNotContain(fx.Sounds, x => x.Clip == "scratch_loop" && x.What == "pause" && x.At > fx.Sounds.First(u => u.What == "unpause").At);
        // The finger rests on the card: the sound stops within the routine's period (plus one check).
        var still = Time.Now;
        Assert.True(host.RunUntil(() => !Loop(fx).IsPlaying, 1f));
        Assert.InRange(Time.Now - still, 0f, ScratchCard.SoundCheckSeconds + 0.04f);
        // A further second shows that the pause lasts and that later checks do not restart the
        // loop under a resting finger.
        host.RunFor(1f);
        Assert.False(Loop(fx).IsPlaying);

        // Rubbing on uncovered ground starts it again at once.
        fx.ScratchUntil(0.3f, release: false);
        Assert.True(Loop(fx).IsPlaying);
        fx.Release();
        // Lifting silences the loop within the single step that Release runs, without waiting for
        // the periodic check.
        Assert.False(Loop(fx).IsPlaying);
    }

    [Fact]
    public void Sparkles_follow_the_finger_on_the_card_only()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        var m = fx.Open();
        var sparkles = m.particleSprinkleSystem;
        fx.Shell.Pointer.Press(fx.OnScreen(100, 100));
        host.Frames(2);
        fx.Shell.Pointer.MoveTo(fx.OnScreen(200, 150));
        host.Step();
        Assert.True(sparkles.ActiveSelf);
        // Only X and Y are compared, since the pointer has no depth to match.
        Assert.Equal(fx.OnScreen(200, 150), new Vector2(sparkles.Transform.Position.X, sparkles.Transform.Position.Y));
        // Off the card (towards an arrow) they go, and back on it they return.
        fx.Shell.Pointer.MoveTo(m.ArrowNext.RectTransform.WorldCenter);
        host.Step();
        Assert.False(sparkles.ActiveSelf);
        fx.Shell.Pointer.MoveTo(fx.OnScreen(300, 150));
        host.Step();
        Assert.True(sparkles.ActiveSelf);
        fx.Release();
        Assert.False(sparkles.ActiveSelf);

        // A press that begins off the card must not bring the sparkles either, unlike the drag
        // above, which began on it.
        fx.Shell.Pointer.Press(m.ArrowNext.RectTransform.WorldCenter);
        host.Step();
        Assert.False(sparkles.ActiveSelf);
        fx.Release();
    }

    /// <summary>
    /// Screens of 4:3 and 3:2 get the narrower 1.2, while 16:9 gets 720/540, about 1.333.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1.2f)]
    [InlineData(1080, 720, 1.2f)]
    [InlineData(1280, 720, 720f / 540f)]
    public void On_boxy_screens_the_card_is_narrower(int width, int height, float aspect)
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        // The size is set and stepped before Open, so the scene is already built for this screen.
        fx.Shell.Input.SetScreen(width, height);
        host.Step();
        var m = fx.Open();
        Assert.Equal(aspect, m.ScratchCardAspect.AspectRatio, 3);
    }

    [Fact]
    public void Back_leaves_for_the_menu_with_the_time_spent_unless_the_loader_shows()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        var m = fx.Open();
        m.Frame.StartLoader();
        host.Step();
        fx.Shell.Input.TapKey(KeyCode.Escape);
        host.RunFor(0.5f);
        Assert.Equal("ScratchingActivity", fx.Shell.Active);
        m.Frame.StopLoader();
        host.Step();
        fx.Shell.Input.TapKey(KeyCode.Escape);
        host.Step();
        fx.Shell.RunUntilScene("MainMenu");
        // Single also proves that the first Escape, pressed under the loader, sent no session
        // time.
        var sent = Assert.Single(fx.Shell.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent);
        Assert.NotNull(sent["params"]?["scratching"]);
    }
}
