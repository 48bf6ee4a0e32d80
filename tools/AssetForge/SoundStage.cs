/*
 * Builds a set of audio clips from code and writes them with a table that maps tag names to clip
 * paths. Run sets _dir first, because the saving methods build their paths from it, then works
 * through the short effects, the music loop, the rhyme tunes and the table. Short effects go
 * through Save as WAV; the longer tunes are written to a temporary WAV and encoded by ffmpeg.
 * Recipes are chains of Synth calls that add into one buffer, so their levels matter only relative
 * to each other until the final Normalize. Noise calls carry fixed seeds, which keeps the samples
 * the same from run to run.
 */
using System.Text.Json.Nodes;
using static BrimLark.AssetForge.Synth;

namespace BrimLark.AssetForge;

/// <summary>Sound effects, the piano note and the music loop, all synthesised from fixed recipes.</summary>
public sealed class SoundStage(Forge forge)
{
    const string Src = "AssetForge: synthesised";
    const string Lic = "generated (project's own)";
    /// <summary>
    /// Strength of each harmonic for Synth.Pluck, with the fundamental first. Static fields are
    /// initialised in textual order, so Piano and Bell must stay above Rhymes, which stores
    /// references to them.
    /// </summary>
    static readonly double[] Piano = { 1, 0.5, 0.3, 0.15, 0.08 };
    /// <summary>
    /// The zeros silence harmonics 2, 4 and 6, leaving the odd ones, which gives a hollower tone
    /// than Piano.
    /// </summary>
    static readonly double[] Bell = { 1, 0.0, 0.45, 0.0, 0.25, 0.0, 0.1 };
    /// <summary>
    /// Output folder, set at the start of Run.
    /// </summary>
    string _dir;

    /// <summary>
    /// Normalises the buffer in place, so the amplitudes in a recipe set the balance between its
    /// layers and peak sets the final level.
    /// </summary>
    void Save(string name, Synth s, double peak = 0.8)
    {
        s.Normalize(peak);
        var path = Path.Combine(_dir, name + ".wav");
        IoUtil.WriteAllBytesAtomic(path, Wav(s.Buf));
        forge.Record(path, Src, Lic);
    }

    public void Run()
    {
        _dir = forge.CleanDir("assets", "sounds");

        Save("click", new Synth(0.04).Tone(0, 0.04, 1800, 0.6, Wave.Sine, 0.001, 0.008, 900)
            .Noise(0, 0.02, 0.3, 3000, 3000, 1, 0.001, 0.004, 3));
        Save("tick", new Synth(0.015).Tone(0, 0.015, 2600, 0.5, Wave.Square, 0.0005, 0.003));
        Save("blip", new Synth(0.08).Tone(0, 0.08, 880, 0.5, Wave.Triangle, 0.002, 0.03, 1320));
        Save("pop", new Synth(0.12).Tone(0, 0.12, 420, 0.8, Wave.Sine, 0.001, 0.03, 1400));
        Save("bloop", new Synth(0.35).Tone(0, 0.35, 700, 0.7, Wave.Sine, 0.003, 0.12, 180)
            .Noise(0, 0.1, 0.15, 1200, 400, 2, 0.002, 0.03, 5));
        Save("chime", new Synth(1.2).Pluck(0, 1.2, Midi(84), 0.5, Bell, 0.35).Pluck(0.08, 1.1, Midi(88), 0.4, Bell, 0.3));
        Save("ding", new Synth(0.9).Pluck(0, 0.9, Midi(81), 0.6, Bell, 0.25));
        // Six notes 0.07 s apart: the last starts at 0.35 s and rings for the remaining 0.45 s.
        Save("twinkle", Arp(new[] { 84, 88, 91, 96, 91, 96 }, 0.07, 0.8, Bell, 0.25));
        Save("key_press", new Synth(0.06).Tone(0, 0.06, 1200, 0.6, Wave.Triangle, 0.001, 0.015));
        Save("success", new Synth(0.6).Pluck(0, 0.35, Midi(72), 0.6, Piano, 0.2).Pluck(0.15, 0.45, Midi(79), 0.6, Piano, 0.25));
        Save("failure", new Synth(0.5).Tone(0, 0.5, 220, 0.5, Wave.Square, 0.005, 0.25, 140));
        Save("buzz", new Synth(0.3).Tone(0, 0.3, 150, 0.5, Wave.Square, 0.005, 0.2));
        Save("correct", new Synth(0.45).Tone(0, 0.18, 660, 0.5, Wave.Sine, 0.005, 0.1).Tone(0.12, 0.33, 990, 0.5, Wave.Sine, 0.005, 0.15));
        Save("wrong", new Synth(0.35).Tone(0, 0.35, 180, 0.45, Wave.Saw, 0.005, 0.2, 120));
        Save("ta_da", Arp(new[] { 72, 76, 79, 84 }, 0.09, 1.2, Piano, 0.4));
        Save("achievement", Fanfare());
        Save("cheer", Cheer());
        Save("puzzle_correct", Arp(new[] { 76, 79, 84 }, 0.06, 0.6, Bell, 0.2));
        Save("puzzle_complete", Arp(new[] { 72, 76, 79, 84, 88, 91 }, 0.08, 1.4, Piano, 0.45));
        // The shape is 0.6 at both ends of the loop, and the short attack and closing fade in
        // Noise bring both ends to zero, so the join has no step.
        Save("whoosh_loop", new Synth(2.0).Noise(0, 2.0, 0.6, 300, 300, 0.8, 0.001, 0, 9, true,
            x => 0.6 + 0.4 * Math.Sin(2 * Math.PI * x)));
        // A half sine rises from zero and returns to it, while the band sweeps from 500 up to 3500
        // Hz.
        Save("swipe", new Synth(0.3).Noise(0, 0.3, 0.8, 500, 3500, 2, 0.02, 0, 10, shape: x => Math.Sin(Math.PI * x)));
        Save("wheel_creak", WheelCreak());
        Save("wheel_ratchet", Ratchet());
        // The absolute sine has six humps over the one second, heard as six strokes between 0.7
        // and full level.
        Save("scratch_loop", new Synth(1.0).Noise(0, 1.0, 0.5, 2500, 2500, 3, 0.001, 0, 12, true,
            x => 0.7 + 0.3 * Math.Abs(Math.Sin(6 * Math.PI * x))));
        Save("page_turn", new Synth(0.5).Noise(0, 0.5, 0.7, 800, 4000, 1.2, 0.01, 0, 13, shape: x => Math.Pow(Math.Sin(Math.PI * x), 2)));
        Save("horn_one", new Synth(0.4).Tone(0, 0.4, 392, 0.4, Wave.Square, 0.01, 0));
        Save("horn_two", new Synth(0.4).Tone(0, 0.4, 330, 0.4, Wave.Square, 0.01, 0));
        Save("boing", new Synth(0.5).Tone(0, 0.5, 180, 0.7, Wave.Sine, 0.002, 0.2, 520)
            .Tone(0, 0.5, 190, 0.2, Wave.Triangle, 0.002, 0.2, 540));
        Save("download_loop", DownloadLoop());
        // 261.63 Hz is middle C, MIDI note 60. This clip is saved at a peak of 0.9, above the
        // usual 0.8.
        Save("piano_c4", new Synth(2.0).Pluck(0, 2.0, 261.63, 0.6, Piano, 0.6), 0.9);
        SaveMusicLoop();
        SaveRhymes();
        WriteTags();
    }

    /// <summary>
    /// Notes start step seconds apart and ring until the end of the clip. total must therefore
    /// exceed the last start, (notes.Length - 1) × step, or the last notes have no length and stay
    /// silent.
    /// </summary>
    static Synth Arp(int[] notes, double step, double total, double[] harm, double decay)
    {
        var s = new Synth(total);
        for (int i = 0; i < notes.Length; i++) s.Pluck(i * step, total - i * step, Midi(notes[i]), 0.5, harm, decay);
        return s;
    }

    static Synth Fanfare()
    {
        var s = new Synth(1.6);
        int[] mel = { 67, 72, 76, 79 };
        for (int i = 0; i < mel.Length; i++)
        {
            // Three short notes lead to a long one. At 0.14 s they outlast the 0.13 s spacing
            // slightly, so there is no gap between them.
            var len = i == 3 ? 1.0 : 0.14;
            s.Tone(i * 0.13, len, Midi(mel[i]), 0.3, Wave.Saw, 0.01, i == 3 ? 0.5 : 0.1);
            s.Tone(i * 0.13, len, Midi(mel[i]), 0.3, Wave.Square, 0.01, i == 3 ? 0.5 : 0.1);
        }
        // The chord enters with the fourth melody note, at 3 × 0.13 = 0.39 s, and ends at 1.59 s,
        // just inside the 1.6 s buffer. Change the spacing and this start has to follow.
        foreach (var n in new[] { 60, 64, 67, 72 }) s.Pluck(0.39, 1.2, Midi(n), 0.25, Piano, 0.5);
        return s;
    }

    static Synth Cheer()
    {
        // A crowd-like swell of noise under a bright fanfare.
        var s = Fanfare();
        var crowd = new Synth(1.6);
        // Six overlapping noise bands start 0.05 s apart and end together at 1.5 s. Higher v means
        // a higher band: v = 5 sweeps from 2150 to 2800 Hz. Each has its own seed, so the layers
        // do not repeat one another.
        for (uint v = 0; v < 6; v++)
            crowd.Noise(0.05 * v, 1.5 - 0.05 * v, 0.15, 900 + v * 250, 1300 + v * 300, 4, 0.1, 0, 20 + v, shape: x => Math.Sin(Math.PI * x));
        return s.Mix(crowd.Buf, 0, 1.0);
    }

    static Synth WheelCreak()
    {
        // Seamless 2 s loop: a slow creak (resonant noise with wobble) over a low hum.
        var s = new Synth(2.0);
        // 55 Hz over 2 s is 110 whole cycles, so the hum meets itself at the loop point. A freqEnd
        // of 0 means no sweep.
        s.Tone(0, 2.0, 55, 0.25, Wave.Sine, 0.001, 0, 0, 0.001, true);
        // The level swells twice over the loop, between 0 and 1.
        s.Noise(0, 2.0, 0.35, 180, 180, 6, 0.001, 0, 30, true, x => 0.5 + 0.5 * Math.Sin(2 * Math.PI * x * 2));
        for (int i = 0; i < 4; i++)
            s.Noise(i * 0.5 + 0.1, 0.25, 0.4, 700, 950, 12, 0.05, 0, 31 + (uint)i, true, x => Math.Sin(Math.PI * x));
        return s;
    }

    static Synth Ratchet()
    {
        var s = new Synth(1.0);
        // Eight clicks 60 ms apart, the last at 0.42 s, so they finish before the bell at 0.5 s.
        for (int i = 0; i < 8; i++) s.Noise(i * 0.06, 0.02, 0.7, 3000, 3000, 2, 0.0005, 0.005, 40 + (uint)i);
        s.Pluck(0.5, 0.5, Midi(84), 0.5, Bell, 0.2);
        return s;
    }

    static Synth DownloadLoop()
    {
        var s = new Synth(2.0);
        int[] notes = { 72, 76, 79, 76 };
        // The last note starts at 1.5 s and lasts 0.8 s, so with wrap on its final 0.3 s is added
        // to the start of the buffer.
        for (int i = 0; i < 4; i++) s.Pluck(i * 0.5, 0.8, Midi(notes[i]), 0.3, Bell, 0.2, true);
        return s;
    }

    /// <summary>A short tune (a traditional melody) with bass; its note tails wrap so the loop is seamless.</summary>
    public static float[] MusicLoop()
    {
        // Seconds per melody entry: 32 entries make a loop of 13.44 s.
        const double beat = 0.42;
        int[] mel = { 60, 60, 67, 67, 69, 69, 67, -1, 65, 65, 64, 64, 62, 62, 60, -1,
                      67, 67, 65, 65, 64, 64, 62, -1, 67, 67, 65, 65, 64, 64, 62, -1 };
        // One bass note covers two melody entries, so this array must stay half as long as mel.
        int[] bass = { 48, 53, 48, 43, 41, 48, 43, 48, 48, 41, 48, 43, 48, 41, 48, 43 };
        var s = new Synth(mel.Length * beat);
        for (int i = 0; i < mel.Length; i++)
        {
            if (mel[i] < 0) continue;
            // A -1 after a note doubles that note's length, so the rest entry acts as a hold.
            var len = i + 1 < mel.Length && mel[i + 1] < 0 ? beat * 2 : beat;
            // The note sounds an octave above the written pitch and rings 0.4 s past its length.
            // The last one starts at 12.6 s and ends at 13.84 s, so 0.4 s of it wraps into the
            // start.
            s.Pluck(i * beat, len + 0.4, Midi(mel[i] + 12), 0.35, Piano, 0.35, true);
        }
        for (int i = 0; i < bass.Length; i++)
            s.Tone(i * beat * 2, beat * 2, Midi(bass[i]), 0.22, Wave.Triangle, 0.01, 0.5, 0, 0.05, true);
        // A short high tick marks the beat, stronger on even entries.
        for (int i = 0; i < mel.Length; i++)
            s.Noise(i * beat, 0.05, i % 2 == 0 ? 0.08 : 0.05, 6000, 6000, 1, 0.001, 0.01, 50 + (uint)i, true);
        // Normalised here because the raw buffer is returned and does not pass through Save.
        s.Normalize(0.7);
        return s.Buf;
    }

    // Traditional tunes as (MIDI note, length in units); -1 is a rest.
    static readonly (string Name, double Unit, double[] Timbre, (int N, int L)[] Notes)[] Rhymes =
    {
        ("TwinkleStar", 0.42, Bell, Seq("60 60 67 67 69 69 67:2 65 65 64 64 62 62 60:2 67 67 65 65 64 64 62:2 67 67 65 65 64 64 62:2 60 60 67 67 69 69 67:2 65 65 64 64 62 62 60:2")),
        ("BaaBaaBlackSheep", 0.36, Piano, Seq("60 60 67 67 69:0.5 69:0.5 69:0.5 69:0.5 67:2 65 65 64 64 62 62 60:2 67 67:0.5 67:0.5 65 65 64 64:0.5 64:0.5 62:2 67 67:0.5 67:0.5 65:0.5 65:0.5 65 64 64:0.5 64:0.5 62:2")),
        ("HumptyDumpty", 0.2, Piano, Seq("64:2 67 67:2 67 65:2 69 69:3 67:2 72 72:2 71 72:6 64:2 67 67:2 67 65:2 69 69:3 67:2 72 71:2 74 72:6 64:2 64 64:2 64 65:2 65 65:3 67:2 67 69:2 71 72:6 72:2 71 69:2 67 65:2 64 62:3 60:6")),
        ("RowYourBoat", 0.3, Bell, Seq("60:3 60:3 60:2 62 64:3 64:2 62 64:2 65 67:6 72 72 72 67 67 67 64 64 64 60 60 60 67:2 65 64:2 62 60:6")),
    };

    /// <summary>
    /// Parses notes parted by single spaces, with an optional length after a colon, 1 if absent.
    /// </summary>
    static (int, int)[] Seq(string text) => text.Split(' ').Select(t =>
    {
        var parts = t.Split(':');
        var len = parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        // Lengths are stored doubled, in half units, so they fit an int: 60 becomes (60, 2), 67:2
        // becomes (67, 4) and 69:0.5 becomes (69, 1). Half a unit is the shortest length this can
        // hold.
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), (int)Math.Round(len * 2));
    }).ToArray();

    /// <summary>Each rhyme tune played twice, melody over a root bass, about 30-45 s.</summary>
    void SaveRhymes()
    {
        foreach (var r in Rhymes)
        {
            // Seconds per stored half unit, the counterpart of the doubling in Seq.
            var half = r.Unit / 2;
            var once = r.Notes.Sum(n => n.L) * half;
            // TwinkleStar has 96 half units of 0.21 s, so one pass is 20.16 s and the total 41.82
            // s. Of the extra 1.5 s, 0.3 s comes before the tune and 1.2 s is left for the last
            // note to ring.
            var total = once * 2 + 1.5;
            var s = new Synth(total);
            for (int pass = 0; pass < 2; pass++)
            {
                double t = pass * once + 0.3;
                foreach (var (n, l) in r.Notes)
                {
                    var d = l * half;
                    if (n > 0)
                    {
                        // The melody plays an octave up and rings 0.5 s into the next note, but
                        // not beyond the end of the buffer.
                        s.Pluck(t, Math.Min(d + 0.5, total - t), Midi(n + 12), 0.35, r.Timbre, 0.35);
                        // The bass follows the pitch class of the melody note: F or A gives F
                        // (53), G, B or D gives G (43), and the rest give C (48). For example 69 %
                        // 12 = 9, so the bass is 53.
                        var root = (n % 12) switch { 5 or 9 => 53, 7 or 11 or 2 => 43, _ => 48 };
                        s.Tone(t, d, Midi(root), 0.16, Wave.Triangle, 0.01, 0.4, 0, 0.03);
                    }
                    // Time moves on for rests as well, so this stays outside the note check.
                    t += d;
                }
            }
            s.Normalize(0.75);
            EncodeOgg(s.Buf, $"rhymes/{r.Name}");
        }
    }

    /// <summary>
    /// rel is a path below _dir without its extension and may hold a subfolder, which is created
    /// here.
    /// </summary>
    void EncodeOgg(float[] samples, string rel)
    {
        // The name is fixed, so tunes must be encoded one at a time; the next call reuses the
        // path.
        var tmp = Path.Combine(Path.GetTempPath(), "assetforge_ogg.wav");
        File.WriteAllBytes(tmp, Wav(samples));
        var path = Path.Combine(_dir, rel + ".ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var args = new List<string> { "-i", tmp, "-c:a", "libvorbis", "-q:a", "2" };
        // ffmpeg applies options to the output file that follows them, so these have to come
        // before path.
        args.AddRange(Tools.BitExact);
        args.Add(path);
        forge.Tools.Ffmpeg(args);
        File.Delete(tmp);
        forge.Record(path, Src + " (traditional tune), encoded to Ogg Vorbis by ffmpeg", Lic);
    }

    void SaveMusicLoop()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "assetforge_music.wav");
        File.WriteAllBytes(tmp, Wav(MusicLoop()));
        var path = Path.Combine(_dir, "music_loop.ogg");
        // Same steps as EncodeOgg, but at the higher quality setting 3 and directly in _dir, which
        // already exists.
        var args = new List<string> { "-i", tmp, "-c:a", "libvorbis", "-q:a", "3" };
        args.AddRange(Tools.BitExact);
        args.Add(path);
        forge.Tools.Ffmpeg(args);
        File.Delete(tmp);
        forge.Record(path, Src + ", encoded to Ogg Vorbis by ffmpeg", Lic);
    }

    /// <summary>The app's audio tags mapped to the clip paths above, so registries can be filled from data.</summary>
    void WriteTags()
    {
        // Values are clip paths without an extension. Those under sounds/ repeat the names given
        // to Save and SaveMusicLoop, so renaming a clip means changing both places. Several tags
        // may share a clip, as MatchIncorrect and PuzzleIncorrect share buzz.
        var map = new JsonObject
        {
            ["OnClick"] = "sounds/click",
            ["OnKeyPress"] = "sounds/key_press",
            ["OnSuccess"] = "sounds/success",
            ["OnFailure"] = "sounds/failure",
            ["achievement"] = "sounds/achievement",
            ["BackgroundMusic"] = "sounds/music_loop",
            ["OnGiantWheelMove"] = "sounds/wheel_creak",
            ["OnGiantWheelRotate"] = "sounds/wheel_ratchet",
            ["Swipe"] = "sounds/swipe",
            ["RotationSound"] = "sounds/whoosh_loop",
            ["ColorSound"] = "sounds/bloop",
            ["OnSelection"] = "sounds/pop",
            ["OnComplete"] = "sounds/ta_da",
            ["MatchCorrect"] = "sounds/correct",
            ["MatchIncorrect"] = "sounds/buzz",
            ["PuzzleCorrect"] = "sounds/puzzle_correct",
            ["PuzzleIncorrect"] = "sounds/buzz",
            ["OnPuzzleComplete"] = "sounds/puzzle_complete",
            ["OnVideoDownload"] = "sounds/download_loop",
            ["OnArrow"] = "sounds/tick",
            ["OnWrong"] = "sounds/wrong",
            ["OnCorrect"] = "sounds/ding",
            ["OnCompleted"] = "sounds/ta_da",
            ["PageTurn"] = "sounds/page_turn",
            ["Piano"] = "sounds/piano_c4",
            ["CheerUp"] = "voice/en/cheerup",
            ["callthegrownupstohelp"] = "voice/en/callthegrownupstohelp",
            ["awesome"] = "voice/en/awesome",
            ["goodjob"] = "voice/en/goodjob",
            ["congratulations"] = "voice/en/congratulations",
            ["fantastic"] = "voice/en/fantastic",
            ["excellent"] = "voice/en/excellent",
            ["brilliant"] = "voice/en/brilliant",
            ["OnNoInternetConnection"] = "voice/en/nointernet",
        };
        var path = Path.Combine(_dir, "tags.json");
        IoUtil.WriteAllTextAtomic(path, map.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        forge.Record(path, "AssetForge: tag table", Lic);
    }
}
