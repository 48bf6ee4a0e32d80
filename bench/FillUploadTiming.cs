using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using Raylib_cs;

namespace BrimLark.Bench;

/// <summary>
/// <c>--fill-upload [frames]</c>: one colouring tap as the window pays for it, on a real GL context
/// (Xvfb works): the fill of the largest area of a 1024 x 768 page, then the upload of the whole
/// working texture. Prints the median and the slowest of the frames against the 16.7 ms of a frame.
/// </summary>
public static class FillUploadTiming
{
    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "BrimLark fill and upload");
        Raylib.SetTargetFPS(0);
        var bytes = Resources.LoadBytes("pictures/colouring/house", ResourceKind.Texture);
        var page = TextureCodec.Decode(bytes, "house");
        var working = new Engine.Texture2D(page.Width, page.Height, "working") { IsReadable = true };
        var colors = page.GetPixels32();
        working.SetPixels32(colors);
        var outline = colors.Select(c => c.A != 0).ToArray();
        var blank = Raylib.GenImageColor(working.Width, working.Height, Raylib_cs.Color.White);
        var gpu = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(gpu, working.Pixels);

        var red = new Color32(243, 62, 67);
        var blue = new Color32(63, 102, 195);
        var times = new List<double>();
        var sw = new Stopwatch();
        for (var f = 0; f < frames + 10; f++)
        {
            Raylib.BeginDrawing();
            sw.Restart();
            Texture2dUtilities.DoFloodFill(working, colors, new Vector2(4, 4), outline, (f & 1) == 0 ? red : blue);
            Raylib.UpdateTexture(gpu, working.Pixels);
            Rlgl.DrawRenderBatchActive();
            sw.Stop();
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Raylib.DrawTexture(gpu, 0, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
            if (f >= 10) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Raylib.UnloadTexture(gpu);
        Raylib.CloseWindow();
        times.Sort();
        var median = times[times.Count / 2];
        var worst = times[^1];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "fill + upload over {0} frames: median {1:F2} ms, slowest {2:F2} ms ({3:F0}% / {4:F0}% of a 60 fps frame)",
            times.Count, median, worst, median / 16.667 * 100, worst / 16.667 * 100));
        return 0;
    }
}
