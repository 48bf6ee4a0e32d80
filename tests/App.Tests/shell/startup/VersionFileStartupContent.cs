using System.Globalization;
using BrimLark.Engine;

namespace BrimLark.App.Tests.Shell;

/// <summary>
/// A small chain for tests of the shell's own logic: reads only the version file from a content
/// host, keeps the last good version, serves English from the built-in voices and treats any other
/// language as having no voice-overs cached. Failures show the chain's fixed dialog.
/// </summary>
public sealed class VersionFileStartupContent : IStartupContent
{
    public const string VersionPath = "/qz/brimlark/android/JSONs/Version.json";
    public const string CachedVersionKey = "shell_config_version";
    public const string LanguageKey = "shell_language";
    public const string SessionCountKey = "SessionCount";
    public const string FailureText = "Oops!, There seems to be an issue....";

    private Action configLoaded;
    private bool running;

    /// <summary>Base address of the content host ("" when none is known: the cache is all there is).</summary>
    public static string ContentHost { get; set; } = "";

    public event Action ConfigLoaded { add => configLoaded += value; remove => configLoaded -= value; }

    public string CurrentLanguage
    {
        get
        {
            var lang = Preferences.GetString(LanguageKey, "English");
            return string.IsNullOrEmpty(lang) ? "English" : lang;
        }
    }

    public string ConfigVersionText =>
        Preferences.GetFloat(CachedVersionKey, 0f).ToString(CultureInfo.InvariantCulture);

    public void IncrementCurrentSession()
    {
        Preferences.SetInt(SessionCountKey, Preferences.GetInt(SessionCountKey) + 1);
        Preferences.Save();
    }

    public void FetchVersion()
    {
        if (running) return;
        running = true;
        Log.Info("Fetching Version...");
        if (string.IsNullOrEmpty(ContentHost)) { OnFailed(); return; }
        var url = ContentHost.TrimEnd('/') + VersionPath + "?p=";
        WebRequests.Get(url).OnComplete(r =>
        {
            if (r.Succeeded && TryReadVersion(r.Text, out var ver))
            {
                Log.Info("Fetched Version...");
                Preferences.SetFloat(CachedVersionKey, ver);
                Preferences.Save();
                Ready();
            }
            else OnFailed();
        });
    }

    private void OnFailed()
    {
        if (Preferences.GetFloat(CachedVersionKey, 0f) > 0f) { Ready(); return; }
        running = false;
        var popup = UIPopupBox.Instance;
        if (popup != null) popup.SetDataOk(FailureText, FetchVersion, EDialogBoxSizes.Medium_Landscape);
        else Log.Warning("Dialog: " + FailureText);
    }

    private void Ready()
    {
        running = false;
        StaticEvents.Raise(ref configLoaded);
    }

    public void FetchLocalizedAudio(Action success, Action failure)
    {
        // English plays the built-in clips; other languages need downloaded voice-overs.
        if (CurrentLanguage == "English") success.SafeInvoke();
        else failure.SafeInvoke();
    }

    public void ClearStartupEvents() => configLoaded = null;

    private static bool TryReadVersion(string json, out float ver)
    {
        ver = 0;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json ?? "");
            if (!doc.RootElement.TryGetProperty("ver", out var v) || !v.TryGetSingle(out ver)) return false;
            return ver > 0 && float.IsFinite(ver);
        }
        catch (System.Text.Json.JsonException) { return false; }
    }
}
