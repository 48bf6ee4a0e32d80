using System.Numerics;
using BenchmarkDotNet.Attributes;
using BrimLark.Engine;

namespace BrimLark.Bench;

/// <summary>
/// One frame of a finger stroke on a 1024 x 768 scratch mask (the 64-texel soft brush, stamps 2
/// texels apart, the finger moving 24 texels a frame) with the erased share kept per tile (only the
/// tiles the stroke touched are recounted), against the same stamps followed by a full recount of
/// the mask. StampOnly shows what the stamps alone cost, so the counting itself can be compared.
/// </summary>
public class EraseProgressBenchmarks
{
    private const int W = 1024, H = 768;
    private const float Step = 24f, Spacing = 2f;
    private EraseMask counted, recounted;
    private EraseBrush brush;
    private Vector2[] path;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        counted = new EraseMask(W, H);
        recounted = new EraseMask(W, H);
        var d = 64;
        var s = new byte[d * d];
        for (var y = 0; y < d; y++)
            for (var x = 0; x < d; x++)
            {
                var dist = MathF.Sqrt((x + 0.5f - 32) * (x + 0.5f - 32) + (y + 0.5f - 32) * (y + 0.5f - 32)) / 31f;
                s[y * d + x] = (byte)(255 * Math.Clamp((1f - dist) / 0.45f, 0f, 1f));
            }
        brush = new EraseBrush(d, d, s);
        // A zig-zag over the whole card, one point per frame.
        var points = new List<Vector2>();
        for (var row = 0; row < 12; row++)
        {
            var y = 32 + row * 64f;
            for (var x = 0f; x <= W; x += Step) points.Add(new Vector2(row % 2 == 0 ? x : W - x, y));
        }
        path = points.ToArray();
    }

    private (Vector2 From, Vector2 To) NextSegment(EraseMask mask)
    {
        frame = (frame + 1) % (path.Length - 1);
        if (frame == 0) mask.Clear();
        return (path[frame], path[frame + 1]);
    }

    [Benchmark(Baseline = true)]
    public float StrokeFrameWithFullRecount()
    {
        var (a, b) = NextSegment(recounted);
        recounted.StampLine(brush, a, b, Spacing);
        return recounted.CountAllErased() / (float)recounted.Total;
    }

    [Benchmark]
    public float StrokeFrameCountedByTiles()
    {
        var (a, b) = NextSegment(counted);
        counted.StampLine(brush, a, b, Spacing);
        return counted.Fraction;
    }

    /// <summary>The recount alone (the reference's counting; the kept counting is CountedByTiles minus StampOnly).</summary>
    [Benchmark]
    public int FullRecountOnly() => recounted.CountAllErased();

    [Benchmark]
    public float StampOnly()
    {
        var (a, b) = NextSegment(recounted);
        recounted.StampLine(brush, a, b, Spacing);
        return 0;
    }
}
