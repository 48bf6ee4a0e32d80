using Raylib_cs;

namespace BrimLark.Engine.Desktop;

/// <summary>
/// The sound card through one Raylib audio stream (stereo float). The engine's mixer hands over each
/// frame's samples; they are queued and fed to the stream as its buffers drain. Without a usable
/// sound device (CI, Xvfb without ALSA) <see cref="TryCreate"/> gives the silent device instead.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per stream buffer (two are in flight: about 46 ms at 44.1 kHz).</summary>
    public const int BufferFrames = 1024;
    /// <summary>Queued sound beyond this many buffers is dropped, so a stalled frame cannot build up lag.</summary>
    private const int MaxQueuedBuffers = 4;

    private readonly AudioStream stream;
    private readonly float[] queue = new float[BufferFrames * 2 * (MaxQueuedBuffers + 2)];
    private readonly float[] chunk = new float[BufferFrames * 2];
    private int queued; // floats in queue
    private bool disposed;

    private RaylibAudioDevice(AudioStream stream, int sampleRate)
    {
        this.stream = stream;
        SampleRate = sampleRate;
    }

    public string Name => "raylib";
    public int SampleRate { get; }
    public bool IsAudible => !disposed;

    /// <summary>
    /// Opens the sound card, or returns a <see cref="NullAudioDevice"/> when there is none (or when
    /// BRIMLARK_AUDIO=null). Never throws.
    /// </summary>
    public static IAudioDevice TryCreate(int sampleRate = 44100)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("BRIMLARK_AUDIO"), "null", StringComparison.OrdinalIgnoreCase))
            return new NullAudioDevice(sampleRate);
        if (!SoundOutput.Likely())
        {
            Log.Warning("No sound card or sound server; sound is muted");
            return new NullAudioDevice(sampleRate);
        }
        try
        {
            SoundOutput.SilenceAlsa();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No sound device; sound is muted");
                return new NullAudioDevice(sampleRate);
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var s = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(s))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("Sound stream could not be opened; sound is muted");
                return new NullAudioDevice(sampleRate);
            }
            var device = new RaylibAudioDevice(s, sampleRate);
            device.Pump();
            Raylib.PlayAudioStream(s);
            return device;
        }
        catch (Exception ex)
        {
            // A missing native audio backend must not stop the app.
            Log.Warning("Sound device failed to start (" + ex.Message + "); sound is muted");
            return new NullAudioDevice(sampleRate);
        }
    }

    /// <summary>Installs the best available device into the engine's mixer.</summary>
    public static void Install(int sampleRate = 44100) => AudioMixer.SetDevice(TryCreate(sampleRate));

    public void Submit(ReadOnlySpan<float> stereo)
    {
        if (disposed) return;
        var n = stereo.Length;
        if (n >= queue.Length)
        {
            stereo = stereo[(n - queue.Length)..];
            n = stereo.Length;
            queued = 0;
        }
        if (queued + n > queue.Length)
        {
            var drop = queued + n - queue.Length;
            Array.Copy(queue, drop, queue, 0, queued - drop);
            queued -= drop;
        }
        stereo.CopyTo(queue.AsSpan(queued));
        queued += n;
        Pump();
    }

    private void Pump()
    {
        for (var guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            var take = Math.Min(queued, chunk.Length);
            Array.Copy(queue, 0, chunk, 0, take);
            if (take < chunk.Length) Array.Clear(chunk, take, chunk.Length - take);
            Array.Copy(queue, take, queue, 0, queued - take);
            queued -= take;
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
        // Keep latency bounded after a stall.
        var max = BufferFrames * 2 * MaxQueuedBuffers;
        if (queued > max)
        {
            var drop = queued - max;
            Array.Copy(queue, drop, queue, 0, max);
            queued = max;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }
        catch (Exception ex) { Log.Warning("Closing the sound device failed: " + ex.Message); }
    }
}
