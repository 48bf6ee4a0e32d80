using System.Text.Json;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Service identifiers and other deploy-time values, read from "app_settings.json" in the data
/// folder (a flat object of text values) or from BRIMLARK_SETTING_&lt;NAME&gt; environment variables.
/// Values are never logged.
/// </summary>
public static class AppSettings
{
    public const string FileName = "app_settings.json";
    public const string EnvironmentPrefix = "BRIMLARK_SETTING_";

    private static Dictionary<string, string> values;
    private static string loadedFrom;

    public static string Get(string name, string defaultValue = "")
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentPrefix + name.ToUpperInvariant());
        if (!string.IsNullOrEmpty(env)) return env;
        EnsureLoaded();
        return values.TryGetValue(name, out var v) ? v : defaultValue;
    }

    /// <summary>Replaces the file's values (tests, or a host that reads its own configuration).</summary>
    public static void Use(IReadOnlyDictionary<string, string> settings)
    {
        values = new Dictionary<string, string>(settings, StringComparer.Ordinal);
        loadedFrom = CurrentPath;
    }

    private static string CurrentPath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    private static void EnsureLoaded()
    {
        var path = CurrentPath;
        if (values != null && loadedFrom == path) return;
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        loadedFrom = path;
        if (!File.Exists(path)) return;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path));
            foreach (var (k, v) in parsed ?? new())
                if (v.ValueKind == JsonValueKind.String) values[k] = v.GetString();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The values themselves stay out of the log.
            Log.Warning("Settings file " + FileName + " unreadable; using defaults");
        }
    }
}
