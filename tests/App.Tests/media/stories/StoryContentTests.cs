using BrimLark.App.Tests.Content;
using BrimLark.Engine;

namespace BrimLark.App.Tests.Media.Stories;

/// <summary>The stories shipped in the sample tree: their timings fit their texts and their voice-overs.</summary>
public class StoryContentTests
{
    private const float Tolerance = 0.08f;
    private const float Frame = 0.005f;
    private const float Level = 0.01f;
    private const string Base = "http://127.0.0.1:1";

    public static TheoryData<string> Shipped()
    {
        var data = new TheoryData<string>();
        foreach (var s in Collection().Stories) data.Add(s.StoryName);
        return data;
    }

    private static GameData.StoryCollection Collection()
    {
        var json = File.ReadAllText(Path.Combine(ContentWorld.SampleRoot(), "qz", "brimlark", "android", "json_cdn", "Stories.json"));
        return ContentJson.ParseRecord<GameData.StoryCollection>(json.Replace(ContentHttpServer.BasePlaceholder, Base));
    }

    private static GameData.StoryData Story(string name) => Collection().Stories.Single(s => s.StoryName == name);

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_page_has_one_time_per_word_rising_and_the_record_is_readable(string name)
    {
        var story = Story(name);
        Assert.Null(StoryManager.Problem(story));
        foreach (var page in story.PageList)
        {
            Assert.Equal(StoryManager.GetIndividualWords(page.PageStory).Count, page.TimeStamp.Count);
            Assert.Equal(page.TimeStamp.OrderBy(t => t), page.TimeStamp);
        }
    }

    /// <summary>
    /// Each spoken word starts where its time says: the first 5 ms frame from a little before the
    /// time whose energy rises above a tenth of the clip's loudest frame lies within 80 ms of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shipped))]
    public void Each_word_of_the_voice_over_begins_within_80_ms_of_its_time(string name)
    {
        var story = Story(name);
        var file = story.VoiceOverUrl.Replace(Base, "").TrimStart('/');
        var clip = AudioClip.Decode(File.ReadAllBytes(Path.Combine(ContentWorld.SampleRoot(), file)), "vo");
        var energy = Energy(clip);
        var threshold = Level;
        var late = new List<string>();
        foreach (var page in story.PageList)
        {
            var words = StoryManager.GetIndividualWords(page.PageStory);
            for (var k = 0; k < words.Count; k++)
            {
                // An empty word (two spaces) is silent: it has a time but no sound of its own.
                if (words[k].Length == 0) continue;
                var t = page.TimeStamp[k];
                var onset = Onset(energy, threshold, t - Tolerance);
                if (onset is not { } o || Math.Abs(o - t) > Tolerance)
                    late.Add($"{words[k]} at {t:0.000}: heard at {(onset is { } x ? x.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) : "never")}");
            }
        }
        Assert.True(late.Count == 0, string.Join("; ", late));
    }

    [Fact]
    public void The_onset_measure_finds_a_tone_where_it_starts_and_not_in_silence()
    {
        const int rate = 22050;
        var samples = new float[rate * 2];
        for (var i = (int)(1.2 * rate); i < (int)(1.5 * rate); i++) samples[i] = 0.5f * MathF.Sin(i * 0.1f);
        var energy = Energy(AudioClip.Create("tone", samples, 1, rate));
        var threshold = Level;
        Assert.InRange(Onset(energy, threshold, 1.0f)!.Value, 1.195f, 1.21f);
        Assert.Null(Onset(energy, threshold, 1.6f));
    }

    private static float[] Energy(AudioClip clip)
    {
        var per = Math.Max(1, (int)(clip.Frequency * Frame));
        var frames = new float[clip.Samples / per];
        for (var f = 0; f < frames.Length; f++)
        {
            double sum = 0;
            for (var i = f * per; i < (f + 1) * per; i++)
                for (var c = 0; c < clip.Channels; c++)
                {
                    var v = clip.Data[i * clip.Channels + c];
                    sum += v * v;
                }
            frames[f] = (float)Math.Sqrt(sum / (per * clip.Channels));
        }
        return frames;
    }

    /// <summary>
    /// Seconds of the first rise above the threshold from <paramref name="from"/> on (within 0.4 s):
    /// a frame above it right after one at or below it, so the tail of the word before does not count.
    /// </summary>
    private static float? Onset(float[] energy, float threshold, float from)
    {
        var start = Math.Max(1, (int)(from / Frame));
        var end = Math.Min(energy.Length, start + (int)(0.4f / Frame));
        for (var f = start; f < end; f++)
            if (energy[f] > threshold && energy[f - 1] <= threshold) return f * Frame;
        return null;
    }
}
