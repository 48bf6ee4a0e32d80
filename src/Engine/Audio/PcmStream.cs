namespace BrimLark.Engine;

/// <summary>
/// Sound that arrives as it plays (a video's track): one writer thread puts interleaved stereo
/// 16-bit samples in, the mixer takes them out at the device's pace. A full ring drops the oldest.
/// </summary>
public sealed class PcmStream
{
    private readonly float[] ring;
    private readonly object gate = new();
    private int read, count;

    public PcmStream(int sampleRate, float seconds = 2f)
    {
        SampleRate = sampleRate;
        ring = new float[Math.Max(1024, (int)(sampleRate * seconds)) * 2];
    }

    public int SampleRate { get; }
    public float Volume { get; set; } = 1f;
    public string Group { get; set; }
    /// <summary>Sample frames handed to the mixer so far.</summary>
    public long FramesPlayed { get; private set; }
    public int Buffered { get { lock (gate) return count / 2; } }
    /// <summary>Sample frames written so far (the decoded length of the track).</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Adds interleaved stereo samples (any thread).</summary>
    public unsafe void Write(short* samples, int frames)
    {
        lock (gate)
        {
            FramesWritten += frames;
            for (var i = 0; i < frames * 2; i++)
            {
                if (count == ring.Length) { read = (read + 1) % ring.Length; count--; }
                ring[(read + count) % ring.Length] = samples[i] / 32768f;
                count++;
            }
        }
    }

    public void Clear()
    {
        lock (gate) { read = 0; count = 0; }
    }

    /// <summary>Starts counting the written length again (a new track).</summary>
    public void ResetCount()
    {
        lock (gate) FramesWritten = 0;
    }

    /// <summary>Mixes up to <paramref name="frames"/> into <paramref name="mix"/> (null: consume silently).</summary>
    internal void MixInto(float[] mix, int frames, int rate, float gain)
    {
        lock (gate)
        {
            var n = Math.Min(frames, count / 2);
            for (var i = 0; i < n * 2; i++)
            {
                if (mix != null) mix[i] += ring[read] * gain;
                read = (read + 1) % ring.Length;
            }
            count -= n * 2;
            FramesPlayed += n;
        }
    }
}
