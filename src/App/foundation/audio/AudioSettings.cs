namespace BrimLark;

/// <summary>
/// What the audio registry reads from the user's save data: the per-layer switches and the language,
/// and when to rebuild (the localised voice clips became ready, or a switch changed).
/// </summary>
public interface IAudioSettingsSource
{
    /// <summary>The stored switch of a layer, or null when the save data has no entry for it.</summary>
    bool? IsLayerOn(AudioController.EAudioLayer layer);

    string CurrentLanguage { get; }

    /// <summary>Raised when the registry must be rebuilt.</summary>
    event Action AudioCacheSuccess;
}

/// <summary>Switches and language kept in memory; the default until the save data provides its own.</summary>
public sealed class MemoryAudioSettings : IAudioSettingsSource
{
    public const string English = "English";

    private readonly Dictionary<AudioController.EAudioLayer, bool> layers = new();
    private string language = English;

    public event Action AudioCacheSuccess;

    public bool? IsLayerOn(AudioController.EAudioLayer layer) => layers.TryGetValue(layer, out var on) ? on : null;

    public string CurrentLanguage => language;

    /// <summary>Stores the switch and asks for a rebuild, as saving the settings does.</summary>
    public void SetLayer(AudioController.EAudioLayer layer, bool on)
    {
        layers[layer] = on;
        AudioCacheSuccess.SafeInvoke();
    }

    public void SetLanguage(string value)
    {
        language = string.IsNullOrEmpty(value) ? English : value;
        AudioCacheSuccess.SafeInvoke();
    }

    /// <summary>Raised by whoever finished caching the voice clips.</summary>
    public void RaiseAudioCacheSuccess() => AudioCacheSuccess.SafeInvoke();
}
