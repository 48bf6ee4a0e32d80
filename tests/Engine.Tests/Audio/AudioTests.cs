/*
 * Tests audio from bytes to mixed output: decoding, playback position over time, and what reaches
 * a device. Most clips are synthesized by one WAV builder, so their lengths and peaks can be
 * worked out by hand; two compressed fixtures are read from disk. Playback tests run on the host's
 * virtual time, so a second of sound needs no real second. The mixer's device is static, so the
 * test that swaps it puts the default back in a finally block.
 */
using System.Text;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Builds a PCM file of a sine at half amplitude. The chunks take 12 bytes for RIFF, 24 for the
    /// format, 12 for LIST and 8 for the data header, so samples start at byte 56. Only 8 and 16
    /// bits are handled: any value other than 8 writes two bytes per sample.
    /// </summary>
    internal static byte[] Wav(int channels, int rate, int bits, int frames)
    {
        var bytesPer = bits / 8;
        var dataLen = frames * channels * bytesPer;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + dataLen); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * bytesPer); w.Write((short)(channels * bytesPer)); w.Write((short)bits);
        // An extra chunk between format and data, so a decoder that expects the samples right
        // after the format would fail.
        w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(4); w.Write(Encoding.ASCII.GetBytes("INFO"));
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataLen);
        // Counts interleaved samples, not frames, so in stereo the left and right values differ
        // slightly.
        for (var i = 0; i < frames * channels; i++)
        {
            var v = MathF.Sin(i * 0.05f) * 0.5f;
            // Eight-bit WAV is unsigned with silence at 128, so half amplitude spans roughly 64 to
            // 191; 16-bit is signed around 0.
            if (bits == 8) w.Write((byte)(128 + v * 127));
            else w.Write((short)(v * 32767));
        }
        return ms.ToArray();
    }

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    /// <summary>
    /// Columns are name, bytes, channels, rate, and shortest and longest length in seconds. The WAV
    /// lengths are exact, 4000 / 8000 = 0.5 and 22050 / 22050 = 1, while the compressed fixtures
    /// get a range.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float, float> Clips => new()
    {
        { "wav8", Wav(1, 8000, 8, 4000), 1, 8000, 0.5f, 0.5f },
        { "wav16", Wav(2, 22050, 16, 22050), 2, 22050, 1f, 1f },
        { "mp3", Fixture("tone.mp3"), 1, 22050, 0.45f, 0.65f },
        { "ogg", Fixture("tone.ogg"), 2, 22050, 0.74f, 0.76f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_decode_with_their_length_known_headless(string name, byte[] bytes, int channels, int rate, float minLength, float maxLength)
    {
        var clip = AudioClip.Decode(bytes, name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.InRange(clip.Length, minLength - 1e-4f, maxLength + 1e-4f);
        // Samples counts per channel and Data is interleaved, so a stereo clip of 22050 samples
        // holds 44100 values.
        Assert.Equal(clip.Samples * channels, clip.Data.Length);
        // Guards against a decoder that returns the right length but only silence.
        Assert.Contains(clip.Data, v => MathF.Abs(v) > 0.05f);
        Assert.All(clip.Data, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void Bad_audio_bytes_fail_cleanly()
    {
        using var host = new TestHost();
        var wav = Wav(1, 8000, 16, 100);
        // Cuts inside the format chunk, whose 16-byte body starts at byte 20, leaving 10 bytes of
        // it.
        var truncatedFormat = wav[..30];
        Assert.Throws<AudioDecodeException>(() => AudioClip.Decode(truncatedFormat, "short"));
        Assert.Throws<AudioDecodeException>(() => AudioClip.Decode(Encoding.ASCII.GetBytes("hello, not audio"), "text"));
        // Starts with the OggS signature, so the data is recognized as Ogg and then fails.
        // TryDecode returns false and logs where Decode throws.
        Assert.False(AudioClip.TryDecode(new byte[] { 0x4F, 0x67, 0x67, 0x53, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2 }, "ogg", out _));
        Assert.True(host.Logs.Contains("Audio decode failed (ogg)"));
        // a data chunk claiming more than is there: take what is there
        var lying = (byte[])wav.Clone();
        // The samples take the last 200 bytes (100 frames of 2), and the four before them are the
        // data chunk's size field.
        BitConverter.GetBytes(int.MaxValue).CopyTo(lying, lying.Length - 200 - 4);
        Assert.Equal(100, AudioClip.Decode(lying, "lying").Samples);
    }

    [Fact]
    public void A_source_advances_on_virtual_time_and_stops_at_the_end_on_the_null_device()
    {
        using var host = new TestHost();
        Assert.False(AudioMixer.Device.IsAudible);
        var clip = AudioClip.Decode(Wav(1, 8000, 16, 8000), "one-second");
        var go = new GameObject("voice");
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        var finished = 0;
        src.Finished += _ => finished++;
        var activity = new List<string>();
        // Stamps each event with unscaled time. The invariant culture keeps the decimal point, so
        // the strings match on any machine.
        AudioMixer.Activity += (s, c, what) => activity.Add(c.Name + ":" + what + "@" + Time.UnscaledTime.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        host.RunFor(0.5f);
        Assert.Equal(0.5f, src.Time, 2);

        src.Pause();
        host.RunFor(0.3f);
        Assert.Equal(0.5f, src.Time, 2);
        Assert.False(src.IsPlaying);
        src.UnPause();
        host.RunFor(0.25f);
        Assert.Equal(0.75f, src.Time, 2);
        host.RunFor(0.3f);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, finished);
        Assert.Equal(0f, src.Time);
        // Paused time does not count: play runs from 0.00 to 0.50, resumes at 0.80 and needs
        // another 0.50, so the end falls at 1.30. Finished came once, and the position went back
        // to 0.
        Assert.Equal(new[] { "one-second:play@0.00", "one-second:pause@0.50", "one-second:unpause@0.80", "one-second:end@1.30" }, activity);
    }

    [Fact]
    public void Looping_pitch_and_seek_move_the_read_position_as_expected()
    {
        using var host = new TestHost();
        var clip = AudioClip.Decode(Wav(2, 8000, 16, 4000), "half");
        var looped = new GameObject("loop").AddComponent<AudioSource>();
        looped.Clip = clip;
        looped.Loop = true;
        looped.Play();
        var fast = new GameObject("fast").AddComponent<AudioSource>();
        // Ten seconds long, so the fast source cannot reach its end during the run.
        fast.Clip = AudioClip.Decode(Wav(1, 8000, 16, 80000), "ten");
        fast.Pitch = 3.17f;
        fast.Play();
        fast.Time = 2f;
        host.RunFor(1.2f);
        Assert.True(looped.IsPlaying);
        // The clip lasts 0.5 s, so 1.2 s is two full loops plus 0.2. The other source seeks to 2
        // and advances 1.2 * 3.17 = 3.8, to about 5.8.
        Assert.Equal(0.2f, looped.Time, 2);
        Assert.Equal(2f + 1.2f * 3.17f, fast.Time, 1);
        Assert.Equal(3.17f, fast.Pitch);

        looped.GameObject.SetActive(false);
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_an_audible_device_gets_mixed_sound()
    {
        using var host = new TestHost();
        var device = new CaptureDevice();
        AudioMixer.SetDevice(device);
        try
        {
            var go = new GameObject("music");
            // Deactivated before the source is added, so that clip, volume and PlayOnAwake are set
            // before it is first enabled.
            go.SetActive(false);
            var src = go.AddComponent<AudioSource>();
            src.Clip = AudioClip.Decode(Wav(1, 44100, 16, 44100), "tone");
            src.PlayOnAwake = true;
            src.Volume = 0.5f;
            Assert.False(src.IsPlaying);
            go.SetActive(true);
            Assert.True(src.IsPlaying);
            host.Frames(3);
            // Three steps of 1/60 s at 44100 Hz make 3 * 735 = 2205 frames.
            Assert.InRange(device.Frames, 2000, 2300);
            var peak = device.Peak;
            // Half-amplitude sine times volume 0.5 gives a peak near 0.25.
            Assert.InRange(peak, 0.2f, 0.26f);
            AudioListener.Volume = 0;
            // Peak only ever grows, so it is reset to measure the muted frames alone.
            device.Peak = 0;
            host.Frames(2);
            Assert.Equal(0f, device.Peak);
        }
        finally { AudioMixer.SetDevice(null); }
    }

    private sealed class CaptureDevice : IAudioDevice
    {
        public long Frames;
        public float Peak;
        public string Name => "capture";
        public int SampleRate => 44100;
        public bool IsAudible => true;
        public void Submit(ReadOnlySpan<float> stereo)
        {
            // The buffer is interleaved stereo, two floats to a frame.
            Frames += stereo.Length / 2;
            foreach (var v in stereo) Peak = Math.Max(Peak, MathF.Abs(v));
        }
        public void Dispose() { }
    }
}
