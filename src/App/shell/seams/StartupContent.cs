using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// What the start-up driver needs of the save data and the configuration chain. The shell talks to
/// this seam only, so the chain's owner can be swapped in with one assignment at boot.
/// </summary>
public interface IStartupContent
{
    /// <summary>Raised each time the configuration is ready (after a refresh or from the cache).</summary>
    event Action ConfigLoaded;
    /// <summary>Loads or creates the save data and counts one app session.</summary>
    void IncrementCurrentSession();
    /// <summary>Starts the chain: the version file, then whatever changed.</summary>
    void FetchVersion();
    /// <summary>Fetches the chosen language's voice-overs; exactly one of the callbacks runs.</summary>
    void FetchLocalizedAudio(Action success, Action failure);
    /// <summary>The content version in its default text form.</summary>
    string ConfigVersionText { get; }
    /// <summary>The chosen language ("English" when none).</summary>
    string CurrentLanguage { get; }
    /// <summary>Drops every subscriber of the chain's start-up events (progress and loaded).</summary>
    void ClearStartupEvents();
}

/// <summary>The seam's current owner.</summary>
public static class StartupContent
{
    private static IStartupContent current;

    public static IStartupContent Current
    {
        get => current ??= new VersionFileStartupContent();
        set => current = value;
    }

    internal static void Reset() => current = null;
}

/// <summary>
/// Stand-in for the configuration chain until its owner lands: reads the version file from the
/// content host, keeps the last good version, serves English from the built-in voices and treats
/// any other language as having no voice-overs cached. Failures show the chain's fixed dialog.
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
