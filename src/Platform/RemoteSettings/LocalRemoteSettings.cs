/*
 * Downloads one JSON object of settings over HTTP and answers typed lookups from it. FetchAsync
 * swaps in the downloaded object and writes it to the cache file; if the download fails, it loads
 * that file, or an empty object when there is none. Either way Origin records the source and
 * FetchCompleted is raised. Getters read whichever object is current, so before the first fetch
 * they return their fallbacks. InitializeAsync can change the environment name, which names the
 * cache file, so it belongs before the fetch.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// Remote settings as a flat JSON object fetched over HTTP from the content server. A good copy is
/// kept in the data folder and used when the server cannot be reached; with neither, the caller's
/// defaults apply. Getters return the fallback when a key is missing or holds another type.
/// </summary>
public sealed class LocalRemoteSettings : IRemoteSettings, IDisposable
{
    private readonly RemoteSettingsSettings settings;
    private readonly string cacheDir;
    private readonly IServiceClock clock;
    private readonly HttpClient http;
    /// <summary>
    /// A fetch replaces the whole object instead of editing it, and volatile lets readers on other
    /// threads see the new one.
    /// </summary>
    private volatile JsonObject values = new();
    private volatile string environmentId;
    private volatile bool signedIn;
    /// <summary>
    /// Holds a SettingsOrigin as an int, because Volatile.Read and Volatile.Write do not take
    /// enums.
    /// </summary>
    private int origin;

    public LocalRemoteSettings(RemoteSettingsSettings? settings = null, string? dataDir = null, IServiceClock? clock = null)
    {
        dataDir ??= AppInfo.PersistentDataPath;
        this.settings = settings ?? ServiceSettings.Load(dataDir).RemoteSettings;
        cacheDir = Path.IsPathRooted(this.settings.CacheFolder) ? this.settings.CacheFolder : Path.Combine(dataDir, this.settings.CacheFolder);
        this.clock = clock ?? EngineServiceClock.Instance;
        EnvironmentName = SafeName(this.settings.Environment);
        environmentId = this.settings.EnvironmentId ?? "";
        // HttpClient refuses a zero timeout, so a setting of 0 or less becomes one second.
        http = new HttpClient { Timeout = TimeSpan.FromSeconds(Math.Max(1, this.settings.TimeoutSeconds)) };
    }

    public event Action<FetchResult>? FetchCompleted;

    public string EnvironmentName { get; private set; }
    public string EnvironmentId => environmentId;
    public SettingsOrigin Origin
    {
        get => (SettingsOrigin)Volatile.Read(ref origin);
        private set => Volatile.Write(ref origin, (int)value);
    }
    public bool IsSignedIn => signedIn;

    /// <summary>The document's address: the configured URL, else the content host and path.</summary>
    public string Url => !string.IsNullOrEmpty(settings.Url)
        ? settings.Url
        : (string.IsNullOrEmpty(settings.ContentHost) ? "" : settings.ContentHost.TrimEnd('/') + "/" + settings.Path.TrimStart('/'));

    /// <summary>
    /// One file per environment, so a fallback does not pick up the copy saved under another name.
    /// </summary>
    public string CacheFile => Path.Combine(cacheDir, EnvironmentName + ".json");

    public void SetEnvironmentId(string? id) => environmentId = id ?? "";

    public Task InitializeAsync(string environmentName) => Worker.Run(clock, 0, () =>
    {
        if (settings.FailInitialize) throw new InvalidOperationException("remote settings initialisation failed (simulated)");
        // A blank name keeps the environment from the settings.
        if (!string.IsNullOrWhiteSpace(environmentName)) EnvironmentName = SafeName(environmentName);
    });

    public Task SignInAnonymouslyAsync() => Worker.Run(clock, 0, () =>
    {
        if (settings.FailSignIn) throw new InvalidOperationException("remote settings sign-in failed (simulated)");
        signedIn = true;
    });

    public Task<SettingsOrigin> FetchAsync() => Worker.Run(clock, settings.LatencyMs, async () =>
    {
        string error;
        try
        {
            var doc = await DownloadAsync().ConfigureAwait(false);
            // Set before Origin and the event, so a handler that looks up a setting already gets
            // the new values.
            values = doc;
            Origin = SettingsOrigin.Remote;
            // A failed cache write is only logged. Uncaught here, an IOException would also slip
            // past the outer catch and fail the fetch although the download succeeded.
            try { AtomicFile.WriteAllText(CacheFile, doc.ToJsonString()); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("Remote settings cache not written: " + ex.Message); }
            Raise(new FetchResult(SettingsOrigin.Remote, null));
            return SettingsOrigin.Remote;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or FormatException or InvalidOperationException)
        {
            error = ex.Message;
        }
        // The cached copy replaces what is in memory, even values from an earlier download;
        // without a copy, getters return their fallbacks.
        var cached = ReadCache();
        values = cached ?? new JsonObject();
        Origin = cached != null ? SettingsOrigin.Cached : SettingsOrigin.Default;
        Raise(new FetchResult(Origin, error));
        return Origin;
    });

    private async Task<JsonObject> DownloadAsync()
    {
        var url = Url;
        // The same exception type as a real network failure, so the simulation takes the same path
        // to the cache.
        if (settings.FailFetch) throw new HttpRequestException("remote settings unreachable (simulated)");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException("no http or https address configured for remote settings");
        using var response = await http.GetAsync(uri).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException("remote settings answered " + (int)response.StatusCode);
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        // An array such as [1,2] or a bare null parses but is not an object, so it counts as a
        // failed download.
        return JsonNode.Parse(text) as JsonObject ?? throw new FormatException("remote settings are not a JSON object");
    }

    private JsonObject? ReadCache()
    {
        // A damaged, locked or missing copy, or one that is not an object, comes back as null,
        // which the caller reads as having no cache.
        try { return File.Exists(CacheFile) ? JsonNode.Parse(File.ReadAllText(CacheFile)) as JsonObject : null; }
        catch (Exception ex) when (ex is JsonException or IOException) { return null; }
    }

    private void Raise(FetchResult result) => Worker.Raise(() => FetchCompleted?.Invoke(result), "RemoteSettings.FetchCompleted");

    /// <summary>
    /// True also for a null or a value of another type, so a getter may still return its fallback.
    /// </summary>
    public bool HasKey(string? key) => key != null && values.ContainsKey(key);

    public float GetFloat(string key, float fallback) =>
        Value(key) is { } v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : fallback;

    /// <summary>
    /// Read as a double so that 5 and 5.0 both give 5; 5.5, the string "5" and 3000000000, which
    /// exceeds int, give the fallback.
    /// </summary>
    public int GetInt(string key, int fallback) =>
        Value(key) is { } v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d)
        && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : fallback;

    public string GetString(string key, string fallback) =>
        Value(key) is { } v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : fallback;

    public bool GetBool(string key, bool fallback) =>
        Value(key) is { } v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : fallback;

    private JsonValue? Value(string? key)
    {
        if (key == null) return null;
        // Read once into a local, so the lock and the lookup use the same object even if a fetch
        // swaps the field meanwhile.
        var current = values;
        lock (current) return current[key] as JsonValue;
    }

    private static string SafeName(string? name)
    {
        // The name becomes part of a file name, so separators and dots are removed: "eu/test.1"
        // becomes "eutest1", and a name with nothing left becomes "production".
        var clean = new string((name ?? "").Where(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-').ToArray());
        return clean.Length == 0 ? "production" : clean;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RemoteSettings({EnvironmentName}, {Origin})");

    public void Dispose() => http.Dispose();
}
