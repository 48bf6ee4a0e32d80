using BrimLark.Engine;
using BrimLark.Engine.Desktop;

namespace BrimLark.Desktop;

public static class Program
{
    /// <summary>
    /// Opens the window. Options: <c>--demo</c> (the widget demo scene; the default for now),
    /// <c>--frames N</c> (quit after N frames), <c>--screenshot PATH</c> (PNG of the last frame), <c>--size WxH</c>;
    /// <c>--bench-ui [frames]</c> compares UI drawing with plain Raylib calls.
    /// </summary>
    public static int Main(string[] args)
    {
        Log.AddSink(new ConsoleLogSink());
        var bench = Array.IndexOf(args, "--bench-ui");
        if (bench >= 0)
            return UiDrawComparison.Run(bench + 1 < args.Length && int.TryParse(args[bench + 1], out var n) ? n : 300);
        var options = DesktopOptions.FromArgs(args);
        options.Setup = DemoScene.Build;
        return DesktopHost.Run(options);
    }
}
