/*
 * Tests how AudioController turns its AudioComponent records into playing sources, and how it
 * rebuilds them when the settings change. Controller creates one with its records in place, and
 * the tests then trigger tags, switch layers or languages, and look at AudioEvents. A rebuild can
 * replace the sources, so one fetched earlier may be dead afterwards and has to be looked up
 * again. Settings and AudioClips are static, so they are set before any controller exists and
 * reset after each test. Time moves only as the host is stepped or run.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;
using Layer = BrimLark.AudioController.EAudioLayer;

namespace BrimLark.App.Tests.Audio;

public class AudioRegistryTests : IDisposable
{
    private readonly MemoryAudioSettings settings = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this constructor and Dispose enclose every
    /// single one and no clip or switch leaks into the next.
    /// </summary>
    public AudioRegistryTests()
    {
        AudioController.Settings = settings;
        AudioController.AudioClips.Clear();
    }

    public void Dispose()
    {
        AudioController.Settings = new MemoryAudioSettings();
        AudioController.AudioClips.Clear();
    }

    /// <summary>
    /// One channel at 1000 samples per second makes the sample count equal to milliseconds: 2.5
    /// seconds gives 2500 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    private static AudioComponent Tagged(string tag, AudioClip clip, Layer layer = Layer.Sound, bool playOnAwake = false, bool needSource = true, bool loop = false) =>
        new() { CustomTriggerTag = tag, ClipToPlay = clip, AudioLayer = layer, PlayOnAwake = playOnAwake, NeedSource = needSource, DoLoop = loop };

    /// <summary>A controller with its own source, its records set before it is created, as in a scene.</summary>
    private static AudioController Controller(params AudioComponent[] records)
    {
        var go = new GameObject("Audio");
        go.AddComponent<AudioSource>();
        // The controller builds its sources when the scope closes, so the records must be added
        // inside it. Returning from within the block still closes the scope first, and the caller
        // receives a controller that is ready.
        using (CreationScope.Begin())
        {
            var c = go.AddComponent<AudioController>();
            c.AudioFiles.AddRange(records);
            return c;
        }
    }

    [Fact]
    public void Trigger_completes_after_the_clip_length_even_when_stopped_early()
    {
        using var host = new TestHost();
        var audio = Controller(Tagged("OnSuccess", Clip("success", 2.5f)));
        var done = new List<float>();

        audio.TriggerAudio("OnSuccess", () => done.Add(Time.Now));
        Assert.True(audio.AudioEvents["OnSuccess"].IsPlaying);
        host.RunFor(1f);
        audio.StopAudio("OnSuccess");
        Assert.False(audio.AudioEvents["OnSuccess"].IsPlaying);
        // The clock now stands at 2.4 seconds, just short of the clip length. The stop at 1 second
        // neither cancelled the completion nor brought it forward; the next 0.2 seconds carry the
        // clock past 2.5.
        host.RunFor(1.4f);
        Assert.Empty(done);
        host.RunFor(0.2f);

        Assert.Single(done);
        // The lower bound leaves room for float rounding, the upper one for the completion landing
        // on the first frame after 2.5 seconds.
        Assert.InRange(done[0], 2.5f - 1e-3f, 2.55f);
    }

    [Fact]
    public void Missing_tags_and_missing_clips_are_logged_and_complete_at_once()
    {
        using var host = new TestHost();
        var audio = Controller(Tagged("OnClick", null));
        var done = 0;

        audio.TriggerAudio("Nope", () => done++);
        audio.TriggerAudio("OnClick", () => done++);
        // Stopping an unknown tag logs the same message as triggering it, hence two lines for
        // "Nope". The callbacks run even on failure, so code waiting for a sound is not left
        // hanging.
        audio.StopAudio("Nope", () => done++);

        Assert.Equal(3, done);
        Assert.Equal(2, host.Logs.Count("Audio Trigger Tag Not Found : Nope"));
        Assert.Equal(1, host.Logs.Count("Audio clip for [OnClick] not Linked in Audio Manager"));
    }

    [Fact]
    public void Music_switched_off_stops_the_music_and_its_tag_is_gone()
    {
        using var host = new TestHost();
        var audio = Controller(
            Tagged("BackgroundMusic", Clip("music", 10f), Layer.Music, playOnAwake: true, loop: true),
            Tagged("OnClick", Clip("click", 0.1f)));
        // This reference is kept across the rebuild on purpose, to show that the old source is
        // stopped and destroyed and not merely dropped from AudioEvents.
        var music = audio.AudioEvents["BackgroundMusic"];
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        var builds = 0;
        audio.OnControllerInit += () => builds++;

        settings.SetLayer(Layer.Music, false);
        host.Step();

        Assert.Equal(1, builds);
        Assert.True(audio.IsInitialized);
        Assert.False(music.IsPlaying);
        Assert.False(EngineObject.IsAlive(music));
        var done = 0;
        audio.TriggerAudio("BackgroundMusic", () => done++);
        Assert.Equal(1, done);
        Assert.Equal(1, host.Logs.Count("Audio Trigger Tag Not Found : BackgroundMusic"));
        Assert.True(audio.AudioEvents.ContainsKey("OnClick"));

        settings.SetLayer(Layer.Music, true);
        // Switching the layer on builds a new source, and PlayOnAwake starts it without another
        // trigger.
        Assert.True(audio.AudioEvents["BackgroundMusic"].IsPlaying);
    }

    [Fact]
    public void Music_on_the_controllers_own_source_stops_too_and_shared_tags_keep_their_own_clips()
    {
        using var host = new TestHost();
        var song = Clip("song", 10f);
        var click = Clip("click", 0.2f);
        var audio = Controller(
            Tagged("BackgroundMusic", song, Layer.Music, playOnAwake: true, needSource: false),
            Tagged("OnClick", click, needSource: false));
        // With needSource false both tags share the source of the controller. The song stays on it
        // after the build although the OnClick record comes second, and from then on each trigger
        // has to put its own clip back.
        var own = audio.GetAudioSource;
        Assert.Same(song, own.Clip);
        Assert.True(own.IsPlaying);

        audio.TriggerAudio("OnClick");
        Assert.Same(click, own.Clip);
        audio.TriggerAudio("BackgroundMusic");
        Assert.Same(song, own.Clip);

        // This source belongs to the controller and outlives a rebuild, so it has to be stopped
        // explicitly; the song was the last clip triggered on it.
        settings.SetLayer(Layer.Music, false);
        Assert.False(own.IsPlaying);
    }

    [Fact]
    public void The_chosen_language_replaces_tagged_clips_it_has()
    {
        using var host = new TestHost();
        var english = Clip("goodjob_en", 1f);
        var spanish = Clip("goodjob_es", 1f);
        var cheer = Clip("cheer", 1f);
        // Translated clips are looked up by tag, and only once a language other than the default
        // is chosen. CheerUp has no entry here and so keeps its own clip.
        AudioController.AudioClips["goodjob"] = spanish;
        var audio = Controller(Tagged("goodjob", english), Tagged("CheerUp", cheer));
        Assert.Same(english, audio.AudioEvents["goodjob"].Clip);

        settings.SetLanguage("Spanish");

        Assert.Same(spanish, audio.AudioEvents["goodjob"].Clip);
        Assert.Same(cheer, audio.AudioEvents["CheerUp"].Clip);
    }

    [Fact]
    public void The_later_of_two_records_with_one_tag_wins()
    {
        using var host = new TestHost();
        var second = Clip("second", 1f);
        var audio = Controller(Tagged("OnClick", Clip("first", 1f)), Tagged("OnClick", second));
        // The tag is the key in AudioEvents, so the second record takes the place of the first.
        Assert.Same(second, audio.AudioEvents["OnClick"].Clip);
    }

    [Fact]
    public void Rebuilding_leaves_one_listener_and_one_source_per_object_and_no_old_children()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.Transform, "Play", "Play", new Vector2(200, 80));
        var tap = new AudioComponent { ClipToPlay = Clip("pop", 0.2f), Event = EventTriggerType.PointerClick, PlayOnAwake = false, Objects = { button.GameObject } };
        var audio = Controller(tap, Tagged("OnClick", Clip("click", 0.1f)));

        // Together with the build at creation this makes three builds. Without a cleanup in
        // between, the button would carry three listeners and three sources.
        audio.InitializeAudioEffects();
        audio.InitializeAudioEffects();
        host.Step();

        Assert.Single(button.GetComponents<AudioOnPointerClick>());
        Assert.Single(button.GetComponents<AudioSource>());
        // The one child belongs to the OnClick record; the sound of the tap record sits on the
        // button itself.
        Assert.Equal(1, audio.Transform.ChildCount);
    }

    [Fact]
    public void A_listener_sound_plays_when_its_object_is_clicked()
    {
        using var host = new TestHost();
        var pointer = new ScriptedPointer();
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.Transform, "Play", "Play", new Vector2(200, 80));
        var pop = Clip("pop", 0.2f);
        var played = new List<string>();
        // Listening at the mixer shows what was really played, so the test covers the whole way
        // from the pointer through the listener to the source.
        AudioMixer.Activity += (source, clip, what) => { if (what == "play") played.Add(clip.Name); };
        Controller(new AudioComponent { ClipToPlay = pop, Event = EventTriggerType.PointerClick, PlayOnAwake = false, DoLoop = false, Objects = { button.GameObject } });
        host.Step();

        pointer.Tap(button.RectTransform, host);

        Assert.Equal(new[] { "pop" }, played);
        Assert.False(button.GetComponent<AudioSource>().Loop);
    }

    [Fact]
    public void Pending_completions_die_with_their_controller()
    {
        using var host = new TestHost();
        var audio = Controller(Tagged("OnComplete", Clip("ta_da", 1f)));
        var done = 0;
        audio.TriggerAudio("OnComplete", () => done++);
        host.RunFor(0.5f);

        // The clip is half over, and the run below goes to 1.5 seconds, past the time when the
        // completion was due. Unlike StopAudio, destroying the controller discards the callback.
        EngineObject.Destroy(audio.GameObject);
        host.RunFor(1f);

        Assert.Equal(0, done);
    }
}
