using System.Globalization;
using BrimLark.Engine;
using BrimLark.Engine.Desktop;
using BrimLark.Platform;

namespace BrimLark.Desktop;

public static class Program
{
    public const string MenuFirstFrameLine = "MainMenu first frame after ";

    /// <summary>
    /// Opens the window and runs the app. Options: <c>--frames N</c> (quit after N frames),
    /// <c>--screenshot PATH</c> (PNG of the last frame), <c>--size WxH</c>,
    /// <c>--content-host URL</c> (another content server; BRIMLARK_CONTENT_HOST too),
    /// <c>--probe startup|memory</c> (what bench/startup.sh measures).
    /// </summary>
    public static int Main(string[] args)
    {
        // Before any thread of ours allocates: threads that allocate before it get C heaps of their own.
        NativeHeap.Configure();
        // The first scenes' pictures and sounds are decoded while the window opens.
        StartupPreload.Begin(ServiceSettings.WarmUp);
        var options = DesktopOptions.FromArgs(args);
        var app = AppOptions.FromArgs(args);
        // The local stand-ins of the outside services, made here and handed to the app.
        app.Services = LocalServices.ForApp;
        app.ServicesAfterFirstFrame = true;
        options.Setup = () =>
        {
            // Printed, not logged: the app's log stays off until a grown-up switches it on.
            ShellScenes.MainMenuFirstFrame += () =>
            {
                var ms = BrimLarkApp.Uptime.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
                Console.WriteLine(MenuFirstFrameLine + ms + " ms");
                Console.WriteLine("Peak RSS at the menu: " + BrimLarkApp.PeakResidentKilobytes().ToString(CultureInfo.InvariantCulture) + " kB");
            };
            StartupProbe.Install(args);
            BrimLarkApp.Start(app);
        };
        try { return DesktopHost.Run(options); }
        finally { BrimLarkApp.Stop(); }
    }
}
