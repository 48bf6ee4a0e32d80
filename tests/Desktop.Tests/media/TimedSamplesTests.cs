/*
 * Checks when TimedSamples hands its blocks over to a PcmStream by passing made-up clock values to
 * Release, Pause and Resume, so no real time passes. Each block is filled with its own number, and
 * the mixed output therefore shows which blocks arrived and in what order.
 */
using BrimLark.Engine;
using BrimLark.Engine.Desktop.Media;

namespace BrimLark.Desktop.Tests.Media;

/// <summary>Decoded sound waits for its time before the mixer gets it (clock in microseconds).</summary>
public class TimedSamplesTests
{
    /// <summary>
    /// Two samples per frame, left and right interleaved, both set to the block's number.
    /// </summary>
    private static void Add(TimedSamples s, short value, int frames, long due)
    {
        var block = new short[frames * 2];
        Array.Fill(block, value);
        s.Add(block, due);
    }

    [Fact]
    public void Blocks_reach_the_mixer_when_due_in_order_and_a_pause_moves_them_on_by_its_length()
    {
        var waiting = new TimedSamples(1000);
        var mixer = new PcmStream(1000, 10);
        Add(waiting, 1, 100, due: 1_000_000);
        Add(waiting, 2, 100, due: 1_100_000);
        Add(waiting, 3, 100, due: 1_200_000);

        waiting.Release(999_999, mixer);
        Assert.Equal(0, mixer.FramesWritten);
        waiting.Release(1_100_000, mixer);
        Assert.Equal(200, mixer.FramesWritten);

        // Paused at 1.15 s for two seconds: the third block is due at 3.2 s.
        waiting.Pause(1_150_000);
        waiting.Release(2_000_000, mixer);
        Assert.Equal(200, mixer.FramesWritten);
        waiting.Resume(3_150_000);
        waiting.Release(3_199_999, mixer);
        Assert.Equal(200, mixer.FramesWritten);
        waiting.Release(3_200_000, mixer);
        Assert.Equal(300, mixer.FramesWritten);
        Assert.Equal(0, waiting.Waiting);

        var mix = new float[600];
        mixer.MixInto(mix, 300, 1000, 32768f);
        // Each block fills 100 stereo frames, so the blocks start at 0, 200 and 400 in the mix.
        Assert.Equal(new float[] { 1, 2, 3 }, new[] { mix[0], mix[200], mix[400] });
    }

    [Fact]
    public void A_full_store_drops_the_oldest_block_and_a_flush_drops_all_but_keeps_a_pause()
    {
        var waiting = new TimedSamples(1000, seconds: 0.001); // the smallest store: 4096 frames
        Add(waiting, 1, 3000, 10);
        Add(waiting, 2, 3000, 20);
        // Together the blocks hold 6000 frames, over the 4096 limit, so the first is dropped
        // whole.
        Assert.Equal(3000, waiting.Waiting);
        var mixer = new PcmStream(1000, 10);
        waiting.Release(long.MaxValue, mixer);
        var mix = new float[2];
        mixer.MixInto(mix, 1, 1000, 32768f);
        Assert.Equal(2, mix[0]);

        Add(waiting, 3, 10, 30);
        waiting.Pause(25);
        waiting.Clear();
        Assert.Equal(0, waiting.Waiting);
        Add(waiting, 4, 10, 40);
        waiting.Release(long.MaxValue, mixer);
        // The pause outlived Clear, so even the latest possible clock value releases nothing and
        // the count stays at 3000.
        Assert.Equal(3000, mixer.FramesWritten);
    }
}
