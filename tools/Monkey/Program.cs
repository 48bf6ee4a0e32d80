using System.Globalization;
using BrimLark.Monkey;

// dotnet run -c Release --project tools/Monkey -- [--window] [--seed N] [--seeds K] [--events N]
// Headless on virtual time by default; --window runs in the real window (an X display is needed).
// Exits 1 with the seed and the last events when an exception was caught or a scene could not be left.
int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

var window = Array.IndexOf(args, "--window") >= 0;
var seed = Arg("--seed", 1);
var seeds = Math.Max(1, Arg("--seeds", 1));
var events = Arg("--events", window ? 10_000 : 100_000);
if (window) return WindowMonkey.Run(seed, events, args);

var failed = false;
for (var s = seed; s < seed + seeds; s++)
{
    var report = MonkeyRun.Headless(s, events);
    Console.WriteLine(report.Summary());
    if (report.Failed) { failed = true; Console.Error.WriteLine(report.FailureText()); }
}
return failed ? 1 : 0;
