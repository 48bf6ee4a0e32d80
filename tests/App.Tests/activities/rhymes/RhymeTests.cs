/*
 * Checks the frame-by-frame clip player and the interactive rhymes built on it.
 * SpriteAnimatorTests pulls frames straight from a clip, one GetSprite call at a time, without a
 * scene. RhymeTests goes through its Fixture, which registers the gallery and rhyme scenes, opens
 * the menu and then loads the gallery or a named rhyme. The name travels between the scenes in
 * Preferences, and characters are tapped at screen points computed from their world positions.
 * Waiting is done on virtual time, by RunFor for fixed spans and RunUntil for states.
 */
using System.Numerics;
using BrimLark.App.Tests.Shell;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities;

public class SpriteAnimatorTests
{
    /// <summary>
    /// The sprites are named f0, f1 and so on, so a sequence of frames can be compared as text.
    /// </summary>
    private static Sprite[] Frames(int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite(new Texture2D(2, 2, "f" + i), new PixelRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)) { Name = "f" + i }).ToArray();

    /// <summary>
    /// Takes a fixed number of frames and writes "-" for null, which GetSprite gives once the clip
    /// is over. Two frames in four takes without repeat read "f0 f1 - -".
    /// </summary>
    private static string Play(SpriteAnimator clip, int takes) =>
        string.Join(" ", Enumerable.Range(0, takes).Select(_ => clip.GetSprite()?.Name ?? "-"));

    /// <summary>
    /// A repeat count of 1 means two passes in all. A looping clip goes on whatever its count, and
    /// one without frames gives null even when looping.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0, "f0 f1 f2 - -")]
    [InlineData(3, false, 1, "f0 f1 f2 f0 f1 f2 - -")]
    [InlineData(2, true, 0, "f0 f1 f0 f1 f0 f1 f0 f1")]
    [InlineData(2, true, 1, "f0 f1 f0 f1 f0 f1 f0 f1")]
    [InlineData(0, true, 2, "- - -")]
    public void A_clip_plays_its_frames_with_its_repeats_on_every_play(int frames, bool loop, int repeats, string expected)
    {
        using var host = new TestHost();
        var clip = new SpriteAnimator { sprites = Frames(frames), loop = loop, RepeateAnimationCount = repeats };
        // The expected text sets the number of takes: "f0 f1 f2 - -" asks for five.
        var takes = expected.Split(' ').Length;
        Assert.Equal(expected, Play(clip, takes));
        // The repeat count belongs to each play: a second play repeats just as the first did.
        clip.Reset();
        Assert.Equal(expected, Play(clip, takes));
        // Playing must not use up the configured count, or a later play would repeat less often.
        Assert.Equal(repeats, clip.RepeateAnimationCount);
    }

    /// <summary>
    /// Usable rates give 1 / fps, so 4 gives 0.25 s. Zero, negative and NaN rates fall back to 0.1
    /// s, the same time that 10 gives by calculation.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(-5f, 0.1f)]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(4f, 0.25f)]
    public void A_clip_without_a_usable_rate_waits_the_default_frame_time(float fps, float seconds)
    {
        Assert.Equal(seconds, new SpriteAnimator { fps = fps }.FrameSeconds, 5);
    }

    [Fact]
    public void The_clip_sound_plays_once_when_a_play_starts()
    {
        using var host = new TestHost();
        var played = 0;
        // Kept in a variable so the finally block can remove this very delegate from the static
        // event. The clip sound is reported as "oneshot", not "play".
        Action<AudioSource, AudioClip, string> count = (_, _, what) => { if (what == "oneshot") played++; };
        AudioMixer.Activity += count;
        try
        {
            var clip = new SpriteAnimator { sprites = Frames(2), clip = AudioClip.Create("tap", new float[800], 1, 8000), RepeateAnimationCount = 1 };
            // Two frames with one repeat fill four takes and the last two give null; neither the
            // repeat nor the end may sound again.
            Play(clip, 6);
            Assert.Equal(1, played);
            // Reset begins a new play, so the next first frame brings the sound back.
            clip.Reset();
            Play(clip, 2);
            Assert.Equal(2, played);
        }
        finally { AudioMixer.Activity -= count; }
    }
}

public class RhymeTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly ShellFixture Shell;
        public readonly TestHost Host;

        public Fixture(TestHost host)
        {
            Host = host;
            Shell = new ShellFixture(host, online: false, cachedVersion: 3f);
            // Both scenes are registered before anything loads them by name.
            SceneManager.Register(EScenes.InteractiveRhyme.GetDescription(), RhymeScenes.BuildGallery);
            SceneManager.Register(InteractiveRhymeController.RhymeScene, RhymeScenes.BuildRhyme);
            Shell.OpenMenu();
        }

        public InteractiveRhymeController OpenGallery()
        {
            // Sets the activity name and start time that the session report is later built from,
            // then loads the scene.
            FerrisWheelController.ACTIVITY_NAME = "InteractiveRhymeGallery";
            FerrisWheelController.ACTIVITY_START_TIME = Clock.UtcNow.ToUnixTimeDouble();
            UISceneLoader.Instance.LoadScene("InteractiveRhymeGallery", true);
            Shell.RunUntilScene("InteractiveRhymeGallery");
            Host.RunFor(0.5f);
            return EngineObject.FindObjectOfType<InteractiveRhymeController>();
        }

        /// <summary>Straight into the rhyme scene with the name handed over.</summary>
        public RhymeActivator OpenRhyme(string name)
        {
            // Written before the load, because the rhyme scene learns from this preference which
            // set to show.
            Preferences.SetString(RhymeActivator.RhymeNameKey, name);
            UISceneLoader.Instance.LoadScene("Rhyme", true);
            Shell.RunUntilScene("Rhyme");
            Host.RunFor(0.3f);
            return EngineObject.FindObjectOfType<RhymeActivator>();
        }

        /// <summary>
        /// Characters stand in the world rather than on a canvas, so their position goes through
        /// the main camera to become a pointer position.
        /// </summary>
        public Vector2 OnScreen(GameObject go)
        {
            var p = Camera.Main.WorldToScreenPoint(go.Transform.Position);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>
        /// Press and release get a frame each, so both are seen as separate events.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Shell.Pointer.Press(at);
            Host.Step();
            Shell.Pointer.Release();
            Host.Step();
        }

        public void PressBack()
        {
            Shell.Input.TapKey(KeyCode.Escape);
            Host.Step();
        }

        public void Dispose() => Shell.Dispose();
    }

    [Fact]
    public void A_picked_rhyme_opens_its_own_set_with_its_song_and_is_counted()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        fx.OpenGallery();
        // Read after the gallery has opened, so the difference below belongs to the tap.
        var adCount = Preferences.GetInt("AdCount", 0);
        var attempts = PerformanceManager.total_attempts;
        var played = new List<string>();
        AudioMixer.Activity += (_, clip, what) => { if (what == "play") played.Add(clip.Name); };

        fx.Shell.Tap(GameObject.Find("TwinkleStar").Transform as RectTransform);
        // The tap raises the ad counter at once, before the rhyme scene has loaded.
        Assert.Equal(adCount + 1, Preferences.GetInt("AdCount", 0));
        Assert.Equal("TwinkleStar", Preferences.GetString(RhymeActivator.RhymeNameKey, ""));
        fx.Shell.RunUntilScene("Rhyme");
        host.RunFor(0.2f);

        var activator = EngineObject.FindObjectOfType<RhymeActivator>();
        // Comparing the whole list of active sets proves that the other sets stay hidden.
        Assert.Equal(new[] { "TwinkleStar" }, activator.InteractiveRhymesScenes.Where(s => s.ActiveSelf).Select(s => s.Name));
        Assert.Equal(4, activator.InteractiveRhymesScenes.Length);
        Assert.True(activator.audioSource.IsPlaying);
        Assert.Equal("TwinkleStar", activator.audioSource.Clip.Name);
        Assert.Contains("TwinkleStar", played);
        Assert.Equal(attempts + 1, PerformanceManager.total_attempts);
        Assert.True(host.Logs.Contains(" LOGEVENT ---> screen_view---selected---rhyme"));
    }

    [Fact]
    public void An_unknown_rhyme_name_shows_no_set_and_plays_nothing_and_back_still_returns_to_the_gallery()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        fx.OpenGallery();
        var activator = fx.OpenRhyme("NoSuchRhyme");
        Assert.All(activator.InteractiveRhymesScenes, s => Assert.False(s.ActiveSelf));
        Assert.False(activator.audioSource.IsPlaying);
        Assert.True(host.Logs.Contains("No rhyme set named \"NoSuchRhyme\""));
        // Back must work even though no set is shown, or the child would be stuck in an empty
        // scene.
        fx.PressBack();
        fx.Shell.RunUntilScene("InteractiveRhymeGallery");
    }

    [Fact]
    public void A_tapped_character_plays_its_clip_with_its_repeat_then_breathes_idle_again()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        fx.OpenGallery();
        fx.OpenRhyme("TwinkleStar");
        var star = GameObject.Find("star").GetComponent<RhymeSpriteController>();
        Assert.Same(star.idle, star.CurrentAnimator);
        // The breathing sequence runs during idle and must stop while the tap clip plays.
        Assert.True(star.seq.IsPlaying);

        fx.Tap(fx.OnScreen(star.GameObject));
        Assert.Same(star.onClick, star.CurrentAnimator);
        Assert.False(star.seq.IsPlaying);
        // One play and one repeat of the tap frames, then idle.
        var clip = star.onClick;
        // Frames times passes times frame time: 4 frames with one repeat at 0.1 s would give 0.8
        // s.
        var seconds = clip.sprites.Length * (1 + clip.RepeateAnimationCount) * clip.FrameSeconds;
        // Stops just short of the end, to show that the repeat is played and not cut off.
        host.RunFor(seconds - 0.15f);
        Assert.Same(star.onClick, star.CurrentAnimator);
        // Each frame waits at least its time, so a 60 Hz loop runs a clip a little long, never short.
        Assert.True(host.RunUntil(() => star.CurrentAnimator == star.idle, 0.6f));
        Assert.True(star.seq.IsPlaying);
        // Looks at the drawn sprite too, since CurrentAnimator could change without the picture
        // following.
        Assert.StartsWith(star.idle.sprites[0].Texture.Name, GameObject.Find("star").GetComponent<SpriteRenderer>().Sprite.Texture.Name);
    }

    [Fact]
    public void A_held_finger_does_not_restart_the_clip_and_starts_it_again_once_idle_returns()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        fx.OpenGallery();
        fx.OpenRhyme("BaaBaaBlackSheep");
        // The dog's clip has no repeat: one pass, then idle.
        var dog = GameObject.Find("dog").GetComponent<RhymeSpriteController>();
        fx.Shell.Pointer.Press(fx.OnScreen(dog.GameObject));
        host.Step();
        Assert.Same(dog.onClick, dog.CurrentAnimator);
        var indices = new List<int>();
        var idleSeen = false;
        // Ends once idle has been seen and the tap clip runs again. The limit of 120 frames turns
        // a clip that never returns into a failure instead of an endless loop.
        for (var i = 0; i < 120 && !(idleSeen && dog.CurrentAnimator == dog.onClick); i++)
        {
            host.Step();
            // Indices are gathered only up to the first idle; the second pass starts from the
            // beginning and would spoil the ordering check.
            if (dog.CurrentAnimator == dog.idle) idleSeen = true;
            else if (!idleSeen) indices.Add(dog.onClick.currentIndex);
        }
        // While held the frame index only ever moved on (no restart mid-clip) ...
        Assert.Equal(indices.OrderBy(i => i), indices);
        // The last frame was reached, so the rising order does not come from a clip that stood
        // still.
        Assert.Contains(dog.onClick.sprites.Length - 1, indices);
        // ... and when idle came back the still-held finger started the clip again.
        Assert.True(idleSeen);
        Assert.Same(dog.onClick, dog.CurrentAnimator);
        fx.Shell.Pointer.Release();
    }

    [Fact]
    public void A_tap_on_a_collider_without_an_animator_acts_the_parents_animator_a_moment_later()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        fx.OpenGallery();
        fx.OpenRhyme("TwinkleStar");
        var owl = GameObject.Find("owl");
        // The collider tapped here belongs to the child, while the Animator sits on the owl above
        // it.
        var body = owl.Transform.Find("Body").GameObject;
        Assert.Null(body.GetComponent<Animator>());
        var anim = owl.GetComponent<Animator>();

        fx.Shell.Pointer.Press(fx.OnScreen(body));
        host.Step();
        fx.Shell.Pointer.Release();
        host.Step();
        var tapped = Time.Now;
        // Right after the release the action must still be waiting for its delay.
        Assert.True(anim.IsInState("Idle"));
        Assert.True(host.RunUntil(() => anim.IsInState(AnimatorInputController.ActionTrigger), 0.5f));
        // The clock was read a frame after the press was handled, so the lower bound allows a
        // little less than the full delay.
        Assert.InRange(Time.Now - tapped, AnimatorInputController.ActionDelay - 0.02f, AnimatorInputController.ActionDelay + 0.04f);
        Assert.True(host.RunUntil(() => anim.IsInState("Idle"), 2f));

        // The waving friend answers to its own trigger on press.
        var girl = GameObject.Find("girl").GetComponent<Animator>();
        fx.Shell.Pointer.Press(fx.OnScreen(girl.GameObject));
        // The finger is still down here, so the wave must come from the press and not from the
        // release.
        host.Frames(2);
        Assert.True(girl.IsInState(RhymeScenes.WaveTrigger));
        fx.Shell.Pointer.Release();
    }

    [Fact]
    public void Hiding_the_gallery_takes_away_only_its_own_back_handler()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        var gallery = fx.OpenGallery();
        // Counts calls to a second listener, which must survive when the gallery removes its own.
        var other = 0;
        Action listener = () => other++;
        HardwareInputManager.OnBack += listener;
        try
        {
            gallery.GameObject.SetActive(false);
            fx.PressBack();
            // One call shows that the back event still fires and still reaches the other listener.
            Assert.Equal(1, other);
            // Nobody acted on the press for the gallery, so the scene is unchanged and no session
            // time is sent.
            Assert.Equal("InteractiveRhymeGallery", fx.Shell.Active);
            host.RunFor(0.5f);
            Assert.DoesNotContain(fx.Shell.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent);
        }
        finally { HardwareInputManager.OnBack -= listener; }
    }

    [Fact]
    public void Point_queries_on_the_rhyme_layer_list_the_topmost_character_first()
    {
        using var host = new TestHost();
        RhymeLayer.Ensure();
        // Builds a round character at the origin, so the ones made below overlap and differ in
        // sorting order alone.
        GameObject Character(string name, int order)
        {
            var go = new GameObject(name) { Layer = RhymeLayer.Layer };
            go.AddComponent<SpriteRenderer>().SortingOrder = order;
            go.AddComponent<CircleCollider2D>().Radius = 1f;
            return go;
        }
        // Created out of order, so neither creation order nor its reverse could give the expected
        // list.
        Character("middle", 2);
        Character("bottom", 1);
        Character("top", 3);
        // Lies at the same point but on another layer, so the query has to leave it out.
        new GameObject("elsewhere").AddComponent<CircleCollider2D>().Radius = 1f;
        Assert.Equal(new[] { "top", "middle", "bottom" }, RhymeLayer.CollidersAt(Vector2.Zero).Select(c => c.GameObject.Name));
        // The circles have radius 1, and (5, 5) is well outside them.
        Assert.Empty(RhymeLayer.CollidersAt(new Vector2(5, 5)));
    }

    [Fact]
    public void Back_in_a_rhyme_counts_a_success_and_returns_to_the_gallery_even_after_a_hide_and_the_gallery_reports_the_time()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        fx.OpenGallery();
        var activator = fx.OpenRhyme("HumptyDumpty");
        var successes = PerformanceManager.total_success;

        // Hidden and shown again (as a covering screen would): back still reaches it, once.
        activator.GameObject.SetActive(false);
        // Showing the object again must restore the back handler exactly once; none would ignore
        // the key and two would count twice.
        activator.GameObject.SetActive(true);
        fx.PressBack();
        // A second press before the scene has changed must not add another success.
        fx.PressBack();
        Assert.Equal(successes + 1, PerformanceManager.total_success);
        fx.Shell.RunUntilScene("InteractiveRhymeGallery");
        // Going back to the gallery does not end the activity, so nothing is reported yet.
        Assert.DoesNotContain(fx.Shell.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent);

        host.RunFor(12f);
        fx.PressBack();
        fx.Shell.RunUntilScene("MainMenu");
        var sent = Assert.Single(fx.Shell.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent);
        // The time counts from opening the gallery, so the 12 s waited here are the least it can
        // be, with the rhyme visit and the loads on top.
        Assert.InRange((double)sent["params"]!["interactive_rhymes"], 12, 20);
    }
}
