/*
 * Drives the piano topic inside the learning wheel scene on virtual time, from finger presses to
 * recorded songs that play themselves. A test builds a TestHost and a WheelFixture, opens the
 * wheel, then clicks buttons or moves the pointer and steps the host until the effect is due.
 * Songs go to the fixture's constructor, because they have to be in the cache before the scene
 * opens. Notes are observed from outside through AudioMixer.Activity, so RecordPresses has to be
 * called before the action whose notes it should catch.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities.LearningWheel;

public class PianoSceneTests
{
    /// <summary>
    /// A power of two, so it is exact in binary, and the 1/32 s press offset is exactly 8 frames.
    /// The time windows below are counted in these frames.
    /// </summary>
    private const float Frame = 1f / 256f;

    /// <summary>
    /// Wraps ready-made song objects as {"Music":[...]}; the first one is what
    /// AutoPlayMusicButtons[0] plays.
    /// </summary>
    private static string Songs(params string[] songs) => "{\"Music\":[" + string.Join(",", songs) + "]}";

    /// <summary>Key presses as (key number, seconds since the song started), recorded from the keys' own sources.</summary>
    private static List<(int Key, float At)> RecordPresses(PianoActivity piano, float start)
    {
        var presses = new List<(int, float)>();
        // The mixer reports other sounds too, so a source without a PianoKey is passed over, as is
        // a null source.
        AudioMixer.Activity += (source, clip, what) =>
        {
            // A key's object is named by its number, so "5" is recorded as key 5. With a start of
            // 0 the recorded time is simply Time.Now.
            if (what == "play" && source != null && source.GetComponent<PianoKey>() != null)
                presses.Add((Utilities.ToInt(source.GameObject.Name), Time.Now - start));
        };
        // The list is live: the handler goes on adding to it after the return, so callers read it
        // once the host has run.
        return presses;
    }

    [Fact]
    public void The_keys_switches_and_their_texts_follow_the_key_and_scale()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var piano = fx.Piano;
        Assert.Equal("C", piano.SwitchKeyButton.GetComponentInChildren<Text>().Content);
        Assert.Equal("Major", piano.SwitchScaleButton.GetComponentInChildren<Text>().Content);
        // The piano opens in C major with eight keys, numbered from 1 rather than 0.
        Assert.Equal(Enumerable.Range(1, 8), piano.PianoKeys.Keys);

        var attempts = PerformanceManager.total_attempts;
        // Eight semitones up from C end on GSharp; the ninth click below goes on to A.
        for (var i = 0; i < 8; i++) piano.SwitchKeyButton.OnClick.Invoke(); // C … B, then round to A
        Assert.Equal("GSharp", piano.SwitchKeyButton.GetComponentInChildren<Text>().Content);
        piano.SwitchKeyButton.OnClick.Invoke();
        Assert.Equal("A", piano.SwitchKeyButton.GetComponentInChildren<Text>().Content);
        // Eight clicks plus one make nine attempts. This is read before the scale clicks, so it
        // says nothing about those.
        Assert.Equal(attempts + 9, PerformanceManager.total_attempts);
        for (var i = 0; i < 4; i++) piano.SwitchScaleButton.OnClick.Invoke();
        Assert.Equal("MajorPentatonic", piano.SwitchScaleButton.GetComponentInChildren<Text>().Content);
        // The switches replaced the tiles, so a frame passes before the container's children are
        // read.
        host.Step();

        var keys = piano.TileContainer.GetFirstLevelChildren();
        // The pentatonic scale leaves six keys where major had eight, and they are numbered from 1
        // without gaps.
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, keys.Select(k => k.Name));
        var expected = PianoActivity.Pitches(GameData.EMusicKey.A, GameData.EMusicScale.MajorPentatonic);
        Assert.Equal(expected, keys.Select(k => k.GetComponent<AudioSource>().Pitch));
        // The keys share one recording, so Pitch alone makes their notes differ.
        Assert.All(keys, k => Assert.Equal("piano_c4", k.GetComponent<AudioSource>().Clip.Name));
    }

    [Fact]
    public void Pressing_a_key_with_the_finger_plays_its_note_at_its_pitch()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var piano = fx.Piano;
        var presses = RecordPresses(piano, 0);
        var five = piano.TileContainer.GetFirstLevelChildren().Single(k => k.Name == "5");
        fx.Tap(five);
        // Single also proves that lifting the finger does not sound the key a second time.
        Assert.Equal(5, Assert.Single(presses).Key);
        // The fifth key of C major is G, seven semitones above C: 2^(7/12) = 1.4983.
        Assert.Equal(1.4983f, five.GetComponent<AudioSource>().Pitch, 3);
    }

    [Fact]
    public void A_finger_sliding_along_the_keys_plays_each_one_it_passes_and_a_mouse_moving_unpressed_plays_none()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var piano = fx.Piano;
        var presses = RecordPresses(piano, 0);
        Vector2 Centre(int n) => ((RectTransform)piano.PianoKeys[n].Transform).WorldCenter;
        // First the unpressed pointer goes from key 1 to key 4, which must stay silent before the
        // pressed slide is tried.
        fx.Shell.Pointer.MoveTo(Centre(1));
        host.Step();
        fx.Shell.Pointer.MoveTo(Centre(4));
        host.Step();
        Assert.Empty(presses);

        fx.Shell.Pointer.Press(Centre(1));
        host.Step();
        // One frame is spent on each key, so the slide is seen on keys 2, 3 and 4 in turn.
        for (var n = 2; n <= 4; n++)
        {
            fx.Shell.Pointer.MoveTo(Centre(n));
            host.Step();
        }
        fx.Shell.Pointer.Release();
        host.Step();
        // Key 1 sounds from the press itself and the others from being entered; no key repeats and
        // the release adds nothing.
        Assert.Equal(new[] { 1, 2, 3, 4 }, presses.Select(p => p.Key));
    }

    [Fact]
    public void A_song_drops_a_star_on_each_key_and_presses_it_as_it_lands()
    {
        using var host = new TestHost();
        // The tab lists the later note first, yet key 1 is expected before key 2, so the order in
        // the text does not decide.
        using var fx = new WheelFixture(host, Songs("{\"Key\":4,\"Scale\":1,\"Tab\":{\"1.5\":2,\"1\":1}}"));
        fx.Open();
        var piano = fx.Piano;
        var start = Time.Now;
        var presses = RecordPresses(piano, start);
        piano.AutoPlayMusicButtons[0].OnClick.Invoke();
        host.RunFor(1.2f, Frame);
        // A key has two children of its own, so index 2 is the star dropped on it.
        var star = piano.PianoKeys[1].Transform.GetChild(2).GameObject.GetComponent<Image>();
        // At 1.2 s the star is still falling: below its start height but not yet at 0, where it
        // lands.
        Assert.InRange(star.RectTransform.AnchoredY, 1f, PianoActivity.StarStartY);
        host.RunFor(1.5f, Frame);
        Assert.Equal(new[] { 1, 2 }, presses.Select(p => p.Key));
        // Both presses are expected at 2 + 1/32 = 2.03125 s, although their tab times are 1 and
        // 1.5, with two frames of tolerance either way.
        Assert.All(presses, p => Assert.InRange(p.At, 2.03125f - 2 * Frame, 2.03125f + 2 * Frame));
        Assert.Equal(0f, star.RectTransform.AnchoredY, 3);
        Assert.Equal(1f, star.Alpha, 3);

        // The next song takes the old stars away.
        piano.AutoPlayMusicButtons[0].OnClick.Invoke();
        host.Step();
        // Two children of its own plus one new star make three; a star left from the first run
        // would make four.
        Assert.All(piano.PianoKeys.Values, k => Assert.True(k.Transform.ChildCount <= 3));
    }

    [Fact]
    public void A_song_playing_when_the_wheel_is_left_stops_with_it()
    {
        using var host = new TestHost();
        // The note at 40 s keeps the song running far beyond the moment the scene is left.
        using var fx = new WheelFixture(host, Songs("{\"Key\":4,\"Scale\":1,\"Tab\":{\"1\":1,\"40\":2}}"));
        fx.Open();
        fx.Piano.AutoPlayMusicButtons[0].OnClick.Invoke();
        host.RunFor(1.5f, Frame);
        // Without this check the test would also pass for a song that never started.
        Assert.True(Tweens.IsTweening(PianoActivity.AutoPlayId));

        UISceneLoader.Instance.LoadScene("MainMenu", true);
        fx.Shell.RunUntilScene("MainMenu");
        host.Step();

        Assert.False(Tweens.IsTweening(PianoActivity.AutoPlayId));
    }

    [Fact]
    public void A_first_note_at_time_zero_is_pressed_a_thirty_second_of_a_second_after_the_start()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host, Songs("{\"Key\":11,\"Scale\":6,\"Tab\":{\"0\":3,\"0.5\":9}}"));
        fx.Open();
        var piano = fx.Piano;
        // No frame passes between this reading and the click, so press times count from the click.
        var start = Time.Now;
        var presses = RecordPresses(piano, start);
        piano.AutoPlayMusicButtons[0].OnClick.Invoke();
        host.RunFor(1.5f, Frame);
        // A note off the pentatonic scale (no key 9) is left out; the rest plays.
        var (key, at) = Assert.Single(presses);
        Assert.Equal(3, key);
        // 1/32 s is 8 frames, so a press from frame 7 to frame 10 is accepted.
        Assert.InRange(at, 1f / 32f - Frame, 1f / 32f + 2 * Frame);
        // The song brings its own scale: the piano opened with eight keys and now has six.
        Assert.Equal(6, piano.PianoKeys.Count);
        Assert.True(host.Logs.Contains("Song note without a key: 9"));
    }

    [Fact]
    public void A_song_without_a_scale_is_left_unbound_and_buttons_past_the_songs_do_nothing()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host, Songs("{\"Key\":6,\"Scale\":0,\"Tab\":{\"0\":1}}"));
        fx.Open();
        var piano = fx.Piano;
        // A copy of the key objects, so a rebuild would show up as different objects even if their
        // number stayed the same.
        var keys = piano.PianoKeys.Values.ToList();
        // There is one song, so the first button meets the song without a scale and any later one
        // points past the list.
        foreach (var button in piano.AutoPlayMusicButtons) button.OnClick.Invoke();
        host.RunFor(1f);
        Assert.Equal(keys, piano.PianoKeys.Values);
        Assert.False(Tweens.IsTweening(PianoActivity.AutoPlayId));
        // Every button still floats: the songs were read.
        Assert.All(piano.AutoPlayMusicButtons, b => Assert.True(Tweens.IsTweening(b.Transform)));
    }

    [Fact]
    public void With_no_song_configuration_the_keys_play_and_the_song_buttons_neither_act_nor_float()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var piano = fx.Piano;
        Assert.Null(PianoActivity.AutoPlayMusic);
        var keys = piano.PianoKeys.Values.ToList();
        foreach (var button in piano.AutoPlayMusicButtons) button.OnClick.Invoke();
        host.RunFor(1f);
        Assert.Equal(keys, piano.PianoKeys.Values);
        // Floating is the visible sign that songs were read, so here no button may have a tween.
        Assert.All(piano.AutoPlayMusicButtons, b => Assert.False(Tweens.IsTweening(b.Transform)));
        // The keyboard must still rebuild itself without songs; the scale after major also has
        // eight keys.
        piano.SwitchScale();
        host.Step();
        Assert.Equal(8, piano.PianoKeys.Count);
    }

    [Fact]
    public void Switching_the_key_during_a_song_stops_it_so_no_note_presses_the_new_keys()
    {
        using var host = new TestHost();
        // The notes are 0.4 s apart, so one second of play ends in the middle of the song.
        using var fx = new WheelFixture(host, Songs("{\"Key\":4,\"Scale\":1,\"Tab\":{\"0.2\":1,\"0.6\":2,\"1.0\":3,\"1.4\":4,\"1.8\":5}}"));
        fx.Open();
        var piano = fx.Piano;
        var presses = RecordPresses(piano, Time.Now);
        piano.AutoPlayMusicButtons[0].OnClick.Invoke();
        host.RunFor(1.0f, Frame);
        var before = presses.Count;
        // At least one press proves the song was running, and at most three leaves notes that
        // could still sound wrongly.
        Assert.InRange(before, 1, 3);
        piano.SwitchKeyButton.OnClick.Invoke();
        // Three more seconds would carry the song past its last note if it were still alive.
        host.RunFor(3f, Frame);
        Assert.Equal(before, presses.Count);
        Assert.Equal("CSharp", piano.SwitchKeyButton.GetComponentInChildren<Text>().Content);
        // Two children means no star was carried over to, or dropped on, the rebuilt keys.
        Assert.All(piano.PianoKeys.Values, k => Assert.Equal(2, k.Transform.ChildCount));
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void At_most_three_note_bursts_are_alive_at_once()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var piano = fx.Piano;
        // Instances are counted by the start of their name, so anything after "(Clone)" does not
        // matter.
        int Bursts() => piano.Transform.Children.Count(c => c.GameObject.Name.StartsWith("NotePS(Clone)", StringComparison.Ordinal));
        var key = piano.PianoKeys[1].Transform;
        // Four requests against a limit of three: the last one must add neither an object nor a
        // count.
        for (var i = 0; i < 4; i++) piano.ShowNotePS(key);
        Assert.Equal(PianoActivity.MAX_COUNT, piano.totalPSCount);
        Assert.Equal(3, Bursts());
        host.RunFor(1.2f);
        // The counter has to fall as bursts end; if it stayed at the limit, the request below
        // would be refused.
        Assert.Equal(0, piano.totalPSCount);
        Assert.Equal(0, Bursts());
        piano.ShowNotePS(key);
        Assert.Equal(1, piano.totalPSCount);
    }
}
