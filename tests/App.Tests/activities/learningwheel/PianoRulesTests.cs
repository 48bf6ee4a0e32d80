/*
 * Checks the piano's rules as plain calculations, without opening the scene. PianoActivity
 * supplies key pitches and the order of the key and scale switches, while PianoSongs turns a
 * song's tab into press times and filters out songs it cannot play. Song data is built in code or
 * parsed from JSON, and results are compared with figures worked out by hand.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities.LearningWheel;

/// <summary>The piano's tables: the pitch of each key, the switch cycles, song timing and which songs it can play.</summary>
public class PianoRulesTests
{
    /// <summary>
    /// Each value is 2 to the power of steps / 12: 1.1225 is two steps, 1.4983 seven and 2 the
    /// octave that ends each row. A key multiplies the whole row: A lies three steps below C
    /// (0.8409) and GSharp eight above (1.5874).
    /// </summary>
    public static TheoryData<GameData.EMusicKey, GameData.EMusicScale, float[]> Tables => new()
    {
        { GameData.EMusicKey.C, GameData.EMusicScale.Major, new[] { 1f, 1.1225f, 1.2599f, 1.3348f, 1.4983f, 1.6818f, 1.8877f, 2f } },
        { GameData.EMusicKey.A, GameData.EMusicScale.Major, new[] { 1f, 1.1225f, 1.2599f, 1.3348f, 1.4983f, 1.6818f, 1.8877f, 2f }.Select(p => p * 0.8409f).ToArray() },
        { GameData.EMusicKey.GSharp, GameData.EMusicScale.Major, new[] { 1f, 1.1225f, 1.2599f, 1.3348f, 1.4983f, 1.6818f, 1.8877f, 2f }.Select(p => p * 1.5874f).ToArray() },
        { GameData.EMusicKey.C, GameData.EMusicScale.MajorPentatonic, new[] { 1f, 1.1225f, 1.2599f, 1.4983f, 1.6818f, 2f } },
        { GameData.EMusicKey.C, GameData.EMusicScale.MinorPentatonic, new[] { 1f, 1.1892f, 1.3348f, 1.5874f, 1.7818f, 2f } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_key_plays_the_note_at_two_to_the_steps_over_twelve_times_the_key_offset(GameData.EMusicKey key, GameData.EMusicScale scale, float[] expected)
    {
        var pitches = PianoActivity.Pitches(key, scale);
        Assert.Equal(expected.Length, pitches.Length);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], pitches[i], 3);
    }

    [Fact]
    public void The_switches_cycle_through_every_key_and_scale_skipping_none()
    {
        var keys = new List<GameData.EMusicKey>();
        var k = GameData.EMusicKey.GSharp;
        // Starting from the last key, twelve steps visit each key once and the thirteenth shows
        // the wrap back to A.
        for (var i = 0; i < 13; i++) keys.Add(k = PianoActivity.NextKey(k));
        Assert.Equal(GameData.EMusicKey.A, keys[0]);
        Assert.Equal(Enum.GetValues<GameData.EMusicKey>().Where(x => x != GameData.EMusicKey.None).Append(GameData.EMusicKey.A), keys);
        Assert.Equal(GameData.EMusicKey.A, PianoActivity.NextKey(GameData.EMusicKey.None));

        var s = GameData.EMusicScale.MinorPentatonic;
        // The lambda stores each result back in s, so every call continues from the one before;
        // ToList runs them in order. The sixth step returns to the starting scale.
        var scales = Enumerable.Range(0, 6).Select(_ => s = PianoActivity.NextScale(s)).Select(x => x.ToString()).ToList();
        Assert.Equal(new[] { "Major", "Minor", "HarmonicMinor", "MelodicMinor", "MajorPentatonic", "MinorPentatonic" }, scales);
    }

    [Fact]
    public void A_note_is_pressed_a_thirty_second_after_its_time_plus_its_gap_to_the_note_before()
    {
        // The later note is entered first, so the expected order also proves that the schedule is
        // sorted by time.
        var song = new GameData.PianoMusicData { Key = GameData.EMusicKey.C, Scale = GameData.EMusicScale.Major, Tab = new() { [1.5f] = 2, [1.0f] = 1 } };
        var schedule = PianoSongs.Schedule(song);
        // The note at 1.0 has a gap of 1.0 from the start of the song: 1.0 + 1.0 + 0.03125. The
        // note at 1.5 has a gap of 0.5: 1.5 + 0.5 + 0.03125. Both therefore fall at 2.03125.
        Assert.Equal(new[] { (1.0f, 1, 2.03125f), (1.5f, 2, 2.03125f) }, schedule);
        var first = PianoSongs.Schedule(new GameData.PianoMusicData { Tab = new() { [0f] = 3 } });
        Assert.Equal((0f, 3, 0.03125f), first.Single());
    }

    [Fact]
    public void A_repeated_time_keeps_its_last_note_and_songs_with_no_key_or_an_unknown_key_or_scale_are_left_out()
    {
        using var host = new TestHost();
        {
            // The keys "1" and "1.0" parse to the same float, so the later note, 3, replaces 1.
            var json = "{\"Music\":[" +
                "{\"Key\":4,\"Scale\":1,\"Tab\":{\"1.5\":2,\"1\":1,\"1.0\":3}}," +
                "{\"Key\":0,\"Scale\":1,\"Tab\":{\"0\":1}}," +
                "{\"Key\":40,\"Scale\":1,\"Tab\":{\"0\":1}}," +
                "{\"Key\":4,\"Scale\":9,\"Tab\":{\"0\":1}}," +
                "{\"Key\":6,\"Scale\":0,\"Tab\":{\"0\":1}}]}";
            var read = ContentJson.Parse<GameData.PianoMusicCollection>(json);
            Assert.Equal(new Dictionary<float, int> { [1.5f] = 2, [1f] = 3 }, read.Music[0].Tab);
            var usable = PianoSongs.Usable(read);
            // Only the first and last songs remain. Scale 0 is None and is accepted, whereas key
            // 0, key 40 and scale 9 each rule a song out.
            Assert.Equal(new[] { GameData.EMusicScale.Major, GameData.EMusicScale.None }, usable.Music.Select(m => m.Scale));
            Assert.Null(PianoSongs.Usable(null));
        }
    }
}
