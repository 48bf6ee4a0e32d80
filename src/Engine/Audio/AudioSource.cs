namespace BrimLark.Engine;

/// <summary>
/// Plays a clip: loop, volume, pitch, mute, play when enabled, pause and resume, seek by time or
/// samples. Its position moves with the real frame time (the mixer advances it once a frame, after
/// drawing), starting the frame after Play; a non-looping clip stops itself at its end.
/// Several sources may sit on one object.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly AudioMixer.Voice voice = new() { Volume = 1f, Pitch = 1f };
    private readonly List<AudioMixer.Voice> shots = new();
    private bool playing;
    private bool paused;
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip Clip
    {
        get => voice.Clip;
        set
        {
            if (ReferenceEquals(voice.Clip, value)) return;
            if (playing) Stop();
            voice.Clip = value;
            voice.Cursor = 0;
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts playing each time the component becomes enabled (and on creation).</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Mixer group whose volume also applies (e.g. "Music", "Sound").</summary>
    public string Group { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate; above 3 is allowed (high notes), below 0 is not.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(value, 0f, 8f);
    }

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;

    /// <summary>Seconds into the clip; setting seeks (clamped to the clip).</summary>
    public float Time
    {
        get => voice.Clip is null ? 0f : (float)(voice.Cursor / voice.Clip.Frequency);
        set { if (voice.Clip is not null) voice.Cursor = Math.Clamp(value, 0f, voice.Clip.Length) * voice.Clip.Frequency; }
    }

    public int TimeSamples
    {
        get => (int)voice.Cursor;
        set { if (voice.Clip is not null) voice.Cursor = Math.Clamp(value, 0, voice.Clip.Samples); }
    }

    /// <summary>Raised when a non-looping clip reached its end by itself.</summary>
    public event Action<AudioSource> Finished;

    /// <summary>From the start of the clip.</summary>
    public void Play()
    {
        if (voice.Clip is null) { Log.Warning("AudioSource.Play without a clip on " + Name, this); return; }
        if (!IsActiveAndEnabled) { Log.Warning("AudioSource.Play on an inactive source: " + Name, this); return; }
        voice.Cursor = 0;
        voice.StartFrame = BrimLark.Engine.Time.FrameCount;
        playing = true;
        paused = false;
        AudioMixer.Activate(this);
        AudioMixer.Report(this, voice.Clip, "play");
    }

    public void Stop()
    {
        if (playing) AudioMixer.Report(this, voice.Clip, "stop");
        playing = false;
        paused = false;
        voice.Cursor = 0;
        shots.Clear();
        AudioMixer.Deactivate(this);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        AudioMixer.Report(this, voice.Clip, "pause");
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        voice.StartFrame = BrimLark.Engine.Time.FrameCount;
        AudioMixer.Report(this, voice.Clip, "unpause");
    }

    /// <summary>Plays a clip over whatever this source plays, with the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || clip.Samples == 0 || !IsActiveAndEnabled) return;
        shots.Add(new AudioMixer.Voice { Clip = clip, Volume = volumeScale, Pitch = 1f, StartFrame = BrimLark.Engine.Time.FrameCount });
        AudioMixer.Activate(this);
        AudioMixer.Report(this, clip, "oneshot");
    }

    /// <summary>Plays a clip once without a source (2D: the position is not used).</summary>
    public static void PlayClipAtPoint(AudioClip clip, System.Numerics.Vector3 position, float volume = 1f) => AudioMixer.PlayOneShot(clip, volume);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && voice.Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();

    internal void MixInto(float[] mix, int frames, int rate)
    {
        var frame = BrimLark.Engine.Time.FrameCount;
        var gain = Mute ? 0f : volume * AudioMixer.GetGroupVolume(Group) * AudioListener.Volume;
        var ended = false;
        if (playing && !paused && voice.Clip is not null && voice.StartFrame != frame)
        {
            voice.Pitch = pitch;
            ended = AudioMixer.MixVoice(voice, mix, frames, rate, gain, Loop);
        }
        for (var i = shots.Count - 1; i >= 0; i--)
        {
            var s = shots[i];
            if (s.StartFrame == frame) continue;
            if (AudioMixer.MixVoice(s, mix, frames, rate, gain * s.Volume, loop: false)) shots.RemoveAt(i);
        }
        if (ended)
        {
            playing = false;
            voice.Cursor = 0;
            AudioMixer.Report(this, voice.Clip, "end");
            var h = Finished;
            if (h != null) Safe.Run(h, this, "AudioSource.Finished");
        }
        if (!playing && shots.Count == 0) AudioMixer.Deactivate(this);
    }
}
