/*
 * Keeps a sorted record of generated files, each with its source and licence, and reads and writes
 * it as JSON. Load restores an earlier record, Add and RemoveUnder change it in memory, and Save
 * writes it out with sizes and hashes taken from the files on disk. Save must therefore run after
 * the files have their final content.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BrimLark.AssetForge;

/// <summary>Every generated file with where it came from and under which licence; hashes are taken at save time.</summary>
public sealed class Manifest
{
    sealed record Entry(string Source, string Licence);
    /// <summary>
    /// Ordinal order does not depend on the machine's culture, so the saved list keeps a stable
    /// order.
    /// </summary>
    readonly SortedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// A missing file gives an empty manifest. Stored sizes and hashes are not read back, since
    /// Save computes them again.
    /// </summary>
    public static Manifest Load(string path)
    {
        var m = new Manifest();
        if (!File.Exists(path)) return m;
        var doc = JsonNode.Parse(File.ReadAllText(path));
        foreach (var f in doc!["files"]!.AsArray())
            m._entries[(string)f!["path"]!] = new Entry((string)f["source"]!, (string)f["licence"]!);
        return m;
    }

    /// <summary>
    /// Adding a path again replaces its earlier entry.
    /// </summary>
    public void Add(string relPath, string source, string licence) => _entries[relPath] = new Entry(source, licence);

    public void RemoveUnder(string relDir)
    {
        // The closing slash keeps "assets/a" from matching "assets/ab/x.png".
        var prefix = relDir.Replace('\\', '/').TrimEnd('/') + "/";
        // ToList takes a copy of the keys first, because the dictionary is changed during the
        // loop.
        foreach (var k in _entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) _entries.Remove(k);
    }

    public void Save(string root, string path)
    {
        var files = new JsonArray();
        foreach (var (rel, e) in _entries)
        {
            var full = Path.Combine(root, rel);
            // Entries whose file is gone are left out of the saved list.
            if (!File.Exists(full)) continue;
            var bytes = File.ReadAllBytes(full);
            files.Add(new JsonObject
            {
                ["path"] = rel,
                ["source"] = e.Source,
                ["licence"] = e.Licence,
                ["bytes"] = bytes.Length,
                ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            });
        }
        var doc = new JsonObject { ["generator"] = "tools/AssetForge", ["files"] = files };
        var text = doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        IoUtil.WriteAllTextAtomic(path, text.Replace("\r\n", "\n"));
    }

    public void PrintBudget(string root)
    {
        // Groups by the first two path segments, so "assets/fonts/x.ttf" counts towards
        // "assets/fonts".
        var groups = _entries.Keys.Where(k => File.Exists(Path.Combine(root, k)))
            .GroupBy(k => string.Join('/', k.Split('/').Take(2)))
            .Select(g => (g.Key, Count: g.Count(), Bytes: g.Sum(k => new FileInfo(Path.Combine(root, k)).Length)))
            .OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        long total = 0;
        foreach (var g in groups)
        {
            Console.WriteLine($"   {g.Key,-28} {g.Count,5} files {g.Bytes / 1024.0,10:F1} KiB");
            total += g.Bytes;
        }
        Console.WriteLine($"   total {total / (1024.0 * 1024.0):F2} MiB");
    }
}
