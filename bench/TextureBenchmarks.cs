/*
 * Compares two ways of filling a texture, one call per pixel and one call for a whole array, each
 * followed by a single Apply, with Array.Copy of equally many Color32 values as the floor. Setup
 * allocates everything once, so the benchmarks reuse the same buffers.
 */
using BenchmarkDotNet.Attributes;
using BrimLark.Engine;

namespace BrimLark.Bench;

/// <summary>Writing every pixel of a 1024 x 768 texture and applying it, against a plain copy of the same size.</summary>
[MemoryDiagnoser]
public class TextureBenchmarks
{
    private const int W = 1024, H = 768;
    private Texture2D texture;
    private Color32[] source;
    private Color32[] target;

    [GlobalSetup]
    public void Setup()
    {
        texture = new Texture2D(W, H, "bench");
        source = new Color32[W * H];
        target = new Color32[W * H];
        // Red holds the low byte of the index and green the next: pixel 257 becomes (1, 1, 3,
        // 255).
        for (var i = 0; i < source.Length; i++) source[i] = new Color32((byte)i, (byte)(i >> 8), 3, 255);
    }

    [Benchmark(Baseline = true)]
    public void PlainArrayCopy() => Array.Copy(source, target, source.Length);

    [Benchmark]
    public int SetEveryPixelAndApply()
    {
        var c = new Color32(10, 20, 30, 255);
        // This makes 786,432 SetPixel32 calls per run.
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                texture.SetPixel32(x, y, c);
        texture.Apply();
        return texture.Version;
    }

    [Benchmark]
    public int SetPixelArrayAndApply()
    {
        texture.SetPixels32(source);
        texture.Apply();
        return texture.Version;
    }
}
