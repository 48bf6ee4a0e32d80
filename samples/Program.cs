using BrimLark.Engine;
using BrimLark.Engine.Desktop;

namespace BrimLark.Samples;

/// <summary>
/// <c>dotnet run --project samples -- NAME</c> opens one sample in a window; with no name, lists them.
/// The window options of the program apply too (<c>--frames N</c>, <c>--screenshot PATH</c>, <c>--size WxH</c>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var sample = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? SampleRegistry.Find(args[0]) : null;
        if (sample == null)
        {
            if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal)) Console.Error.WriteLine("No sample named " + args[0]);
            Console.WriteLine("Samples (dotnet run --project samples -- NAME):");
            foreach (var s in SampleRegistry.All) Console.WriteLine("  " + s.Name.PadRight(14) + s.Description);
            return args.Length > 0 ? 2 : 0;
        }
        Log.AddSink(new ConsoleLogSink());
        var options = DesktopOptions.FromArgs(args);
        options.Setup = sample.Setup;
        return DesktopHost.Run(options);
    }
}
