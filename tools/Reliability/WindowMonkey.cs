using BrimLark.Engine;
using BrimLark.Engine.Desktop;
using BrimLark.Platform;

namespace BrimLark.Reliability;

/// <summary>
/// Runs the monkey in the real window: the app as the program starts it, drawn by the real renderer,
/// the input faked at the X server so it comes in through the window as a person's does. Frames are
/// not held to the display's rate, and once the menu is up each frame advances the game a sixtieth
/// of a second, as the headless runs do, however fast it drew.
/// </summary>
public static class WindowMonkey
{
    /// <summary>Frames an event may take to reach the app before it counts as lost.</summary>
    public const int SeenWithin = 120;

    /// <param name="pauseShare">Share of the headless pauses between events kept (see <see cref="MonkeyDriver.PauseShare"/>).</param>
    public static int Run(int seed, int events, string[] windowArgs, double pauseShare = 0.2)
    {
        var report = new MonkeyReport(seed);
        var input = XTestInput.Open(out var why);
        if (input == null) { Console.Error.WriteLine("The window monkey needs an X display with XTest: " + why); return 2; }
        var options = DesktopOptions.FromArgs(windowArgs);
        // No vsync; the frame cap is lifted once the menu is up (start-up runs as the program's does).
        options.VSync = false;
        var data = Path.Combine(Path.GetTempPath(), "brimlark-monkey-" + Guid.NewGuid().ToString("N"));
        options.Setup = () =>
        {
            Log.ExceptionLogged += report.ExceptionCaught;
            BrimLarkApp.Start(new AppOptions { DataDir = data, ConsoleLog = false, FileLog = false, Services = LocalServices.ForApp });
            ShellSeams.Quit = () => report.Quits++;
            var pump = new GameObject("Monkey");
            EngineObject.DontDestroyOnLoad(pump);
            var driver = new MonkeyDriver(seed, input, report) { PauseShare = pauseShare };
            var p = pump.AddComponent<Pump>();
            p.Input = input;
            p.Report = report;
            p.Steps = WaitForMenu(report, options).Concat(driver.Run(events)).GetEnumerator();
        };
        int code;
        try { code = DesktopHost.Run(options); }
        finally
        {
            Log.ExceptionLogged -= report.ExceptionCaught;
            BrimLarkApp.Stop();
            input.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Console.WriteLine(report.Summary());
        Console.WriteLine($"frames={DesktopHost.FrameCount} drawn_full={DesktopHost.FramesDrawnFull} drawn_partly={DesktopHost.FramesDrawnPartly} skipped={DesktopHost.FramesSkipped}");
        if (report.Failed) { Console.Error.WriteLine(report.FailureText()); return 1; }
        return code;
    }

    private static IEnumerable<int> WaitForMenu(MonkeyReport report, DesktopOptions options)
    {
        var menu = EScenes.MainMenu.GetDescription();
        var started = DateTime.UtcNow;
        // Start-up waits on the content server's real answers, so it runs on the wall clock.
        while (SceneManager.ActiveScene?.Name != menu)
        {
            if (DateTime.UtcNow - started > TimeSpan.FromSeconds(90)) { report.Stuck("start-up"); yield break; }
            yield return 1;
        }
        options.Uncapped = true;
        options.FixedDeltaTime = 1f / 60f;
        report.Reached(menu);
        report.SampleMemory();
        yield return 3;
        report.SampleCollected();
    }

    /// <summary>Advances the monkey's steps once per frame, running each step's frames before the next.</summary>
    private sealed class Pump : Component
    {
        public IEnumerator<int> Steps;
        public XTestInput Input;
        public MonkeyReport Report;
        private int wait, unseen;

        protected override void Update()
        {
            if (Steps == null) return;
            Input.OnFrame();
            // Frames spent waiting for the display to hand the app its input are not the step's.
            if (Input.Pending && ++unseen < SeenWithin) return;
            if (Input.Pending) { Report.InputLost(); Input.Forget(); }
            unseen = 0;
            if (wait-- > 0) return;
            if (Steps.MoveNext()) { wait = Steps.Current - 1; return; }
            Steps = null;
            Report.CheckLeftScenes();
            Runtime.RequestQuit();
        }
    }
}
