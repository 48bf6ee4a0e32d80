using BrimLark.Engine;
using BrimLark.Engine.Desktop;

namespace BrimLark.Desktop;

public static class Program
{
    /// <summary>
    /// Opens the window. Options: <c>--demo</c> (the widget demo scene; the default for now),
    /// <c>--frames N</c> (quit after N frames), <c>--screenshot PATH</c> (PNG of the last frame), <c>--size WxH</c>.
    /// </summary>
    public static int Main(string[] args)
    {
        Log.AddSink(new ConsoleLogSink());
        var options = DesktopOptions.FromArgs(args);
        options.Setup = DemoScene.Build;
        return DesktopHost.Run(options);
    }
}
