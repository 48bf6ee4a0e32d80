using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;

namespace BrimLark.Reliability;

/// <summary>Runs the monkey over the whole app, headless on virtual time.</summary>
public static class MonkeyRun
{
    /// <summary>
    /// Starts the app as the program does (bundled content on loopback, the local services) in a
    /// fresh data folder, lets it reach the menu, then plays <paramref name="events"/> events.
    /// </summary>
    public static MonkeyReport Headless(int seed, int events, string contentRoot = null)
    {
        var report = new MonkeyReport(seed);
        using var host = new TestHost(seed);
        // The host keeps every log line in memory; a long run would measure that, not the app.
        Log.ClearSinks();
        var input = ScriptedInput.Install();
        Log.ExceptionLogged += report.ExceptionCaught;
        try
        {
            BrimLarkApp.Start(new AppOptions
            {
                DataDir = host.DataDir,
                ContentRoot = contentRoot,
                ConsoleLog = false,
                FileLog = false,
                Services = LocalServices.ForApp,
            });
            // Quitting from the menu's gate is a path the monkey may take; the run goes on.
            ShellSeams.Quit = () => report.Quits++;
            var menu = EScenes.MainMenu.GetDescription();
            // Start-up waits on the content server's real answers: virtual time is kept from running
            // ahead of real time here, so a loaded machine does not turn a slow answer into a timeout.
            var real = System.Diagnostics.Stopwatch.StartNew();
            var virtualSeconds = 0.0;
            while (SceneManager.ActiveScene?.Name != menu && real.Elapsed.TotalSeconds < 90)
            {
                host.Step();
                virtualSeconds += TestHost.DefaultFrame;
                while (real.Elapsed.TotalSeconds < virtualSeconds) Thread.Yield();
            }
            report.Reached(SceneManager.ActiveScene?.Name ?? "");
            report.SampleMemory();
            report.SampleCollected();
            var driver = new MonkeyDriver(seed, new ScriptedMonkeyInput(input, (int)MonkeyDriver.Width, (int)MonkeyDriver.Height), report);
            foreach (var frames in driver.Run(events))
                for (var i = 0; i < frames; i++)
                {
                    host.Step();
                    // Downloads and the content server answer from their own threads.
                    if ((i & 7) == 0) Thread.Yield();
                }
            report.CheckLeftScenes();
        }
        finally
        {
            Log.ExceptionLogged -= report.ExceptionCaught;
            BrimLarkApp.Stop();
        }
        return report;
    }
}
