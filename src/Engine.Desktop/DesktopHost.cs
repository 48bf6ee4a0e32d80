using System.Diagnostics;
using BrimLark.Engine.UI;
using Raylib_cs;

namespace BrimLark.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "BrimLark";
    public bool Resizable { get; set; } = true;
    public bool VSync { get; set; } = true;
    /// <summary>Stop after this many frames (CI runs); 0 runs until the window closes or the app quits.</summary>
    public int MaxFrames { get; set; }
    /// <summary>Write a PNG of the last frame here (absolute or relative to the working folder).</summary>
    public string ScreenshotPath { get; set; }
    /// <summary>Builds the first scene once the window, input and fonts exist.</summary>
    public Action Setup { get; set; }
    /// <summary>Longest frame the clock reports (a stall or a breakpoint does not leap the game ahead).</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    /// <summary>Reads <c>--frames N</c>, <c>--screenshot PATH</c>, <c>--size WxH</c> from the command line.</summary>
    public static DesktopOptions FromArgs(string[] args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames" when int.TryParse(next, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n):
                    o.MaxFrames = Math.Max(0, n); i++; break;
                case "--screenshot" when next is not null:
                    o.ScreenshotPath = next; i++; break;
                case "--size" when next is not null && next.Split('x') is [var w, var h]
                                   && int.TryParse(w, out var wi) && int.TryParse(h, out var hi):
                    o.Width = Math.Max(320, wi); o.Height = Math.Max(240, hi); i++; break;
            }
        }
        return o;
    }
}

/// <summary>
/// The desktop program's loop: a Raylib window, input read each frame, the engine ticked on real
/// time (clamped), the world and the canvases drawn in the render phase, a clean shutdown.
/// </summary>
public static class DesktopHost
{
    private static RaylibRenderer renderer;
    private static DesktopOptions current;
    private static int frame;
    private static bool screenshotTaken;

    /// <summary>Raised after each frame with the wall time since the previous one ended, in seconds (start-up probes).</summary>
    public static event Action<double> FrameEnded;
    private static readonly Stopwatch frameClock = new();

    /// <summary>Frames drawn so far by the running host.</summary>
    public static int FrameCount => frame;
    public static bool IsRunning { get; private set; }

    /// <returns>The process exit code: 0 on a clean close, 1 if the screenshot could not be written.</returns>
    public static int Run(DesktopOptions options)
    {
        current = options ?? new DesktopOptions();
        var flags = (ConfigFlags)0;
        if (current.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (current.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(current.Width, current.Height, current.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open the window");
            return 2;
        }
        Raylib.SetWindowMinSize(640, 360);
        // Escape is the device back key, not "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        if (AppInfo.TargetFrameRate > 0) Raylib.SetTargetFPS(AppInfo.TargetFrameRate);
        var fps = AppInfo.TargetFrameRate;

        RaylibAudioDevice.Install();
        if (Media.VlcVideoPlayer.IsAvailable) Engine.Media.VideoPlayers.Platform = () => new Media.VlcVideoPlayer();
        else Log.Warning("No video decoder, videos show a placeholder: " + Media.VlcVideoPlayer.UnavailableReason);
        renderer = new RaylibRenderer();
        var fonts = new RaylibFontProvider();
        Fonts.Provider = fonts;
        Input.Backend = new RaylibInput();
        Input.Clipboard = new RaylibClipboard();
        Runtime.RegisterModule(new RenderModule());
        UISystem.EnsureRegistered();
        IsRunning = true;
        frame = 0;
        screenshotTaken = false;
        var ok = true;
        try
        {
            Safe.Run(current.Setup, "DesktopHost.Setup");
            var paused = false;
            var clock = Stopwatch.StartNew();
            frameClock.Restart();
            var last = clock.Elapsed.TotalSeconds;
            while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested)
            {
                if (AppInfo.TargetFrameRate != fps) { fps = AppInfo.TargetFrameRate; Raylib.SetTargetFPS(Math.Max(0, fps)); }
                var nowPaused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
                if (nowPaused != paused) { paused = nowPaused; Runtime.SetPaused(paused); }
                var now = clock.Elapsed.TotalSeconds;
                var dt = frame == 0 ? 1f / 60f : (float)Math.Min(now - last, current.MaxDeltaTime);
                last = now;
                Runtime.Tick(dt);
                var ended = FrameEnded;
                if (ended != null) { var took = frameClock.Elapsed.TotalSeconds; frameClock.Restart(); Safe.Run(ended, took, "DesktopHost.FrameEnded"); }
                if (current.MaxFrames > 0 && frame >= current.MaxFrames) break;
            }
            if (current.ScreenshotPath is not null && !screenshotTaken) ok = false;
        }
        finally
        {
            IsRunning = false;
            Runtime.Shutdown();
            AudioMixer.SetDevice(null);
            fonts.Dispose();
            renderer.Dispose();
            Fonts.Provider = new FallbackFontProvider();
            Input.Backend = null;
            Raylib.CloseWindow();
        }
        return ok ? 0 : 1;
    }

    private static void DrawFrame()
    {
        frame++;
        Raylib.BeginDrawing();
        renderer.BeginFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        FrameRenderer.DrawFrame(renderer);
        GUI.Context = renderer;
        GUI.ResetAreas();
        Runtime.RunGui();
        GUI.Context = null;
        renderer.EndFrame();
        if (current.ScreenshotPath is not null && current.MaxFrames > 0 && frame == current.MaxFrames)
        {
            screenshotTaken = RaylibRenderer.CaptureScreen(current.ScreenshotPath);
            if (!screenshotTaken) Log.Error("Could not write the screenshot to " + current.ScreenshotPath);
        }
        Raylib.EndDrawing();
    }

    private sealed class RenderModule : IEngineModule
    {
        public int Order => 1000;
        public void OnPhase(FramePhase phase)
        {
            if (phase == FramePhase.Render && IsRunning) DrawFrame();
        }
        public void Reset() { }
    }
}
