using System.Collections.Concurrent;
using System.Text;

namespace BrimLark.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>
/// The engine log. Plain lines, no formatting beyond what the caller built. The global switch
/// silences info, warnings and errors; exceptions caught by the engine's safety boundary are
/// always written, because a silent crash boundary hides real faults.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> sinks = new();
    private static readonly object gate = new();

    public static bool Enabled { get; set; } = true;

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }
    public static void ClearSinks() { lock (gate) sinks.Clear(); }

    public static void Info(object message, EngineObject context = null) => Write(LogLevel.Info, message, context, false);
    public static void Warning(object message, EngineObject context = null) => Write(LogLevel.Warning, message, context, false);
    public static void Error(object message, EngineObject context = null) => Write(LogLevel.Error, message, context, false);

    /// <summary>Raised with the logged text for every exception caught and logged (reliability runs count them).</summary>
    public static event Action<string> ExceptionLogged;

    public static void Exception(Exception ex, string where = null)
    {
        var text = where == null ? ex.ToString() : where + ": " + ex;
        Write(LogLevel.Error, text, null, true);
        try { ExceptionLogged?.Invoke(text); } catch { /* an observer must not break the caller */ }
    }

    private static void Write(LogLevel level, object message, EngineObject context, bool force)
    {
        if (!Enabled && !force) return;
        var text = message?.ToString() ?? "Null";
        ILogSink[] snapshot;
        lock (gate) snapshot = sinks.ToArray();
        foreach (var sink in snapshot)
        {
            try { sink.Write(level, text); } catch { /* a broken sink must not break the caller */ }
        }
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();
    public void Write(LogLevel level, string text) => lines.Enqueue((level, text));
    public IReadOnlyList<(LogLevel Level, string Text)> Entries => lines.ToArray();
    public IReadOnlyList<string> Lines => lines.Select(l => l.Text).ToArray();
    public bool Contains(string fragment) => lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public int Count(string exact) => lines.Count(l => l.Text == exact);
    public void Clear() { while (lines.TryDequeue(out _)) { } }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(level + ": " + text);
    }
}

/// <summary>Appends to a file; when it grows past the cap it is moved to "name.1" and a new one begins.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string path;
    private readonly long maxBytes;
    private readonly object gate = new();
    private FileStream stream;

    public FileLogSink(string path, long maxBytes = 2 * 1024 * 1024)
    {
        this.path = path;
        this.maxBytes = Math.Max(1024, maxBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public void Write(LogLevel level, string text)
    {
        var line = Encoding.UTF8.GetBytes(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + level + " " + text + "\n");
        lock (gate)
        {
            stream ??= new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            if (stream.Length + line.Length > maxBytes)
            {
                stream.Dispose();
                File.Move(path, path + ".1", overwrite: true);
                stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            stream.Write(line);
            stream.Flush();
        }
    }

    public void Dispose() { lock (gate) { stream?.Dispose(); stream = null; } }
}

/// <summary>The catch-and-log boundary around every callback the engine invokes.</summary>
public static class Safe
{
    public static void Run(Action action, string where = null)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, where ?? DescribeTarget(action)); }
    }

    public static void Run<T>(Action<T> action, T arg, string where = null)
    {
        if (action == null) return;
        try { action(arg); }
        catch (Exception ex) { Log.Exception(ex, where ?? DescribeTarget(action)); }
    }

    public static bool Try(Func<bool> func, string where = null)
    {
        try { return func(); }
        catch (Exception ex) { Log.Exception(ex, where); return false; }
    }

    private static string DescribeTarget(Delegate d) => d.Method.DeclaringType?.Name + "." + d.Method.Name;
}
