using BenchmarkDotNet.Running;
using BrimLark.Bench;

// --ui-draw [frames]: the UI toolkit's draw submission beside plain Raylib calls, in a real window.
var uiDraw = Array.IndexOf(args, "--ui-draw");
if (uiDraw >= 0)
{
    BrimLark.Engine.Log.AddSink(new BrimLark.Engine.ConsoleLogSink());
    return UiDrawComparison.Run(uiDraw + 1 < args.Length && int.TryParse(args[uiDraw + 1], out var n) ? n : 300);
}

// --video [seconds]: CPU time of our video player beside ffmpeg decoding the same file.
var video = Array.IndexOf(args, "--video");
if (video >= 0)
    return VideoPlaybackComparison.Run(video + 1 < args.Length && int.TryParse(args[video + 1], out var vs) ? vs : 20);

// --fill-upload [frames]: a colouring tap's fill and texture upload, in a real window.
var fillUpload = Array.IndexOf(args, "--fill-upload");
if (fillUpload >= 0)
    return FillUploadTiming.Run(fillUpload + 1 < args.Length && int.TryParse(args[fillUpload + 1], out var fu) ? fu : 120);

// --plain-reference [seconds]: a plain Raylib-cs loop's CPU, full and partial redraw, to set window figures against.
var plain = Array.IndexOf(args, "--plain-reference");
if (plain >= 0)
    return PlainRaylibReference.Run(plain + 1 < args.Length && double.TryParse(args[plain + 1], System.Globalization.CultureInfo.InvariantCulture, out var ps) ? ps : 10);

// The project file and the assembly are named differently, which the out-of-process build
// cannot resolve; benchmarks therefore run in-process.
var runArgs = Array.Exists(args, a => a.Equals("--inProcess", StringComparison.OrdinalIgnoreCase)) ? args : [.. args, "--inProcess"];
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(runArgs);
return 0;
