using System.Diagnostics;
using System.Globalization;
using BrimLark.Engine;
using BrimLark.Engine.Desktop;

namespace BrimLark.Desktop;

/// <summary>
/// What bench/startup.sh reads: <c>--probe startup</c> times the road to the menu and then the idle
/// cost at the menu and on a still screen; <c>--probe memory</c> opens every cabin in turn and comes
/// back, three rounds, telling resident memory after each (after every cabin too with
/// BRIMLARK_PROBE_EACH=1). Both quit when done. Lines start "probe:".
/// </summary>
internal static class StartupProbe
{
    private const double FrameBudget = 1.0 / 60.0;
    private const double IdleSeconds = 20;
    private const double OpeningSeconds = 2;
    private const double LongestFrameWindow = 5;

    private static readonly Stopwatch wall = new();
    private static double sinceLaunchAtStart;
    private static double work, lateByWall;
    private static bool firstFrame, atMenu;
    private static double menuAt;
    private static double longest;
    private static bool longestTold;
    private static bool measuringDrag;
    private static double dragLongest;
    private const float DragSeconds = 4;

    /// <summary>Reads <c>--probe startup|memory</c>; returns false when no probe was asked for.</summary>
    public static bool Install(string[] args)
    {
        var i = Array.IndexOf(args, "--probe");
        if (i < 0 || i + 1 >= args.Length) return false;
        var mode = args[i + 1];
        if (mode != "startup" && mode != "memory") return false;
        wall.Start();
        sinceLaunchAtStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Tell($"window open, app start begins after {Ms(Now)} ms");
        DesktopHost.FrameEnded += OnFrame;
        ShellScenes.MainMenuFirstFrame += () =>
        {
            atMenu = true;
            menuAt = Now;
            var fixedWaits = menuAt - work;
            Tell($"menu first frame after {Ms(menuAt)} ms (work {Ms(work)} ms, fixed waits {Ms(fixedWaits)} ms; by frames' wall time past 1/60 s, wait overshoot included: work {Ms(lateByWall)} ms)");
            ShellRoutineHost.Instance.StartRoutine(mode == "startup" ? Startup() : Memory());
        };
        return true;
    }

    private static double Now => sinceLaunchAtStart + wall.Elapsed.TotalSeconds;

    private static void OnFrame(double took)
    {
        if (!firstFrame)
        {
            firstFrame = true;
            // All before the first frame is work: nothing waits by design before it.
            work = lateByWall = Now;
            Tell($"first frame after {Ms(Now)} ms");
            return;
        }
        // The frame a plain replay ran in took as long as the replay.
        if (replaying) { replaying = false; return; }
        if (took > 0.033) Tell($"long frame: {Ms(took)} ms at {Ms(Now)} ms{(atMenu ? " (menu)" : "")}");
        if (!atMenu)
        {
            // A frame's own work past its 1/60 s; the sleep to the next frame's turn overshoots by a
            // millisecond or so now and then, which is waiting, not work (the wall-clock figure counts it).
            work += Math.Max(0, DesktopHost.LastFrameWork - FrameBudget);
            lateByWall += Math.Max(0, took - FrameBudget);
            return;
        }
        if (measuringDrag) dragLongest = Math.Max(dragLongest, took);
        if (longestTold) return;
        if (Now - menuAt <= LongestFrameWindow) longest = Math.Max(longest, took);
        else
        {
            longestTold = true;
            Tell($"longest frame in the first {LongestFrameWindow:0} s at the menu: {Ms(longest)} ms");
        }
    }

    /// <summary>A finger going round the wheel, a turn every two seconds, as the wheel's own drag handlers see it.</summary>
    private static System.Collections.IEnumerator DragTheWheel()
    {
        var wheel = FerrisWheelController.Live;
        if (wheel == null || wheel.WheelCenter == null) yield break;
        var centre = wheel.WheelCenterOnScreen();
        const float radius = 200;
        BrimLark.Engine.UI.PointerEventData At(float t) =>
            new BrimLark.Engine.UI.PointerEventData { Position = centre + radius * new System.Numerics.Vector2(MathF.Cos(t * MathF.PI), MathF.Sin(t * MathF.PI)) };
        var full = DesktopHost.FramesDrawnFull;
        var cpu = Cpu();
        var started = 0f;
        wheel.OnBeginDrag(At(0));
        measuringDrag = true;
        while (started < DragSeconds)
        {
            started += Time.UnscaledDeltaTime;
            wheel.OnDrag(At(started));
            yield return null;
        }
        measuringDrag = false;
        wheel.OnDragEnd(At(started));
        Tell($"dragging the wheel for {DragSeconds:0} s: longest frame {Ms(dragLongest)} ms, {Cores(cpu, started)} cores, frames drawn in full {DesktopHost.FramesDrawnFull - full}");
        // Back at rest before the still screen is measured.
        yield return new WaitForSecondsRealtime(3f);
    }

    /// <summary>
    /// The engine's own cost at the idle menu: 2 s of its frames are recorded and drawn again and
    /// again with nothing of the engine between them, against the engine drawing the same menu,
    /// in turns of 5 s (the machine's load moves meanwhile).
    /// </summary>
    private static System.Collections.IEnumerator AgainstPlainReplay()
    {
        DesktopHost.RecordFrames(ReplayFrames);
        while (!DesktopHost.RecordingDone) yield return null;
        double plain = 0, engine = 0;
        for (var turn = 0; turn < 2; turn++)
        {
            replaying = true;
            var (cpu, at) = (Cpu(), Now);
            DesktopHost.ReplayRecorded(ReplayTurnSeconds);
            plain += (Cpu() - cpu).TotalSeconds / (Now - at) / 2;
            // The frame after the replay is drawn in full and catches up on the time it took.
            yield return new WaitForSecondsRealtime(1f);
            (cpu, at) = (Cpu(), Now);
            yield return new WaitForSecondsRealtime((float)ReplayTurnSeconds);
            engine += (Cpu() - cpu).TotalSeconds / (Now - at) / 2;
        }
        DesktopHost.RecordFrames(0);
        Tell($"the idle menu's frames drawn by a plain loop with nothing of the engine between them, {2 * ReplayTurnSeconds:0} s: " +
             $"{plain.ToString("0.000", CultureInfo.InvariantCulture)} cores; the engine drawing the same menu: {engine.ToString("0.000", CultureInfo.InvariantCulture)} cores, " +
             $"{(engine / plain).ToString("0.00", CultureInfo.InvariantCulture)}x");
    }

    private const int ReplayFrames = 120;
    private const double ReplayTurnSeconds = 5;
    private static bool replaying;

    private static System.Collections.IEnumerator Startup()
    {
        var cpu = Cpu();
        var frames = Frames();
        yield return new WaitForSecondsRealtime((float)OpeningSeconds);
        // The same 20 s without the wheel's opening, which redraws the whole screen every frame.
        var settledCpu = Cpu();
        var settledFrames = Frames();
        yield return new WaitForSecondsRealtime((float)(IdleSeconds - OpeningSeconds));
        Tell($"idle CPU at the menu over {IdleSeconds:0} s: {Cores(cpu, IdleSeconds)} cores ({FramesSince(frames)}); " +
             $"after its {OpeningSeconds:0} s opening: {Cores(settledCpu, IdleSeconds - OpeningSeconds)} cores ({FramesSince(settledFrames)})");
        Tell($"resident memory {IdleSeconds:0} s after the menu: {ResidentKilobytes()} kB ({Detail()})");
        Tell("menu frame: " + DrawWork(DesktopHost.LastFrame));
        yield return AgainstPlainReplay();
        yield return DragTheWheel();
        // The still screen: the grown-ups' question over the menu, waiting for an answer.
        ShellSeams.InitializeLock(() => { }, () => { });
        yield return new WaitForSecondsRealtime(2f);
        cpu = Cpu();
        frames = Frames();
        yield return new WaitForSecondsRealtime((float)IdleSeconds);
        Tell($"idle CPU on a still screen (the grown-ups' question over the menu) over {IdleSeconds:0} s: {Cores(cpu, IdleSeconds)} cores ({FramesSince(frames)})");
        if (ParentalLockSystem.IsSpawnedAlready) ParentalLockSystem.Instance?.PressBack();
        UIPopupBox.Instance?.OnNo();
        // The first cabin's scene, waiting for a tap (its chosen colour bounces).
        var wheel = FerrisWheelController.Live;
        var cabin = FerrisWheelController.Cabins.FirstOrDefault(c => c != null && !c.IsDestroyed && c.MenuIndex == 0);
        if (wheel != null && cabin != null)
        {
            var target = FerrisWheelController.Menuitems[0].Scene.GetDescription();
            wheel.canclick = true;
            wheel.OnClickButton(cabin.Thumbnail);
            var waited = 0f;
            while (SceneManager.ActiveScene?.Name != target && waited < 10f) { waited += Time.UnscaledDeltaTime; yield return null; }
            yield return new WaitForSecondsRealtime(3f);
            cpu = Cpu();
            frames = Frames();
            yield return new WaitForSecondsRealtime((float)IdleSeconds);
            Tell($"idle CPU in {SceneManager.ActiveScene?.Name} waiting for a tap over {IdleSeconds:0} s: {Cores(cpu, IdleSeconds)} cores ({FramesSince(frames)})");
        }
        Runtime.RequestQuit();
    }

    private static System.Collections.IEnumerator Memory()
    {
        var menu = EScenes.MainMenu.GetDescription();
        Tell($"resident memory at the menu: {ResidentKilobytes()} kB ({Detail()})");
        for (var round = 1; round <= 3; round++)
        {
            for (var index = 0; index < FerrisWheelController.Menuitems.Count; index++)
            {
                var wheel = FerrisWheelController.Live;
                while (wheel == null || !FerrisWheelController.isLoadAnimationOver) { yield return null; wheel = FerrisWheelController.Live; }
                var cabin = FerrisWheelController.Cabins.FirstOrDefault(c => c != null && !c.IsDestroyed && c.MenuIndex == index);
                if (cabin == null) continue;
                var target = FerrisWheelController.Menuitems[index].Scene.GetDescription();
                // As a tap does: the press arms the click.
                wheel.canclick = true;
                wheel.OnClickButton(cabin.Thumbnail);
                var waited = 0f;
                while (SceneManager.ActiveScene?.Name != target && waited < 10f) { waited += Time.UnscaledDeltaTime; yield return null; }
                yield return new WaitForSecondsRealtime(2f);
                // An ad on screen takes every tap: a child closes it before going back.
                if (AppServices.Ads is BrimLark.Platform.HouseAdsService ads && ads.CloseInterstitial())
                    yield return new WaitForSecondsRealtime(0.5f);
                UISceneLoader.Instance?.LoadScene(menu, true);
                waited = 0f;
                while (SceneManager.ActiveScene?.Name != menu && waited < 10f) { waited += Time.UnscaledDeltaTime; yield return null; }
                yield return new WaitForSecondsRealtime(2f);
                if (Environment.GetEnvironmentVariable("BRIMLARK_PROBE_EACH") == "1")
                    Tell($"  back from {target}: {ResidentKilobytes()} kB, managed {GC.GetTotalMemory(false) / 1024} kB");
            }
            Tell($"resident memory after round {round}, 2 s back at the menu: {ResidentKilobytes()} kB ({Detail()})");
            // Pictures the menu does not draw are let go a little after it shows (TextureSweep).
            yield return new WaitForSecondsRealtime(5f);
            Tell($"resident memory after round {round}, 7 s back at the menu: {ResidentKilobytes()} kB ({Detail()})");
        }
        Runtime.RequestQuit();
    }

    // The managed heap, what the collector holds for it, the GPU copies and the anonymous (not file-backed) part of resident memory.
    private static string Detail() =>
        $"managed {GC.GetTotalMemory(false) / 1024} kB, held by the collector {GC.GetGCMemoryInfo().TotalCommittedBytes / 1024} kB, "
        + $"GPU textures {RaylibRenderer.LiveTextures} ({RaylibRenderer.LiveTextureBytes / 1024} kB), anonymous {Status("RssAnon")} kB";

    private static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return -1;
    }

    private static (int Full, int Partly, int Skipped) Frames() => (DesktopHost.FramesDrawnFull, DesktopHost.FramesDrawnPartly, DesktopHost.FramesSkipped);

    private static string FramesSince((int Full, int Partly, int Skipped) from)
    {
        var now = Frames();
        var where = string.Join(" ", DesktopHost.LastDamage.Select(r => $"{r.Width:0}x{r.Height:0}+{r.X:0}+{r.Y:0}"));
        return $"frames drawn in full {now.Full - from.Full}, partly {now.Partly - from.Partly}, not redrawn {now.Skipped - from.Skipped}; back buffer age {DesktopHost.BackBufferAge}; last redrawn {where}";
    }

    /// <summary>
    /// Draw commands of a frame and how often the texture changes between them (each change ends a
    /// batch): all it recorded, and those on screen (what a full redraw sends now).
    /// </summary>
    private static string DrawWork(DrawCommandList frame)
    {
        if (frame == null) return "none drawn";
        var (draws, switches) = Count(frame, onScreenOnly: false);
        var (shown, shownSwitches) = Count(frame, onScreenOnly: true);
        return $"{draws} draws, {switches} texture switches; on screen {shown} draws, {shownSwitches} texture switches";
    }

    private static (int Draws, int Switches) Count(DrawCommandList frame, bool onScreenOnly)
    {
        int draws = 0, switches = 0;
        Texture2D last = null;
        var first = true;
        foreach (ref readonly var c in frame.Commands)
        {
            if (c.Kind is DrawCommandList.Kind.PushClip or DrawCommandList.Kind.PopClip) continue;
            if (onScreenOnly && (c.Bounds.Width <= 0 || c.Bounds.Height <= 0)) continue;
            draws++;
            if (c.Kind == DrawCommandList.Kind.Clear) continue;
            if (!first && !ReferenceEquals(c.Texture, last)) switches++;
            last = c.Texture;
            first = false;
        }
        return (draws, switches);
    }

    private static TimeSpan Cpu()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    private static string Cores(TimeSpan since, double seconds) =>
        ((Cpu() - since).TotalSeconds / seconds).ToString("0.000", CultureInfo.InvariantCulture);

    private static long ResidentKilobytes() => Status("VmRSS");

    private static string Ms(double seconds) => (seconds * 1000).ToString("0", CultureInfo.InvariantCulture);

    private static void Tell(string line) => Console.WriteLine("probe: " + line);
}
