namespace BrimLark;

/// <summary>The audio registry's view of the save data: layer switches, language, and rebuilds when voice clips are ready.</summary>
public sealed class SaveDataAudioSettings : IAudioSettingsSource
{
    public event Action AudioCacheSuccess
    {
        add => ConfigManager.OnAudioCacheSuccess += value;
        remove => ConfigManager.OnAudioCacheSuccess -= value;
    }

    public bool? IsLayerOn(AudioController.EAudioLayer layer) =>
        LocalDataManager.Instance.SaveData?.AudioLayerToggle is { } map && map.TryGetValue(layer, out var on) ? on : null;

    public string CurrentLanguage => LocalDataManager.Instance.SaveData?.CurrentLanguage ?? "English";
}
