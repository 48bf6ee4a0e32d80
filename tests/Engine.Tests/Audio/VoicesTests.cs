using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Audio;

/// <summary>Pitch per source and many voices at once through the one mixer (what a piano chord needs).</summary>
public class VoicesTests
{
    private const int Rate = 44100;

    private static AudioClip Sine(string name, float hz, float seconds, float amplitude, int rate = Rate)
    {
        var n = (int)(seconds * rate);
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return AudioClip.Create(name, data, 1, rate);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    [InlineData(3.17f, 1f / 3.17f)]
    public void A_clip_played_faster_ends_sooner_by_its_pitch(float pitch, float expectedSeconds)
    {
        using var host = new TestHost();
        var src = new GameObject("key").AddComponent<AudioSource>();
        src.Clip = Sine("note", 440f, 1f, 0.5f, 8000);
        src.Pitch = pitch;
        float? endedAt = null;
        src.Finished += _ => endedAt = (float)Time.UnscaledTime;
        src.Play();
        host.RunFor(2.5f, 1f / 200f);
        Assert.NotNull(endedAt);
        // Sound starts the frame after Play and ends within the frame that reaches the clip's end.
        Assert.InRange(endedAt.Value, expectedSeconds, expectedSeconds + 2f / 200f + 1e-3f);
    }

    [Fact]
    public void Eight_voices_at_once_are_all_heard_and_the_mix_stays_inside_full_scale()
    {
        using var host = new TestHost();
        var device = new CaptureDevice();
        AudioMixer.SetDevice(device);
        try
        {
            // One recorded note at the eight pitches of a major scale, as the piano's keys play it.
            var note = Sine("c4", 261.63f, 2f, 0.6f);
            int[] steps = { 0, 2, 4, 5, 7, 9, 11, 12 };
            var sources = steps.Select(n =>
            {
                var s = new GameObject("key" + n).AddComponent<AudioSource>();
                s.Clip = note;
                s.Pitch = MathF.Pow(2f, n / 12f);
                return s;
            }).ToList();
            foreach (var s in sources) s.Play();
            host.RunFor(0.6f);

            Assert.All(sources, s => Assert.True(s.IsPlaying));
            Assert.InRange(device.Peak, 0.5f, AudioMixer.Ceiling);
            // Each voice stands out of the mix at its own frequency; a frequency no key plays does not.
            var window = device.Left.Skip(Rate / 10).Take(Rate / 3).ToArray();
            var off = Magnitude(window, 370f);
            foreach (var n in steps)
            {
                var hz = 261.63f * MathF.Pow(2f, n / 12f);
                Assert.True(Magnitude(window, hz) > 10 * off, $"voice at {hz:F1} Hz missing");
            }
        }
        finally { AudioMixer.SetDevice(null); }
    }

    [Fact]
    public void A_quiet_mix_passes_the_limiter_untouched_and_it_recovers_after_a_loud_one()
    {
        var quiet = new float[200];
        for (var i = 0; i < quiet.Length; i++) quiet[i] = 0.4f * MathF.Sin(i * 0.3f);
        var copy = (float[])quiet.Clone();
        using var host = new TestHost();
        AudioMixer.Limit(copy, 100, Rate);
        Assert.Equal(quiet, copy);

        var loud = Enumerable.Repeat(3f, 200).ToArray();
        AudioMixer.Limit(loud, 100, Rate);
        Assert.All(loud, v => Assert.InRange(v, 0f, AudioMixer.Ceiling));
        // A second of quiet later the gain is back: the same quiet block comes through unchanged.
        AudioMixer.Limit(new float[2 * Rate], Rate, Rate);
        copy = (float[])quiet.Clone();
        AudioMixer.Limit(copy, 100, Rate);
        Assert.Equal(quiet, copy);
    }

    private static double Magnitude(float[] x, float hz)
    {
        // Goertzel: the strength of one frequency in the block.
        var k = 2.0 * Math.Cos(2.0 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s0 = v + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - k * s1 * s2) / x.Length;
    }

    private sealed class CaptureDevice : IAudioDevice
    {
        public readonly List<float> Left = new();
        public float Peak;
        public string Name => "capture";
        public int SampleRate => Rate;
        public bool IsAudible => true;
        public void Submit(ReadOnlySpan<float> stereo)
        {
            for (var i = 0; i < stereo.Length; i += 2) Left.Add(stereo[i]);
            foreach (var v in stereo) Peak = Math.Max(Peak, MathF.Abs(v));
        }
        public void Dispose() { }
    }
}
