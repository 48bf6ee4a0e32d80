using System.Numerics;
using BenchmarkDotNet.Attributes;
using BrimLark.Engine;
using ImageMagick;

namespace BrimLark.Bench;

/// <summary>
/// The colouring book's fill of the largest area of a 1024 x 768 page (the open background around
/// the drawing, about 600 000 pixels), against ImageMagick's flood fill of the same area of the same
/// page. Each call paints the area in the other of two colours, so every call repaints it all.
/// </summary>
[MemoryDiagnoser]
public class FloodFillBenchmarks
{
    private const string Page = "pictures/colouring/house";
    private static readonly Color32 Red = new(243, 62, 67, 255);
    private static readonly Color32 Blue = new(63, 102, 195, 255);

    private Texture2D working;
    private Color32[] colors;
    private bool[] outline;
    private MagickImage magick;
    private int turn;
    private int magickTurn;

    [GlobalSetup]
    public void Setup()
    {
        var bytes = Resources.LoadBytes(Page, ResourceKind.Texture) ?? throw new InvalidOperationException("page not found: " + Page);
        var page = TextureCodec.Decode(bytes, Page);
        working = new Texture2D(page.Width, page.Height, "working");
        colors = page.GetPixels32();
        working.SetPixels32(colors);
        outline = colors.Select(c => c.A != 0).ToArray();
        magick = new MagickImage(bytes);
        var painted = Texture2dUtilities.DoFloodFill(working, colors, new Vector2(4, 4), outline, Blue);
        magick.FloodFill(new MagickColor(63, 102, 195), 4, (int)magick.Height - 5);
        var rgba = magick.GetPixels().ToByteArray(PixelMapping.RGBA) ?? Array.Empty<byte>();
        var theirs = 0;
        for (var k = 0; k + 3 < rgba.Length; k += 4)
            if (rgba[k] == 63 && rgba[k + 1] == 102 && rgba[k + 2] == 195 && rgba[k + 3] == 255) theirs++;
        Console.WriteLine("// area painted by one fill: ours " + painted + " pixels, ImageMagick's " + theirs);
    }

    [GlobalCleanup]
    public void Cleanup() => magick?.Dispose();

    [Benchmark]
    public int OursFillAndApply() =>
        Texture2dUtilities.DoFloodFill(working, colors, new Vector2(4, 4), outline, (turn++ & 1) == 0 ? Red : Blue);

    [Benchmark(Baseline = true)]
    public void MagickFloodFill()
    {
        // Image rows run top-down there: the same corner is (4, height - 5).
        var c = (magickTurn++ & 1) == 0 ? new MagickColor(243, 62, 67) : new MagickColor(63, 102, 195);
        magick.FloodFill(c, 4, (int)magick.Height - 5);
    }
}
