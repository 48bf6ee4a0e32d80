using BrimLark.Engine;
using BrimLark.Engine.Desktop;
using BrimLark.Platform;

namespace BrimLark.Reliability;

/// <summary>Runs the monkey in the real window: the app as the program starts it, input scripted per frame.</summary>
public static class WindowMonkey
{
    public static int Run(int seed, int events, string[] windowArgs)
    {
        var report = new MonkeyReport(seed);
        var options = DesktopOptions.FromArgs(windowArgs);
        var data = Path.Combine(Path.GetTempPath(), "brimlark-monkey-" + Guid.NewGuid().ToString("N"));
        options.Setup = () =>
        {
            Log.ExceptionLogged += report.ExceptionCaught;
            BrimLarkApp.Start(new AppOptions { DataDir = data, ConsoleLog = false, FileLog = false, Services = LocalServices.ForApp });
            ShellSeams.Quit = () => report.Quits++;
            var pump = new GameObject("Monkey");
            EngineObject.DontDestroyOnLoad(pump);
            var driver = new MonkeyDriver(seed, ScriptedInput.Install(), report);
            pump.AddComponent<Pump>().Steps = WaitForMenu(report).Concat(driver.Run(events)).GetEnumerator();
        };
        int code;
        try { code = DesktopHost.Run(options); }
        finally
        {
            Log.ExceptionLogged -= report.ExceptionCaught;
            BrimLarkApp.Stop();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Console.WriteLine(report.Summary());
        if (report.Failed) { Console.Error.WriteLine(report.FailureText()); return 1; }
        return code;
    }

    private static IEnumerable<int> WaitForMenu(MonkeyReport report)
    {
        var menu = EScenes.MainMenu.GetDescription();
        var started = DateTime.UtcNow;
        while (SceneManager.ActiveScene?.Name != menu)
        {
            if (DateTime.UtcNow - started > TimeSpan.FromSeconds(90)) { report.Stuck("start-up"); yield break; }
            yield return 1;
        }
        report.SampleMemory();
    }

    /// <summary>Advances the monkey's steps once per frame, running each step's frames before the next.</summary>
    private sealed class Pump : Component
    {
        public IEnumerator<int> Steps;
        private int wait;

        protected override void Update()
        {
            if (Steps == null) return;
            if (wait-- > 0) return;
            if (Steps.MoveNext()) { wait = Steps.Current - 1; return; }
            Steps = null;
            Runtime.RequestQuit();
        }
    }
}
