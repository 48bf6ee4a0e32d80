/*
 * Writes two kinds of append-only text logs, analytics events as JSON lines and crash notes as
 * timestamped text. For hands out sinks that add a fixed source name and pass events to Write,
 * which cleans the names, builds the line and appends it under a lock. Both logs open the file for
 * each line and check its size first, moving it aside when the new line would pass the cap. An
 * IOException while writing becomes a warning and does not reach the caller.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// Appends events as JSON lines {ts, source, name, params} to one file, moved aside to name.1, name.2…
/// when it would pass the size cap. Names that a real back end would refuse are cleaned, with a
/// warning; an event whose name cleans to nothing is dropped. Safe to call from any thread.
/// </summary>
public sealed class AnalyticsLog
{
    private readonly string path;
    private readonly long maxBytes;
    private readonly int keepFiles;
    private readonly object gate = new();
    private readonly Queue<string> recent = new();

    public AnalyticsLog(string path, long maxBytes, int keepFiles)
    {
        this.path = path;
        // Caps below 256 bytes are raised to 256, and at least one old file is kept.
        this.maxBytes = Math.Max(256, maxBytes);
        this.keepFiles = Math.Max(1, keepFiles);
    }

    public string FilePath => path;

    /// <summary>The last lines written (at most 200), for tests and the debug overlay.</summary>
    public IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    public IAnalyticsSink For(string source) => new Sink(this, source);

    internal void Write(string source, string name, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        var cleanName = Clean(name, "event");
        if (cleanName.Length == 0) return;
        var p = new JsonObject();
        foreach (var (key, value) in parameters)
        {
            var cleanKey = Clean(key, "parameter");
            if (cleanKey.Length == 0) continue;
            // If two keys clean to the same name, the later value replaces the earlier one. JSON
            // has no number for NaN or infinity, so these fail the guards and reach the
            // IFormattable case, which stores them as text. Other formattable types, such as
            // decimal, also become text, with the invariant culture so that the machine's locale
            // does not change the output.
            p[cleanKey] = value switch
            {
                null => JsonValue.Create(""),
                double d when double.IsFinite(d) => JsonValue.Create(d),
                float f when float.IsFinite(f) => JsonValue.Create((double)f),
                int i => JsonValue.Create(i),
                long l => JsonValue.Create(l),
                bool b => JsonValue.Create(b),
                IFormattable f => JsonValue.Create(f.ToString(null, CultureInfo.InvariantCulture)),
                _ => JsonValue.Create(value.ToString()),
            };
        }
        // ToJsonString writes no indentation and escapes line breaks inside values, so each event
        // stays on one line.
        var line = new JsonObject
        {
            ["ts"] = Clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["source"] = source,
            ["name"] = cleanName,
            ["params"] = p,
        }.ToJsonString();
        // The cap is counted in bytes, not characters, so the line is encoded before the size
        // check.
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                // With a cap of 1000, a file of 950 bytes and a line of 60, the sum of 1010 moves
                // the file aside first. A line longer than the cap is still written whole.
                if (File.Exists(path) && new FileInfo(path).Length + bytes.Length > maxBytes) Rotate();
                using (var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) fs.Write(bytes);
            }
            catch (IOException ex) { Log.Warning("Analytics event not written: " + ex.Message); }
            // Also reached after a caught write error, so a line can be listed here without being
            // in the file.
            recent.Enqueue(line);
            while (recent.Count > 200) recent.Dequeue();
        }
    }

    /// <summary>
    /// Call with gate held. Moves from the highest number down so that no file is overwritten
    /// before it has moved: with keepFiles 3, .2 becomes .3 and replaces the old one, .1 becomes
    /// .2, and the live file becomes .1.
    /// </summary>
    private void Rotate()
    {
        for (var i = keepFiles - 1; i >= 1; i--)
            if (File.Exists(path + "." + i)) File.Move(path + "." + i, path + "." + (i + 1), overwrite: true);
        File.Move(path, path + ".1", overwrite: true);
        // The loop never writes past keepFiles, but a log opened with a larger count may have left
        // the next number behind.
        if (File.Exists(path + "." + (keepFiles + 1))) File.Delete(path + "." + (keepFiles + 1));
    }

    private static string Clean(string name, string what)
    {
        var clean = AnalyticsNames.Clean(name);
        if (clean.Length == 0) Log.Warning("Analytics " + what + " name \"" + name + "\" is empty after cleaning; " + (what == "event" ? "event dropped" : "parameter dropped"));
        else if (clean != name) Log.Warning("Analytics " + what + " name \"" + name + "\" cleaned to \"" + clean + "\"");
        return clean;
    }

    private sealed class Sink : IAnalyticsSink
    {
        private readonly AnalyticsLog log;
        private readonly string source;

        public Sink(AnalyticsLog log, string source)
        {
            this.log = log;
            this.source = source;
        }

        public void LogEvent(string name) => log.Write(source, name, Array.Empty<KeyValuePair<string, object>>());
        /// <summary>
        /// A null value is passed on and stored as empty text by Write.
        /// </summary>
        public void LogEvent(string name, string parameter, string value) => log.Write(source, name, new[] { KeyValuePair.Create(parameter, (object)value) });
        public void LogEvent(string name, string parameter, double value) => log.Write(source, name, new[] { KeyValuePair.Create(parameter, (object)value) });
        /// <summary>
        /// Null parameters still log the event, with an empty params object.
        /// </summary>
        public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
            log.Write(source, name, parameters ?? new Dictionary<string, object>());
    }
}

/// <summary>Lines appended to a text file, each with its UTC time; rotated like the analytics file.</summary>
public sealed class FileCrashLog : ICrashLog
{
    private readonly string path;
    private readonly long maxBytes;
    private readonly object gate = new();

    public FileCrashLog(string path, long maxBytes = 1024 * 1024)
    {
        this.path = path;
        this.maxBytes = Math.Max(256, maxBytes);
    }

    public string FilePath => path;

    public void Log(string line) => Append(line ?? "");

    public void RecordException(Exception exception) => Append("exception " + exception);

    private void Append(string text)
    {
        // Line breaks are flattened so that a stack trace stays on one line: "a", CR, LF, "b"
        // becomes "a  | b".
        var line = Clock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " "
                   + text.Replace("\r", " ").Replace("\n", " | ") + "\n";
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                // Unlike the analytics log, this keeps a single old file, and each rotation
                // replaces it.
                if (File.Exists(path) && new FileInfo(path).Length + bytes.Length > maxBytes) File.Move(path, path + ".1", overwrite: true);
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(bytes);
            }
            catch (IOException ex) { Engine.Log.Warning("Crash log line not written: " + ex.Message); }
        }
    }
}
