/*
 * Finds the spoken clip for a character by turning the current language into a folder code,
 * listing possible resource paths in order of preference and loading the first that exists. When
 * none does, it logs a warning and returns null.
 */
using BrimLark;
using BrimLark.Engine;

namespace ABC.Tracing;

/// <summary>The spoken name of a character in the chosen language (English when that language has none).</summary>
public static class TracingVoices
{
    private static readonly Dictionary<string, string> codes = new(StringComparer.Ordinal)
    {
        ["English"] = "en",
        ["Español"] = "es",
        ["Français"] = "fr",
        ["हिन्दी"] = "hi",
    };

    /// <summary>
    /// Null and unlisted languages both give "en". The match is exact, including case and accents.
    /// </summary>
    public static string LanguageCode(string language) => language != null && codes.TryGetValue(language, out var c) ? c : "en";

    /// <summary>Where a name's clip may be, first choice first.</summary>
    public static IEnumerable<string> Candidates(string name, string code)
    {
        var rel = name.Length == 1 && char.IsLetter(name[0]) ? "letters/" + char.ToUpperInvariant(name[0]) : "numbers/" + name;
        // For "b" in "fr" the order is voice/fr/letters/B, tracing/voice/fr/letters/B, then the
        // same two under en. English lists its pair once.
        foreach (var lang in code == "en" ? new[] { "en" } : new[] { code, "en" })
        {
            yield return "voice/" + lang + "/" + rel;
            yield return "tracing/voice/" + lang + "/" + rel;
        }
    }

    public static AudioClip Clip(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var code = LanguageCode(AudioController.Settings?.CurrentLanguage);
        foreach (var path in Candidates(name, code))
            if (Resources.Exists(path, ResourceKind.Audio)) return UIKit.Clip(path);
        Log.Warning("No spoken name for " + name);
        return null;
    }
}
