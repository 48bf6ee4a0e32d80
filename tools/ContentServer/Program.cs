using System.Globalization;
using BrimLark;

// Serves a content tree over HTTP on loopback: dotnet run --project tools/ContentServer -- [options]
//   --root DIR        the tree to serve (default: the repository's content/)
//   --port N          port (default 8080; 0 picks a free one)
//   --host ADDR       address to bind (default 127.0.0.1)
//   --latency MS      added delay before every answer
//   --throttle BPS    bytes per second for every body
//   --status PATH=N   answer PATH with status N (repeatable)
//   --quiet           do not print requests

var root = FindContentRoot();
var port = 8080;
var host = "127.0.0.1";
var quiet = false;
var latency = 0;
var throttle = 0;
var statuses = new List<(string Path, int Status)>();

for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Missing value for " + args[i]);
    switch (args[i])
    {
        case "--root": root = Next(); break;
        case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--host": host = Next(); break;
        case "--latency": latency = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--throttle": throttle = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--status":
            var pair = Next().Split('=', 2);
            statuses.Add((pair[0], int.Parse(pair[1], CultureInfo.InvariantCulture)));
            break;
        case "--quiet": quiet = true; break;
        case "-h" or "--help":
            Console.WriteLine("ContentServer [--root DIR] [--port N] [--host ADDR] [--latency MS] [--throttle BPS] [--status PATH=N] [--quiet]");
            return 0;
        default:
            Console.Error.WriteLine("Unknown option " + args[i]);
            return 2;
    }
}

if (root == null || !Directory.Exists(root))
{
    Console.Error.WriteLine("No content folder found; pass --root");
    return 1;
}

using var server = new ContentHttpServer(root, port, host);
if (latency > 0) server.Faults.SetLatency("*", TimeSpan.FromMilliseconds(latency));
if (throttle > 0) server.Faults.Throttle("*", throttle);
foreach (var (path, status) in statuses) server.Faults.SetStatus(path, status);
if (!quiet) server.RequestLog = line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
server.Start();
Console.WriteLine("Serving " + Path.GetFullPath(root) + " at " + server.BaseUrl + " (Ctrl+C stops)");

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
return 0;

static string FindContentRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null)
    {
        var candidate = Path.Combine(dir.FullName, "content");
        if (File.Exists(Path.Combine(candidate, "qz", "brimlark", "android", "JSONs", "Version.json"))) return candidate;
        dir = dir.Parent;
    }
    var cwd = Path.Combine(Directory.GetCurrentDirectory(), "content");
    return Directory.Exists(cwd) ? cwd : null;
}
