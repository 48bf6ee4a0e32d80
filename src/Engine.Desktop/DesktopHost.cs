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
    public string? ScreenshotPath { get; set; }
    /// <summary>Builds the first scene once the window, input and fonts exist.</summary>
    public Action? Setup { get; set; }
    /// <summary>Redraw every frame in full, even when nothing changed (comparisons, debugging).</summary>
    public bool RedrawAlways { get; set; }
    /// <summary>After every partial redraw, draw the frame again in full and count frames whose pixels differ.</summary>
    public bool VerifyPartialRedraw { get; set; }
    /// <summary>Longest frame the clock reports (a stall or a breakpoint does not leap the game ahead).</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;
    /// <summary>No frame cap (and no vsync if set before the window opens): frames follow each other as fast as they draw; read each frame.</summary>
    public bool Uncapped { get; set; }
    /// <summary>Above 0, every frame advances the game by this many seconds whatever the wall clock says; read each frame.</summary>
    public float FixedDeltaTime { get; set; }

    /// <summary>Reads <c>--frames N</c>, <c>--screenshot PATH</c>, <c>--size WxH</c>, <c>--redraw-always</c>, <c>--verify-redraw</c> from the command line.</summary>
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
                case "--redraw-always":
                    o.RedrawAlways = true; break;
                case "--verify-redraw":
                    o.VerifyPartialRedraw = true; break;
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
    private static RaylibRenderer renderer = null!;
    private static DesktopOptions current = null!;
    private static int frame;
    private static bool screenshotTaken;

    /// <summary>Raised after each frame with the wall time since the previous one ended, in seconds (start-up probes).</summary>
    public static event Action<double>? FrameEnded;
    private static readonly Stopwatch frameClock = new();
    private static readonly Stopwatch workClock = new();

    /// <summary>Seconds the frame that just ended worked, its wait for its turn left out (start-up probes).</summary>
    public static double LastFrameWork { get; private set; }

    /// <summary>Frames drawn so far by the running host.</summary>
    public static int FrameCount => frame;
    public static bool IsRunning { get; private set; }

    /// <returns>The process exit code: 0 on a clean close, 1 if the screenshot could not be written.</returns>
    public static int Run(DesktopOptions options)
    {
        current = options ?? new DesktopOptions();
        var flags = (ConfigFlags)0;
        if (current.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (current.VSync && !current.Uncapped) flags |= ConfigFlags.VSyncHint;
        NativeHeap.Configure();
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
        bufferAge = ProbeBufferAge();
        ResetRedraw();

        RaylibAudioDevice.Install();
        // libvlc reads its plugins when it starts (about 40 MB resident): not before the first video.
        Engine.Media.VideoPlayers.Platform = NewVideoPlayer;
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
            if (current.Setup is { } setup) Safe.Run(setup, "DesktopHost.Setup");
            // The first scene is built now, so the first frame shows it rather than an empty one.
            SceneManager.ProcessPendingLoad();
            var paused = false;
            var clock = Stopwatch.StartNew();
            frameClock.Restart();
            var last = clock.Elapsed.TotalSeconds;
            while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested)
            {
                workClock.Restart();
                var nowPaused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
                if (nowPaused != paused) { paused = nowPaused; Runtime.SetPaused(paused); }
                var now = clock.Elapsed.TotalSeconds;
                var dt = frame == 0 ? 1f / 60f : current.FixedDeltaTime > 0 ? current.FixedDeltaTime : (float)Math.Min(now - last, current.MaxDeltaTime);
                last = now;
                Runtime.Tick(dt);
                var ended = FrameEnded;
                LastFrameWork = workClock.Elapsed.TotalSeconds;
                if (ended != null) { var took = frameClock.Elapsed.TotalSeconds; frameClock.Restart(); Safe.Run(ended, took, "DesktopHost.FrameEnded"); }
                if (current.MaxFrames > 0 && frame >= current.MaxFrames) break;
                CollectWhileWaiting();
                Pace();
            }
            if (current.ScreenshotPath is not null && !screenshotTaken) ok = false;
            if (current.VerifyPartialRedraw)
                Console.WriteLine($"Partial redraw check: {verified} partial frames compared with a full redraw, {mismatched} differed (most pixels apart: {worstPixels})");
        }
        finally
        {
            IsRunning = false;
            Runtime.Shutdown();
            AudioMixer.SetDevice(null!);
            fonts.Dispose();
            renderer.Dispose();
            Fonts.Provider = new FallbackFontProvider();
            Input.Backend = null!;
            Raylib.CloseWindow();
        }
        return ok ? 0 : 1;
    }

    // GPU copies of pictures nothing draws after a scene change are freed (see TextureSweep); every
    // few seconds those of collected textures are, without waiting for finalisers, and the C heaps
    // are trimmed: what the runtime's and the driver's threads free inside a heap, below what they
    // still use, goes back to the system only then (5-6 MB 20 s after the menu here).
    private const int CollectedSweepFrames = 300;
    private static readonly TextureSweep sweep = new();

    private static bool collectAfterFrame;
    private static volatile bool collected;

    private static void TrackTextures(DrawCommandList list)
    {
        var swept = sweep.Track(list);
        // Once the left scene's pictures are gone, one collection hands back what the collector still
        // holds (see CollectWhileWaiting); the GPU copies of what it collected go the frame after.
        if (swept) collectAfterFrame = true;
        var afterCollection = collected;
        if (afterCollection) collected = false;
        if (!swept && !afterCollection && frame % CollectedSweepFrames != 0) return;
        RaylibRenderer.SweepCollected();
        RaylibRenderer.FreeReleased();
        // 0.2-1.6 ms here, off the frame; the C library takes its own locks.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => NativeHeap.Trim(), null);
    }

    // Aggressive: compacting, the large-object heap too, and free regions handed back at once (a
    // forced collection left about 17 MB of them committed at the menu); about 20 ms here. It runs on
    // a worker as the frame goes to wait for its turn: the main thread sleeps outside managed code
    // meanwhile, so the wait covers most of it instead of the frame growing by all of it.
    private static void CollectWhileWaiting()
    {
        if (!collectAfterFrame) return;
        collectAfterFrame = false;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            collected = true;
        }, null);
    }

    private static bool videoWarned;

    private static Engine.Media.IVideoPlayer? NewVideoPlayer()
    {
        if (Media.VlcVideoPlayer.IsAvailable) return new Media.VlcVideoPlayer();
        if (!videoWarned) Log.Warning("No video decoder, videos show a placeholder: " + Media.VlcVideoPlayer.UnavailableReason);
        videoWarned = true;
        return null;
    }

    // ---- drawing only what changed ----
    // A frame is recorded as commands first. Nothing changed: nothing is drawn or swapped (the
    // picture on screen stays; input is still polled). Something changed: only the rectangles where
    // this frame differs from the one the back buffer holds are redrawn, when the window system keeps
    // the back buffer (probed at start); otherwise the whole frame is drawn.

    /// <summary>Seconds between repaints of an unchanged screen (the kept picture swapped again, else a full redraw): a window uncovered repaints without an expose event.</summary>
    public const double RefreshSeconds = 2.0;
    /// <summary>Past this share of the screen a partial redraw costs more than a full one.</summary>
    private const float FullRedrawShare = 0.6f;

    private static readonly Stack<DrawCommandList> spareLists = new();
    private static readonly DrawCommandList?[] kept = new DrawCommandList?[2];
    private static readonly List<BrimLark.Engine.UI.Rect> damage = new();
    private static readonly Stopwatch paceClock = new();
    private static readonly Stopwatch sinceFull = new();
    private static int bufferAge;
    private static int lastWidth, lastHeight;
    private static bool lastFocused;
    private static int verified, mismatched, worstPixels;

    /// <summary>How many frames before the back buffer's content is from (1 kept, 2 swapped, 0 unknown: full redraws).</summary>
    public static int BackBufferAge => bufferAge;
    public static int FramesDrawnFull { get; private set; }
    public static int FramesDrawnPartly { get; private set; }
    public static int FramesSkipped { get; private set; }
    /// <summary>The commands of the last frame drawn (diagnostics: draws and texture switches per frame).</summary>
    public static DrawCommandList? LastFrame => kept[0];
    /// <summary>Where the last partly redrawn frame was redrawn (diagnostics).</summary>
    public static IReadOnlyList<BrimLark.Engine.UI.Rect> LastDamage => damage;

    private static void ResetRedraw()
    {
        kept[0] = kept[1] = null;
        lastWidth = lastHeight = 0;
        verified = mismatched = worstPixels = 0;
        FramesDrawnFull = FramesDrawnPartly = FramesSkipped = 0;
        paceClock.Restart();
        nextFrameAt = 0;
        sinceFull.Restart();
    }

    /// <summary>Two frames of known (nearly black) colours, then what the back buffer holds before the next.</summary>
    private static int ProbeBufferAge()
    {
        var first = new Raylib_cs.Color(8, 0, 0, 255);
        var second = new Raylib_cs.Color(0, 8, 0, 255);
        Raylib.BeginDrawing(); Raylib.ClearBackground(first); Raylib.EndDrawing();
        Raylib.BeginDrawing(); Raylib.ClearBackground(second); Raylib.EndDrawing();
        Raylib.BeginDrawing();
        var img = Raylib.LoadImageFromScreen();
        int age;
        try
        {
            var a = Raylib.GetImageColor(img, 0, 0);
            var b = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
            static bool Is(Raylib_cs.Color c, Raylib_cs.Color want) => c.R == want.R && c.G == want.G && c.B == want.B;
            age = Is(a, second) && Is(b, second) ? 1 : Is(a, first) && Is(b, first) ? 2 : 0;
        }
        finally { Raylib.UnloadImage(img); }
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        return age;
    }

    private static DrawCommandList TakeList() => spareLists.Count > 0 ? spareLists.Pop() : new DrawCommandList();

    private static void Recycle(DrawCommandList list)
    {
        if (list == null) return;
        list.Begin(list.ScreenSize);
        spareLists.Push(list);
    }

    private static void DrawFrame()
    {
        frame++;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var list = TakeList();
        list.Begin(new System.Numerics.Vector2(w, h));
        FrameRenderer.DrawFrame(list);
        GUI.Context = list;
        GUI.ResetAreas();
        Runtime.RunGui();
        GUI.Context = null!;
        TrackTextures(list);

        var shot = current.ScreenshotPath is not null && current.MaxFrames > 0 && frame == current.MaxFrames;
        var focused = Raylib.IsWindowFocused();
        var refresh = sinceFull.Elapsed.TotalSeconds >= RefreshSeconds;
        var forced = current.RedrawAlways || shot || kept[0] == null
                     || Raylib.IsWindowResized() || w != lastWidth || h != lastHeight || focused != lastFocused
                     || (refresh && bufferAge != 1);
        lastWidth = w; lastHeight = h; lastFocused = focused;
        // Whatever the back buffer holds, an unchanged frame needs no swap: the screen shows it already.
        if (!forced && !FrameDamage.Compare(kept[0]!, list, damage))
        {
            // A kept back buffer holds this very picture: swapping it repaints an uncovered window for almost nothing.
            if (refresh) { Present(); Recycle(list); }
            else Skip(list);
            Record(null, false);
            return;
        }
        var full = forced || bufferAge == 0 || kept[bufferAge - 1] == null;
        if (!full && bufferAge == 2) FrameDamage.Compare(kept[1]!, list, damage);
        if (!full && FrameDamage.Pixels(damage) > FullRedrawShare * w * h) full = true;

        Raylib.BeginDrawing();
        Draw(list, full ? null : damage);
        // Every swap of a kept back buffer shows the whole picture again.
        if (full || bufferAge == 1) sinceFull.Restart();
        if (full) FramesDrawnFull++;
        else
        {
            FramesDrawnPartly++;
            if (current.VerifyPartialRedraw) Verify(list);
        }
        if (shot)
        {
            screenshotTaken = current.ScreenshotPath is { } path && RaylibRenderer.CaptureScreen(path);
            if (!screenshotTaken) Log.Error("Could not write the screenshot to " + current.ScreenshotPath);
        }
        Raylib.EndDrawing();
        Record(list, full);
        if (kept[1] is { } old) Recycle(old);
        kept[1] = kept[0];
        kept[0] = list;
    }

    // ---- a plain loop drawing the same pictures (the start-up probe's reference) ----
    // Each frame kept: its commands (none when not redrawn) and where it redrew them (none: everywhere).
    private static List<(DrawCommandList? List, BrimLark.Engine.UI.Rect[]? Damage)>? recording;
    private static int recordLeft;

    /// <summary>Keeps a copy of each of the next <paramref name="frames"/> frames: what it drew and where (none for a frame not redrawn); 0 lets the last recording go.</summary>
    public static void RecordFrames(int frames)
    {
        recordLeft = Math.Max(0, frames);
        recording = recordLeft > 0 ? new List<(DrawCommandList?, BrimLark.Engine.UI.Rect[]?)>(recordLeft) : null;
    }

    /// <summary>True once the frames asked for by <see cref="RecordFrames"/> are kept.</summary>
    public static bool RecordingDone => recording != null && recordLeft == 0;

    private static void Record(DrawCommandList? list, bool full)
    {
        if (recordLeft == 0 || recording == null) return;
        recordLeft--;
        if (list == null) { recording.Add((null, null)); return; }
        var copy = new DrawCommandList();
        copy.Begin(list.ScreenSize);
        list.Replay(copy);
        recording.Add((copy, full ? null : damage.ToArray()));
    }

    /// <summary>
    /// Draws the recorded frames over and over for <paramref name="seconds"/>, at the frame rate, with
    /// nothing of the engine run between them (no update, no scene, no recording, no search for what
    /// changed): a plain loop drawing the same pictures in the same places. Blocks the caller; the
    /// next frame is drawn in full.
    /// </summary>
    public static void ReplayRecorded(double seconds)
    {
        var frames = recording is { Count: > 0 } r && recordLeft == 0 ? r : throw new InvalidOperationException("No frames recorded");
        var clock = Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed.TotalSeconds < seconds; i++)
        {
            var (list, where) = frames[i % frames.Count];
            if (list == null) Raylib.PollInputEvents();
            else
            {
                Raylib.BeginDrawing();
                Draw(list, where);
                Raylib.EndDrawing();
            }
            Pace();
        }
        // The back buffer holds a replayed picture now.
        if (kept[1] is { } older) Recycle(older);
        kept[1] = null;
        if (kept[0] is { } last) Recycle(last);
        kept[0] = null;
    }

    /// <summary>The frame's commands into the back buffer: all of them, or only inside <paramref name="regions"/>.</summary>
    private static void Draw(DrawCommandList list, IReadOnlyList<BrimLark.Engine.UI.Rect>? regions)
    {
        renderer.BeginFrame((int)list.ScreenSize.X, (int)list.ScreenSize.Y);
        if (regions == null) list.Replay(renderer);
        else foreach (var r in regions) list.Replay(renderer, r);
        renderer.EndFrame();
    }

    private static void Present()
    {
        FramesSkipped++;
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
        sinceFull.Restart();
    }

    private static void Skip(DrawCommandList list)
    {
        FramesSkipped++;
        Recycle(list);
        Raylib.PollInputEvents();
    }

    private static double nextFrameAt;

    /// <summary>
    /// Holds the frame rate by sleeping to the next frame's time. Raylib's own wait spins for the
    /// last part of every frame, a twentieth of a core for nothing; frames come on a fixed beat
    /// (a late one does not make the next ones hurry).
    /// </summary>
    private static void Pace()
    {
        var now = paceClock.Elapsed.TotalSeconds;
        var fps = current.Uncapped ? 0 : AppInfo.TargetFrameRate;
        if (fps <= 0) { nextFrameAt = now; return; }
        var period = 1.0 / fps;
        nextFrameAt = Math.Max(nextFrameAt + period, now);
        var ms = (int)((nextFrameAt - now) * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }

    /// <summary>Reads the partly redrawn frame, draws it again in full (every picture blended) and counts the pixels apart.</summary>
    private static unsafe void Verify(DrawCommandList list)
    {
        Rlgl.DrawRenderBatchActive();
        var partial = Raylib.LoadImageFromScreen();
        // The reference blends everything: the unblended opaque pictures are checked against it too.
        renderer.DrawOpaqueUnblended = false;
        Draw(list, null);
        renderer.DrawOpaqueUnblended = true;
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        try
        {
            var n = partial.Width * partial.Height * 4;
            var a = new ReadOnlySpan<byte>(partial.Data, n);
            var b = new ReadOnlySpan<byte>(whole.Data, n);
            var apart = 0;
            for (var i = 0; i < n; i += 4)
                if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) apart++;
            verified++;
            if (apart > 0) { mismatched++; worstPixels = Math.Max(worstPixels, apart); }
        }
        finally
        {
            Raylib.UnloadImage(partial);
            Raylib.UnloadImage(whole);
        }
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
