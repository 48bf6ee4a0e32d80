namespace BrimLark.Engine.Desktop.Media;

/// <summary>
/// Decoded sound held until it is due. The library hands audio over about a second before it should be
/// heard, each block stamped with the clock time it belongs to; fed straight into the mixer it would
/// play that far ahead of the picture. Blocks go to the mixer's stream once their time comes, and
/// not while paused (their times move on by the length of the pause).
/// </summary>
internal sealed unsafe class TimedSamples
{
    private readonly object gate = new();
    private readonly short[] ring;
    private readonly Queue<(long Due, int Frames)> blocks = new();
    private int read, count;
    private bool paused;
    private long pausedAt;

    /// <param name="sampleRate">Stereo frames a second.</param>
    /// <param name="seconds">How much sound may wait; beyond it the oldest block is dropped.</param>
    public TimedSamples(int sampleRate, double seconds = 3)
    {
        ring = new short[Math.Max(4096, (int)(sampleRate * seconds)) * 2];
    }

    /// <summary>Stereo frames waiting.</summary>
    public int Waiting { get { lock (gate) return count / 2; } }

    /// <summary>Adds a block of interleaved stereo samples due at <paramref name="due"/> (any thread).</summary>
    public void Add(short* samples, int frames, long due) => Add(new ReadOnlySpan<short>(samples, Math.Max(0, frames) * 2), due);

    /// <summary>Adds interleaved stereo samples due at <paramref name="due"/> (any thread).</summary>
    public void Add(ReadOnlySpan<short> samples, long due)
    {
        var n = samples.Length & ~1;
        var frames = n / 2;
        if (n <= 0) return;
        lock (gate)
        {
            if (n > ring.Length) return;
            while (count + n > ring.Length && blocks.Count > 0) DropOldest();
            for (var i = 0; i < n; i++) ring[(read + count + i) % ring.Length] = samples[i];
            count += n;
            blocks.Enqueue((due, frames));
        }
    }

    private void DropOldest()
    {
        var (_, frames) = blocks.Dequeue();
        read = (read + frames * 2) % ring.Length;
        count -= frames * 2;
    }

    /// <summary>Moves every block due by <paramref name="until"/> into <paramref name="target"/> (main thread).</summary>
    public void Release(long until, PcmStream target)
    {
        lock (gate)
        {
            if (paused) return;
            while (blocks.Count > 0 && blocks.Peek().Due <= until)
            {
                var (_, frames) = blocks.Dequeue();
                var n = frames * 2;
                var first = Math.Min(n, ring.Length - read);
                fixed (short* p = ring)
                {
                    target.Write(p + read, first / 2);
                    if (first < n) target.Write(p, (n - first) / 2);
                }
                read = (read + n) % ring.Length;
                count -= n;
            }
        }
    }

    public void Pause(long at)
    {
        lock (gate)
        {
            if (paused) return;
            paused = true;
            pausedAt = at;
        }
    }

    /// <summary>Playing again: what waited is due that much later.</summary>
    public void Resume(long at)
    {
        lock (gate)
        {
            if (!paused) return;
            paused = false;
            var shift = Math.Max(0, at - pausedAt);
            for (var i = blocks.Count; i > 0; i--)
            {
                var (due, frames) = blocks.Dequeue();
                blocks.Enqueue((due + shift, frames));
            }
        }
    }

    /// <summary>Drops what waits (a seek or a flush); a pause stays a pause.</summary>
    public void Clear()
    {
        lock (gate)
        {
            blocks.Clear();
            read = 0;
            count = 0;
        }
    }

    /// <summary>A new track: nothing waits and nothing is paused.</summary>
    public void Reset()
    {
        lock (gate)
        {
            Clear();
            paused = false;
        }
    }
}
