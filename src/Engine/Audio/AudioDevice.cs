namespace BrimLark.Engine;

/// <summary>Where mixed sound goes: interleaved stereo floats at <see cref="SampleRate"/>.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    int SampleRate { get; }
    /// <summary>False for a device that discards sound (the mixer then skips mixing but keeps time).</summary>
    bool IsAudible { get; }
    /// <summary>Called once a frame on the main thread with the frame's mixed output.</summary>
    void Submit(ReadOnlySpan<float> stereo);
}

/// <summary>No sound card: sound is dropped, clip time still advances with the frame clock.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public NullAudioDevice(int sampleRate = 44100) { SampleRate = sampleRate; }

    public string Name => "null";
    public int SampleRate { get; }
    public bool IsAudible => false;
    /// <summary>Stereo frames handed over so far (tests read it).</summary>
    public long FramesSubmitted { get; private set; }
    public void Submit(ReadOnlySpan<float> stereo) => FramesSubmitted += stereo.Length / 2;
    public void Dispose() { }
}
