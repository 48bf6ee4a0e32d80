using System.Globalization;
using BrimLark.Engine;
using BrimLark.Engine.Desktop;

namespace BrimLark.Desktop;

public static class Program
{
    public const string MenuFirstFrameLine = "MainMenu first frame after ";

    /// <summary>
    /// Opens the window and runs the app. Options: <c>--demo</c> (the widget demo scene instead;
    /// <c>--ui-demo</c>, <c>--widgets</c> and <c>--services-demo</c> open the other demos),
    /// <c>--frames N</c> (quit after N frames), <c>--screenshot PATH</c> (PNG of the last frame), <c>--size WxH</c>,
    /// <c>--content-host URL</c> (another content server; BRIMLARK_CONTENT_HOST too);
    /// <c>--bench-ui [frames]</c> compares UI drawing with plain Raylib calls.
    /// </summary>
    public static int Main(string[] args)
    {
        var bench = Array.IndexOf(args, "--bench-ui");
        if (bench >= 0)
        {
            Log.AddSink(new ConsoleLogSink());
            return UiDrawComparison.Run(bench + 1 < args.Length && int.TryParse(args[bench + 1], out var n) ? n : 300);
        }
        var options = DesktopOptions.FromArgs(args);
        var demo = PickDemo(args);
        if (demo != null)
        {
            Log.AddSink(new ConsoleLogSink());
            options.Setup = demo;
            return DesktopHost.Run(options);
        }

        var app = AppOptions.FromArgs(args);
        options.Setup = () =>
        {
            // Printed, not logged: the app's log stays off until a grown-up switches it on.
            ShellScenes.MainMenuFirstFrame += () =>
            {
                var ms = BrimLarkApp.Uptime.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
                Console.WriteLine(MenuFirstFrameLine + ms + " ms");
                Console.WriteLine("Peak RSS at the menu: " + BrimLarkApp.PeakResidentKilobytes().ToString(CultureInfo.InvariantCulture) + " kB");
            };
            BrimLarkApp.Start(app);
        };
        try { return DesktopHost.Run(options); }
        finally { BrimLarkApp.Stop(); }
    }

    private static Action PickDemo(string[] args)
    {
        bool Has(string flag) => Array.IndexOf(args, flag) >= 0;
        if (Has("--ui-demo")) return UIFrameworkDemo.Setup;
        if (Has("--widgets")) return UIWidgetsDemo.Setup;
        if (Has("--services-demo")) return ServicesDemoScene.Build;
        if (Has("--demo")) return DemoScene.Build;
        return null;
    }
}
