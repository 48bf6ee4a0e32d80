/*
 * Turns JSON files dropped into an inbox folder into MessageReceived events. Start issues the
 * token and sets up a folder watcher and, as a rule, a timer, which both call Scan; a new
 * subscription calls it too. Scan reads a file, deletes it and then raises the event if the topic
 * set admits the message. Scans can come from several threads, so they share one lock, and files
 * stay in the folder until a first topic is subscribed.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// Push messaging fed by a folder: each "*.json" file {"from","topic","data":{…}} dropped into the
/// inbox becomes one incoming message and is then removed. Messages are inert: nothing here acts on them.
/// </summary>
public sealed class LocalPush : IPushService, IDisposable
{
    private readonly string inbox;
    private readonly string backendDir;
    private readonly PushSettings settings;
    private readonly IServiceClock clock;
    /// <summary>
    /// Used as a concurrent set, so the byte values mean nothing; scans read the keys while
    /// subscriptions add them.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> topics = new();
    private readonly object scanGate = new();
    private FileSystemWatcher? watcher;
    private Timer? poll;
    private string? token;
    private int started;

    public LocalPush(string inbox, string backendDir, PushSettings settings, IServiceClock clock)
    {
        this.inbox = inbox;
        this.backendDir = backendDir;
        this.settings = settings;
        this.clock = clock;
    }

    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;

    public string InboxFolder => inbox;
    public IReadOnlyCollection<string> Topics => topics.Keys.ToArray();

    /// <summary>Issues the token and starts watching the inbox.</summary>
    public void Start()
    {
        // Exchange returns the previous value, so only the first call sees 0 and goes on; later
        // calls do nothing, even after Dispose.
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        // FileSystemWatcher refuses a missing folder with an exception the catch below does not
        // cover, so the folder is made first.
        Directory.CreateDirectory(inbox);
        try
        {
            watcher = new FileSystemWatcher(inbox, "*.json") { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            watcher.Created += (_, _) => Scan();
            watcher.Renamed += (_, _) => Scan();
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception ex) when (ex is IOException or PlatformNotSupportedException)
        {
            // Out of file-watch handles: the poll below still delivers.
            Log.Warning("Push inbox is polled only: " + ex.Message);
            watcher?.Dispose();
            watcher = null;
        }
        // With PollMs 0, a working watcher means no timer, while a failed one still gets a scan
        // every 2000 ms.
        var every = settings.PollMs > 0 ? settings.PollMs : watcher == null ? 2000 : 0;
        if (every > 0) poll = new Timer(_ => Scan(), null, every, every);
        var issued = token = IssueToken();
        if (issued != null) Task.Run(() => Worker.Raise(() => TokenReceived?.Invoke(issued), "Push.TokenReceived"));
    }

    public Task<string> GetTokenAsync() => Worker.Run(clock, 0, () => token ?? "");

    public Task SubscribeTopicAsync(string topic) => Worker.Run(clock, settings.SubscribeLatencyMs, () =>
    {
        if (string.IsNullOrEmpty(topic) || !topic.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '~' or '%'))
            throw new PushException("InvalidArgument", "The topic name is not valid.");
        if (settings.SubscribeFails) throw new PushException("Unavailable", "The push service is unavailable.");
        // Adding comes before the scan, which returns at once while no topic is subscribed;
        // messages that waited for this go out now.
        topics[topic] = 0;
        Scan();
    });

    /// <summary>Delivers what is waiting in the inbox (also run by the folder watcher and the backup poll).</summary>
    public void Scan()
    {
        // Until the first subscription, messages wait in the folder rather than being dropped.
        if (!Directory.Exists(inbox) || topics.IsEmpty) return;
        lock (scanGate)
        {
            // Ordinal order puts "10.json" before "2.json", so a sequence needs zero-padded names.
            // Sorting also completes the listing before the first delete.
            foreach (var file in Directory.EnumerateFiles(inbox, "*.json").Order(StringComparer.Ordinal))
            {
                if (System.IO.Path.GetFileName(file).StartsWith('.')) continue;
                PushMessage? message;
                try { message = Parse(File.ReadAllText(file)); }
                catch (IOException) { continue; } // still being written: next scan
                catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
                {
                    Log.Warning("Push inbox: " + System.IO.Path.GetFileName(file) + " is not a message; removed");
                    message = null;
                }
                // Deleting comes before raising: a file that cannot be deleted is skipped, because
                // the next scan would otherwise deliver it a second time.
                try { File.Delete(file); } catch (IOException) { continue; }
                if (message == null) continue;
                // A message with an empty topic passes; one for a topic not subscribed is dropped
                // for good, its file being gone already.
                if (message.Topic.Length > 0 && !topics.ContainsKey(message.Topic)) continue;
                var m = message;
                Worker.Raise(() => MessageReceived?.Invoke(m), "Push.MessageReceived");
            }
        }
    }

    private static PushMessage Parse(string json)
    {
        var o = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("not an object");
        var data = new Dictionary<string, string>();
        // Strings are taken as they are, other values as JSON text and null as empty:
        // {"a":"x","b":5,"c":null} gives "x", "5" and "".
        if (o["data"] is JsonObject d)
            foreach (var (k, v) in d)
                data[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? "";
        return new PushMessage(Text(o["from"]), Text(o["topic"]), data);
    }

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private string? IssueToken()
    {
        switch (settings.Token)
        {
            case "none" or "": return null;
            case "generated":
                var file = System.IO.Path.Combine(backendDir, "push_token");
                // The stored token is reused across runs; a blank file counts as none and is
                // overwritten below.
                if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } kept) return kept;
                var fresh = LocalInstallationIds.Base64Url(RandomNumberGenerator.GetBytes(32));
                AtomicFile.WriteAllText(file, fresh);
                return fresh;
            default: return settings.Token;
        }
    }

    public void Dispose()
    {
        watcher?.Dispose();
        poll?.Dispose();
        watcher = null;
        poll = null;
    }
}
