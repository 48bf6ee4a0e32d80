using System.Text.Json;
using System.Text.Json.Serialization;
using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// Settings of the local services, read from "services.json" in the data folder (written with the
/// defaults when missing) and then overridden by a few environment variables.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    public BackendSettings Backend { get; set; } = new();
    public RemoteSettingsSettings RemoteSettings { get; set; } = new();
    public AdsSettings Ads { get; set; } = new();

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Readies the JSON reader and writer for these settings (a tenth of a second the first time): start-up calls it on a worker.</summary>
    public static void WarmUp() => JsonSerializer.Deserialize<ServiceSettings>(JsonSerializer.Serialize(new ServiceSettings(), Json), Json);

    /// <summary>
    /// Loads the settings of <paramref name="dataDir"/> (default: the app's data folder).
    /// A file that does not parse is left alone and the defaults are used.
    /// </summary>
    public static ServiceSettings Load(string? dataDir = null, Func<string, string?>? environment = null)
    {
        dataDir ??= AppInfo.PersistentDataPath;
        environment ??= Environment.GetEnvironmentVariable;
        var path = Path.Combine(dataDir, FileName);
        ServiceSettings? settings = null;
        if (File.Exists(path))
        {
            try { settings = JsonSerializer.Deserialize<ServiceSettings>(File.ReadAllText(path), Json); }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("services.json could not be read, using defaults: " + ex.Message);
            }
        }
        else
        {
            settings = new ServiceSettings();
            try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(settings, Json)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("services.json could not be written: " + ex.Message);
            }
        }
        settings ??= new ServiceSettings();
        settings.Backend ??= new();
        settings.Backend.Database ??= new();
        settings.Backend.Database.FailPaths ??= new();
        settings.Backend.Analytics ??= new();
        settings.Backend.Push ??= new();
        settings.RemoteSettings ??= new();
        settings.Ads ??= new();
        settings.Ads.Rules ??= new();
        settings.ApplyEnvironment(environment);
        return settings;
    }

    /// <summary>Environment variables win over the file (deployment and CI set these).</summary>
    public void ApplyEnvironment(Func<string, string?> environment)
    {
        string? Get(string name) => environment(name) is { Length: > 0 } v ? v.Trim() : null;
        if (Get("BRIMLARK_DB_MODE") is { } mode) Backend.Database.Mode = mode;
        if (Get("BRIMLARK_DB_URL") is { } url) { Backend.Database.RestUrl = url; Backend.Database.Mode = DatabaseSettings.RestMode; }
        if (Get("BRIMLARK_DB_TOKEN") is { } token) Backend.Database.RestToken = token;
        if (Get("BRIMLARK_REMOTE_SETTINGS_URL") is { } rs) RemoteSettings.Url = rs;
        if (Get("BRIMLARK_CONTENT_HOST") is { } host && string.IsNullOrEmpty(RemoteSettings.Url)) RemoteSettings.ContentHost = host;
        if (Get("BRIMLARK_REMOTE_ENVIRONMENT") is { } env) RemoteSettings.Environment = env;
        if (Get("BRIMLARK_ADS_ENFORCE_CHILD_DIRECTED") is { } enforce && bool.TryParse(enforce, out var e)) Ads.EnforceChildDirected = e;
        if (Get("BRIMLARK_ADS_CALLBACK_THREAD") is { } thread) Ads.CallbackThread = thread;
    }
}

public sealed class BackendSettings
{
    /// <summary>Folder under the data folder holding the back end's files.</summary>
    public string Folder { get; set; } = "backend";
    /// <summary>"Available", or a failure status name to exercise the start-up failure path.</summary>
    public string DependencyStatus { get; set; } = "Available";
    public int DependencyLatencyMs { get; set; }
    public int InstallationIdLatencyMs { get; set; }
    public bool InstallationIdFails { get; set; }
    public int AuthLatencyMs { get; set; }
    public DatabaseSettings Database { get; set; } = new();
    public AnalyticsSettings Analytics { get; set; } = new();
    public PushSettings Push { get; set; } = new();
}

public sealed class DatabaseSettings
{
    public const string EmbeddedMode = "embedded";
    public const string RestMode = "rest";

    /// <summary>"embedded" (a JSON file in the back-end folder) or "rest".</summary>
    public string Mode { get; set; } = EmbeddedMode;
    /// <summary>Base of the REST shape: GET/PUT {restUrl}/{path}.json.</summary>
    public string RestUrl { get; set; } = "";
    /// <summary>Bearer token for the REST server; sent only over https or to a loopback host.</summary>
    public string RestToken { get; set; } = "";
    public int TimeoutSeconds { get; set; } = 10;
    public int LatencyMs { get; set; }
    /// <summary>Only the signed-in device's own record under user_activity_data may be written or read.</summary>
    public bool EnforceRules { get; set; } = true;
    /// <summary>Reads and writes under these path prefixes fail as if the network were down (tests, rehearsals).</summary>
    public List<string> FailPaths { get; set; } = new();
    /// <summary>Every read and write fails as if the network were down.</summary>
    public bool Offline { get; set; }
}

public sealed class AnalyticsSettings
{
    public string File { get; set; } = "analytics.jsonl";
    public long MaxBytes { get; set; } = 1024 * 1024;
    /// <summary>Rotated files kept beside the live one (name.1 is the newest).</summary>
    public int KeepFiles { get; set; } = 3;
    public string CrashLogFile { get; set; } = "crashlog.txt";
}

public sealed class PushSettings
{
    /// <summary>Folder (relative to the data folder, or absolute) whose *.json files arrive as messages.</summary>
    public string Inbox { get; set; } = "push-inbox";
    /// <summary>"generated" (a random token per installation), "none", or a fixed token.</summary>
    public string Token { get; set; } = "generated";
    public bool SubscribeFails { get; set; }
    public int SubscribeLatencyMs { get; set; }
    /// <summary>Backup scan of the inbox for file systems that miss change events; 0 turns it off.</summary>
    public int PollMs { get; set; } = 2000;
}

public sealed class RemoteSettingsSettings
{
    /// <summary>Full address of the settings document; when empty, {contentHost}{path}.</summary>
    public string Url { get; set; } = "";
    public string ContentHost { get; set; } = "";
    public string Path { get; set; } = "/remote-settings.json";
    public string Environment { get; set; } = "production";
    public string EnvironmentId { get; set; } = "";
    public int TimeoutSeconds { get; set; } = 10;
    public int LatencyMs { get; set; }
    public string CacheFolder { get; set; } = "remote-settings-cache";
    public bool FailInitialize { get; set; }
    public bool FailSignIn { get; set; }
    /// <summary>Every fetch fails as if offline (the cached copy or the defaults apply).</summary>
    public bool FailFetch { get; set; }
}

public sealed class AdsSettings
{
    /// <summary>A request without the child-directed treatment and rating "G" fails.</summary>
    public bool EnforceChildDirected { get; set; } = true;
    public int InitLatencyMs { get; set; } = 100;
    /// <summary>"worker" (like the real service) or "main".</summary>
    public string CallbackThread { get; set; } = "worker";
    public float CloseDelaySeconds { get; set; } = 2f;
    /// <summary>Headless interstitials close themselves after this long; 0 waits for a close.</summary>
    public float AutoCloseSeconds { get; set; }
    public int InspectorSize { get; set; } = 50;
    public string CreativeFolder { get; set; } = "HouseAds";
    /// <summary>Checked in order; a rule matches by exact unit id or, when it ends with '*', by prefix.</summary>
    public List<AdUnitRule> Rules { get; set; } = new()
    {
        new AdUnitRule { Unit = "house-*", Fill = true, LatencyMs = 300 },
        new AdUnitRule { Unit = "nofill-*", Fill = false, LatencyMs = 300, ErrorText = "No fill" },
    };
}

public sealed class AdUnitRule
{
    public string Unit { get; set; } = "";
    public bool Fill { get; set; } = true;
    public int LatencyMs { get; set; }
    public string ErrorText { get; set; } = "";
    /// <summary>The ad loads but fails when shown.</summary>
    public bool FailToOpen { get; set; }

    public bool Matches(string unitId) =>
        Unit.EndsWith('*') ? unitId.StartsWith(Unit[..^1], StringComparison.Ordinal) : unitId == Unit;
}
