/*
 * Keeps typed settings in a dictionary that is filled from a JSON file on first use and written
 * back by Save. Getters, setters, key checks, deletes and Save take one lock and run EnsureLoaded
 * first, so callers need no explicit load step. Setters and deletes mark the store dirty, and Save
 * uses that mark to skip needless writes. Loading also hooks Save to the runtime's pause and
 * shutdown events.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BrimLark.Engine;

/// <summary>
/// The persisted key-value store (ints, floats, strings) in "prefs.json" of the data folder.
/// Changes live in memory until Save, which the engine also calls on pause and at shutdown.
/// A key holds one kind; reading it as another kind gives the default.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private static readonly object gate = new();
    private static Dictionary<string, (Kind Kind, object Value)> values;
    /// <summary>
    /// The path the values belong to; Save writes here, and EnsureLoaded compares it with FilePath
    /// to notice a changed data folder.
    /// </summary>
    private static string loadedFrom;
    private static bool dirty;

    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    /// <summary>
    /// The unboxing casts in these getters hold because Get succeeds only when the stored kind
    /// equals the requested one.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key, Kind.Int, out var v) ? (int)v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, Kind.Float, out var v) ? (float)v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Get(key, Kind.String, out var v) ? (string)v : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static bool HasKey(string key)
    {
        lock (gate) { EnsureLoaded(); return key != null && values.ContainsKey(key); }
    }

    public static void DeleteKey(string key)
    {
        lock (gate) { EnsureLoaded(); if (key != null && values.Remove(key)) dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (gate) { EnsureLoaded(); values.Clear(); dirty = true; }
    }

    /// <summary>Writes the store to disk at once (atomically). Failures are logged, never thrown.</summary>
    public static bool Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            // An unchanged store is still written when its file does not exist yet.
            if (!dirty && File.Exists(loadedFrom)) return true;
            var root = new JsonObject();
            // Ordinal order makes the file text independent of the order in which keys were set.
            foreach (var (key, (kind, value)) in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // The one-letter property records the kind, which the number alone could not:
                // SetFloat("a", 3f) is stored as {"a":{"f":3}} and reads back as a float, not an
                // int.
                root[key] = kind switch
                {
                    Kind.Int => new JsonObject { ["i"] = (int)value },
                    Kind.Float => new JsonObject { ["f"] = (float)value },
                    _ => new JsonObject { ["s"] = (string)value },
                };
            }
            try
            {
                AtomicFile.WriteAllText(loadedFrom, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                // Cleared only after the write succeeds, so a failed Save leaves the changes
                // pending for the next one.
                dirty = false;
                return true;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Preferences.Save");
                return false;
            }
        }
    }

    /// <summary>Forgets what is in memory (unsaved changes are lost, as in a crash); the next read loads from disk.</summary>
    public static void Unload()
    {
        lock (gate) { values = null; loadedFrom = null; dirty = false; }
    }

    private static bool Get(string key, Kind kind, out object value)
    {
        lock (gate)
        {
            EnsureLoaded();
            if (key != null && values.TryGetValue(key, out var e) && e.Kind == kind) { value = e.Value; return true; }
            value = null;
            return false;
        }
    }

    private static void Set(string key, Kind kind, object value)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        lock (gate)
        {
            EnsureLoaded();
            // Replaces the value and its kind together, so SetFloat on a key that held an int
            // makes GetInt return its default.
            values[key] = (kind, value);
            dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (values != null && loadedFrom == path) return;
        // The state is reset before the file is read, so a missing or damaged file leaves an empty
        // store that counts as loaded and is not read again on the next call.
        values = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        loadedFrom = path;
        dirty = false;
        // Removing before adding keeps a single subscription however often the store is reloaded;
        // removing an absent handler does nothing.
        Runtime.Paused -= OnPaused;
        Runtime.Paused += OnPaused;
        Runtime.ShutdownComplete -= OnShutdown;
        Runtime.ShutdownComplete += OnShutdown;
        if (!File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (node == null) return;
            foreach (var (key, entry) in node)
            {
                if (entry is not JsonObject o) continue;
                // The first property that converts decides the kind; an entry with none, or with a
                // number outside the int range under "i" alone, is dropped.
                if (o["i"] is JsonValue i && i.TryGetValue<int>(out var iv)) values[key] = (Kind.Int, iv);
                else if (o["f"] is JsonValue f && f.TryGetValue<float>(out var fv)) values[key] = (Kind.Float, fv);
                else if (o["s"] is JsonValue s && s.TryGetValue<string>(out var sv)) values[key] = (Kind.String, sv);
            }
        }
        catch (Exception ex)
        {
            // A damaged store starts empty rather than stopping the app; the bad file is kept aside.
            Log.Error("Preferences file unreadable, starting empty: " + ex.Message);
            // The store is not dirty at this point, so the damaged file stays in place until a
            // change is saved over it.
            try { File.Copy(path, path + ".bad", overwrite: true); } catch { /* best effort */ }
        }
    }

    /// <summary>
    /// The event also fires with false, which needs no write.
    /// </summary>
    private static void OnPaused(bool paused) { if (paused) Save(); }
    private static void OnShutdown() => Save();
}
