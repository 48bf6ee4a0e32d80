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
    // Static state goes with the world (tests, restarts).
    static StartupContent() => Runtime.OnReset(Reset);

    private static IStartupContent current;

    public static IStartupContent Current
    {
        get => current ??= new ConfigManagerStartupContent();
        set => current = value;
    }

    internal static void Reset() => current = null;
}
