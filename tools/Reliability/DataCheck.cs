using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Reliability;

/// <summary>
/// Reads a data folder left behind by a killed program: the preferences must parse and keep every
/// key of the baseline, the save data must load when the baseline had one, and every file in the
/// download cache must be whole (media byte-equal to a file of the content tree, data parsing as JSON).
/// </summary>
public static class DataCheck
{
    public sealed record Result(bool Ok, List<string> Problems, List<string> PreferenceKeys, bool SaveLoads, int CachedFiles);

    public static Result Run(string dataDir, string contentRoot, IReadOnlyCollection<string> baselineKeys, bool baselineHadSave)
    {
        var problems = new List<string>();
        var keys = new List<string>();
        var prefs = Path.Combine(dataDir, Preferences.FileName);
        if (File.Exists(prefs))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(prefs)) is JsonObject o) keys.AddRange(o.Select(kv => kv.Key));
                else problems.Add("preferences are not a JSON object");
            }
            catch (JsonException ex) { problems.Add("preferences do not parse: " + ex.Message); }
        }
        else if (baselineKeys.Count > 0) problems.Add("preferences file missing");
        foreach (var lost in baselineKeys.Where(k => !keys.Contains(k))) problems.Add("preference lost: " + lost);

        bool saveLoads;
        using (new TestHost(dataDir: dataDir))
        {
            // Read as the app reads it at start (the last good copy stands in for a damaged file), writing nothing.
            var text = Utilities.LoadJsonData(LocalDataManager.SaveKey, Utilities.ESaveTypes.Unreadable);
            saveLoads = text != null && ContentJson.TryParse<LocalSaveData>(text) != null;
        }
        if (baselineHadSave && !saveLoads) problems.Add("save data lost");

        var served = Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories)
            .Select(f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))).ToHashSet();
        var cached = 0;
        using (new TestHost(dataDir: dataDir))
        {
            var cache = Path.Combine(dataDir, "Save");
            foreach (var kind in new[] { "Video", "Audio", "Image", "Data" })
            {
                var dir = Path.Combine(cache, kind);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir))
                {
                    if (file.EndsWith(".part", StringComparison.Ordinal) || file.EndsWith(Utilities.BackupSuffix, StringComparison.Ordinal) || file.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                    cached++;
                    if (kind == "Data")
                    {
                        // Served through the save format's loader (its last good copy stands in); what it serves must parse.
                        var text = Utilities.LoadJsonData(Path.GetFileNameWithoutExtension(file), Utilities.ESaveTypes.Unreadable, dir, Path.GetExtension(file));
                        if (text == null) continue;
                        try { JsonNode.Parse(text); }
                        catch (JsonException) { problems.Add("cached data served but does not parse: " + Path.GetFileName(file)); }
                    }
                    else
                    {
                        var bytes = File.ReadAllBytes(file);
                        if (!served.Contains(Convert.ToHexString(SHA256.HashData(bytes))))
                            problems.Add("cached " + kind.ToLowerInvariant() + " differs from every served file: " + Path.GetFileName(file) + " (" + bytes.Length + " bytes)");
                    }
                }
            }
        }
        return new Result(problems.Count == 0, problems, keys, saveLoads, cached);
    }
}
