using System.Globalization;
using System.Text.Json;
using BrimLark.Reliability;

// dotnet run -c Release --project tools/Reliability -- [--window] [--seed N] [--seeds K] [--events N] [--memory-every N] [--dump-memory DIR]
//   the monkey: headless on virtual time by default; --window runs in the real window (an X display is needed).
//   Exits 1 with the seed and the last events when an exception was caught or a scene could not be left.
// dotnet run -c Release --project tools/Reliability -- check-data DATA_DIR CONTENT_DIR [BASELINE.json]
//   reads a data folder a killed program left; with a baseline (written by the first call), lost keys fail.
if (args.Length > 0 && args[0] == "check-data") return CheckData(args);

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

// As the desktop program does first thing: threads started before it get C heaps of their own.
BrimLark.Engine.Desktop.NativeHeap.Configure();
var window = Array.IndexOf(args, "--window") >= 0;
var seed = Arg("--seed", 1);
var seeds = Math.Max(1, Arg("--seeds", 1));
var events = Arg("--events", window ? 10_000 : 100_000);
MonkeyReport.MemoryEvery = Math.Max(1, Arg("--memory-every", MonkeyReport.MemoryEvery));
MonkeyReport.Progress = Console.Out;
var dump = Array.IndexOf(args, "--dump-memory");
if (dump >= 0 && dump + 1 < args.Length) MonkeyReport.DumpDir = args[dump + 1];
if (window) return WindowMonkey.Run(seed, events, args);

var failed = false;
for (var s = seed; s < seed + seeds; s++)
{
    var report = MonkeyRun.Headless(s, events);
    Console.WriteLine(report.Summary());
    if (report.Failed) { failed = true; Console.Error.WriteLine(report.FailureText()); }
}
return failed ? 1 : 0;

static int CheckData(string[] a)
{
    if (a.Length < 3) { Console.Error.WriteLine("check-data DATA_DIR CONTENT_DIR [BASELINE.json]"); return 2; }
    var baselinePath = a.Length > 3 ? a[3] : null;
    var baseline = baselinePath != null && File.Exists(baselinePath) ? JsonSerializer.Deserialize<Baseline>(File.ReadAllText(baselinePath)) : null;
    var result = DataCheck.Run(a[1], a[2], baseline?.Keys ?? new List<string>(), baseline?.HadSave ?? false);
    if (baselinePath != null && baseline == null)
        File.WriteAllText(baselinePath, JsonSerializer.Serialize(new Baseline { Keys = result.PreferenceKeys, HadSave = result.SaveLoads }));
    Console.WriteLine((result.Ok ? "ok" : "FAILED") + " keys=" + result.PreferenceKeys.Count + " save=" + (result.SaveLoads ? "loads" : "none") + " cached=" + result.CachedFiles);
    foreach (var p in result.Problems) Console.WriteLine("  " + p);
    return result.Ok ? 0 : 1;
}

internal sealed class Baseline
{
    public List<string> Keys { get; set; } = new();
    public bool HadSave { get; set; }
}
