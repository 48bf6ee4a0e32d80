using System.Diagnostics;
using Raylib_cs;

namespace BrimLark.Bench;

/// <summary>
/// What a plain Raylib-cs program costs on this machine right now, for the start-up script to set
/// the app's figures against: CPU time on a shared or throttled machine moves by a factor of two
/// from one hour to the next, so only a ratio to work done in the same run compares. Two loops at
/// 60 fps in a 1280 x 720 window: a full redraw (a full-screen picture and 40 small sprites every
/// frame), and a partial one (the frame drawn once, then only a 210 x 170 region with a moving
/// sprite redrawn, scissored, the rest of the back buffer kept). Prints one line per loop.
/// </summary>
public static class PlainRaylibReference
{
    private const int Width = 1280, Height = 720;
    private const double WarmUpSeconds = 2;

    public static int Run(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "plain Raylib-cs reference");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("No window: is DISPLAY set?"); return 1; }
        Raylib.SetTargetFPS(60);
        var picture = Raylib.GenImageGradientLinear(Width, Height, 0, Color.SkyBlue, Color.DarkBlue);
        var sky = Raylib.LoadTextureFromImage(picture);
        Raylib.UnloadImage(picture);
        var checks = Raylib.GenImageChecked(64, 64, 8, 8, Color.White, Color.Orange);
        var sprite = Raylib.LoadTextureFromImage(checks);
        Raylib.UnloadImage(checks);
        try
        {
            var full = Measure(seconds, _ =>
            {
                Raylib.DrawTexture(sky, 0, 0, Color.White);
                for (var i = 0; i < 40; i++) Raylib.DrawTexture(sprite, i * 31 % 1200, i * 17 % 650, Color.White);
            });
            Report("full redraw (a full-screen picture and 40 sprites every frame)", full);
            var partial = Measure(seconds, frame =>
            {
                if (frame == 0) { Raylib.DrawTexture(sky, 0, 0, Color.White); return; }
                Raylib.BeginScissorMode(500, 300, 210, 170);
                Raylib.DrawTexture(sky, 0, 0, Color.White);
                Raylib.DrawTexture(sprite, 500 + frame * 2 % 146, 300 + frame % 106, Color.White);
                Raylib.EndScissorMode();
            });
            Report("partial redraw (a 210 x 170 region with a moving sprite, scissored)", partial);
        }
        finally
        {
            Raylib.UnloadTexture(sprite);
            Raylib.UnloadTexture(sky);
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Report(string what, double cores) =>
        Console.WriteLine($"plain Raylib-cs {what}: {cores:F3} cores");

    /// <summary>Cores the process used per second of wall time while <paramref name="draw"/> ran each frame, after a warm-up.</summary>
    private static double Measure(double seconds, Action<int> draw)
    {
        var process = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        TimeSpan cpuAtStart = default;
        var started = false;
        for (var frame = 0; !Raylib.WindowShouldClose(); frame++)
        {
            if (!started && clock.Elapsed.TotalSeconds >= WarmUpSeconds)
            {
                process.Refresh();
                cpuAtStart = process.TotalProcessorTime;
                clock.Restart();
                started = true;
            }
            if (started && clock.Elapsed.TotalSeconds >= seconds) break;
            Raylib.BeginDrawing();
            draw(frame);
            Raylib.EndDrawing();
        }
        process.Refresh();
        return (process.TotalProcessorTime - cpuAtStart).TotalSeconds / clock.Elapsed.TotalSeconds;
    }
}
