using System.Globalization;

namespace BrimLark;

/// <summary>The start-up driver's view of the save data and the configuration chain.</summary>
public sealed class ConfigManagerStartupContent : IStartupContent
{
    private static LocalSaveData SaveData => LocalDataManager.Instance.SaveData;

    public event Action ConfigLoaded
    {
        add => ConfigManager.OnConfigLoaded += value;
        remove => ConfigManager.OnConfigLoaded -= value;
    }

    public void IncrementCurrentSession() => SaveData?.IncrementCurrentSession();

    public void FetchVersion() => ConfigManager.Instance.FetchVersion();

    public void FetchLocalizedAudio(Action success, Action failure) =>
        ConfigManager.Instance.FetchLocalizedAudio(success, failure, null);

    public string ConfigVersionText => (SaveData?.ConfigVersion ?? 0f).ToString(CultureInfo.InvariantCulture);

    public string CurrentLanguage => SaveData?.CurrentLanguage ?? "English";

    // The loaded event is left to its other owners: the driver takes only its own handler off.
    public void ClearStartupEvents() => ConfigManager.ProgressCounter = null;
}
