namespace BrimLark.Engine;

/// <summary>Global listener settings: master volume and pause.</summary>
public static class AudioListener
{
    private static float volume = 1f;

    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While paused, sources hold their place and nothing sounds.</summary>
    public static bool Pause { get; set; }

    internal static void Reset() { volume = 1f; Pause = false; }
}

/// <summary>
/// Mixes every playing source into one stereo stream once a frame, after drawing, and advances the
/// sources' read positions by that frame's real (unscaled) length. With no audible device the mix is
/// skipped but positions still advance, so clip timings hold headless.
/// </summary>
public static class AudioMixer
{
    private static IAudioDevice device = new NullAudioDevice();
    private static readonly List<AudioSource> active = new();
    private static readonly List<AudioSource> mixing = new();
    private static readonly List<Voice> oneShots = new();
    private static readonly List<PcmStream> streams = new();
    private static readonly Dictionary<string, float> groupVolumes = new(StringComparer.Ordinal);
    private static double frameCarry;
    private static float[] mixBuffer = new float[4096];
    private static float[] silence = new float[4096];

    static AudioMixer()
    {
        WorldState.OnPhase(FramePhase.EndOfFrame, 0, Mix);
    }

    public static IAudioDevice Device => device;

    /// <summary>
    /// What sources do, for logs and tests: (source or null for a sourceless one-shot, clip, what:
    /// "play", "stop", "pause", "unpause", "oneshot", "end"), raised at the moment it happens.
    /// </summary>
    public static event Action<AudioSource, AudioClip, string> Activity;

    internal static void Report(AudioSource source, AudioClip clip, string what)
    {
        var h = Activity;
        if (h is null || clip is null) return;
        try { h(source, clip, what); }
        catch (Exception ex) { Log.Exception(ex, "AudioMixer.Activity"); }
    }

    /// <summary>Installs the output (null falls back to the silent device). The old device is disposed.</summary>
    public static void SetDevice(IAudioDevice newDevice)
    {
        var old = device;
        device = newDevice ?? new NullAudioDevice();
        if (!ReferenceEquals(old, device)) { try { old?.Dispose(); } catch (Exception ex) { Log.Exception(ex, "AudioMixer.SetDevice"); } }
        Log.Info("Audio device: " + device.Name);
    }

    /// <summary>Volume of a named group (sources with that <see cref="AudioSource.Group"/>), 0..1; default 1.</summary>
    public static void SetGroupVolume(string group, float volume) => groupVolumes[group ?? ""] = Math.Clamp(volume, 0f, 1f);
    public static float GetGroupVolume(string group) => group is not null && groupVolumes.TryGetValue(group, out var v) ? v : 1f;

    public static int PlayingCount => active.Count + oneShots.Count;

    /// <summary>Sound fed while it plays (a video's track) joins the mix until removed.</summary>
    public static void AddStream(PcmStream stream)
    {
        if (stream != null && !streams.Contains(stream)) streams.Add(stream);
    }

    public static void RemoveStream(PcmStream stream) => streams.Remove(stream);

    /// <summary>Plays a clip once with no source (a sound "at a point": 2D, so position is ignored).</summary>
    public static void PlayOneShot(AudioClip clip, float volume = 1f, string group = null)
    {
        if (clip is null || clip.Samples == 0) return;
        oneShots.Add(new Voice { Clip = clip, Volume = volume, Pitch = 1f, Group = group, StartFrame = Time.FrameCount });
        Report(null, clip, "oneshot");
    }

    internal static void Activate(AudioSource s) { if (!active.Contains(s)) active.Add(s); }
    internal static void Deactivate(AudioSource s) => active.Remove(s);

    internal static void ResetState()
    {
        active.Clear();
        oneShots.Clear();
        groupVolumes.Clear();
        frameCarry = 0;
        limiterGain = 1f;
        Activity = null;
        AudioListener.Reset();
    }

    internal sealed class Voice
    {
        public AudioClip Clip;
        public double Cursor;
        public float Volume;
        public float Pitch;
        public string Group;
        public int StartFrame;
    }

    /// <summary>Mixes and advances one frame (the frame loop calls it; tests may too).</summary>
    internal static void Mix()
    {
        var rate = device.SampleRate;
        var exact = Time.UnscaledDeltaTime * (double)rate + frameCarry;
        var frames = (int)exact;
        frameCarry = exact - frames;
        if (frames <= 0) return;
        var audible = device.IsAudible && !AudioListener.Pause;
        if (audible)
        {
            if (mixBuffer.Length < frames * 2) mixBuffer = new float[frames * 2];
            Array.Clear(mixBuffer, 0, frames * 2);
        }
        if (!AudioListener.Pause)
        {
            // A source may stop (leave the list) while it mixes: walk a copy, kept between frames.
            mixing.AddRange(active);
            foreach (var s in mixing)
            {
                if (s.IsDestroyed) { active.Remove(s); continue; }
                s.MixInto(audible ? mixBuffer : null, frames, rate);
            }
            mixing.Clear();
            for (var i = oneShots.Count - 1; i >= 0; i--)
            {
                var v = oneShots[i];
                if (v.StartFrame == Time.FrameCount) continue;
                var gain = v.Volume * GetGroupVolume(v.Group) * AudioListener.Volume;
                if (MixVoice(v, audible ? mixBuffer : null, frames, rate, gain, loop: false)) oneShots.RemoveAt(i);
            }
            foreach (var st in streams)
                st.MixInto(audible && st.SampleRate == rate ? mixBuffer : null, frames, rate, st.Volume * GetGroupVolume(st.Group) * AudioListener.Volume);
        }
        if (audible)
        {
            Limit(mixBuffer, frames, rate);
            device.Submit(mixBuffer.AsSpan(0, frames * 2));
        }
        else
        {
            if (silence.Length < frames * 2) silence = new float[frames * 2];
            device.Submit(silence.AsSpan(0, frames * 2));
        }
    }

    /// <summary>Loudest sample the mix hands to the device; many voices at once are turned down to it instead of clipped.</summary>
    public const float Ceiling = 0.98f;
    /// <summary>Seconds the limiter takes to give back most of a gain reduction once the mix is quiet again.</summary>
    public const float LimiterRelease = 0.08f;
    private static float limiterGain = 1f;

    /// <summary>
    /// A peak limiter over the stereo mix: the gain drops at once to whatever keeps a frame under
    /// <see cref="Ceiling"/> and recovers smoothly, so a chord of many voices keeps its shape
    /// instead of being squared off, and a mix under the ceiling passes untouched.
    /// </summary>
    internal static void Limit(float[] mix, int frames, int rate)
    {
        // Kept as the reduction (1 - gain) so the recovery does not stall on float steps near 1.
        var keep = MathF.Exp(-1f / (LimiterRelease * rate));
        var reduction = 1f - limiterGain;
        for (var i = 0; i < frames; i++)
        {
            var l = mix[i * 2];
            var r = mix[i * 2 + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            reduction = reduction < 1e-5f ? 0f : reduction * keep;
            var gain = 1f - reduction;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * gain > Ceiling)
            {
                gain = Ceiling / peak;
                reduction = 1f - gain;
            }
            if (reduction == 0f) { mix[i * 2] = l; mix[i * 2 + 1] = r; continue; }
            mix[i * 2] = Math.Clamp(l * gain, -Ceiling, Ceiling);
            mix[i * 2 + 1] = Math.Clamp(r * gain, -Ceiling, Ceiling);
        }
        limiterGain = 1f - reduction;
    }

    /// <summary>Adds <paramref name="frames"/> output frames of the voice into <paramref name="mix"/> (null: advance only). True when a non-looping voice ended.</summary>
    internal static bool MixVoice(Voice v, float[] mix, int frames, int rate, float gain, bool loop)
    {
        var clip = v.Clip;
        var step = clip.Frequency / (double)rate * Math.Max(0f, v.Pitch);
        var length = clip.Samples;
        if (length == 0) return true;
        if (mix is null || gain <= 0f)
        {
            v.Cursor += step * frames;
            if (v.Cursor >= length - 1e-4)
            {
                if (!loop) { v.Cursor = length; return true; }
                v.Cursor %= length;
            }
            return false;
        }
        var data = clip.Data;
        var ch = clip.Channels;
        for (var i = 0; i < frames; i++)
        {
            if (v.Cursor >= length - 1e-4)
            {
                if (!loop) { v.Cursor = length; return true; }
                v.Cursor %= length;
            }
            var i0 = (int)v.Cursor;
            var frac = (float)(v.Cursor - i0);
            var i1 = i0 + 1 < length ? i0 + 1 : (loop ? 0 : i0);
            float l, r;
            if (ch == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * frac;
            }
            else
            {
                var a = i0 * ch; var b = i1 * ch;
                l = data[a] + (data[b] - data[a]) * frac;
                r = data[a + 1] + (data[b + 1] - data[a + 1]) * frac;
            }
            mix[i * 2] += l * gain;
            mix[i * 2 + 1] += r * gain;
            v.Cursor += step;
        }
        if (v.Cursor >= length - 1e-4)
        {
            if (!loop) { v.Cursor = length; return true; }
            v.Cursor %= length;
        }
        return false;
    }
}
