using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Shell.Grownups;

/// <summary>The main menu with its grown-up corner, a scripted gate, and cached configurations on demand.</summary>
internal sealed class GrownupsFixture : IDisposable
{
    public readonly TestHost Host;
    public readonly ShellFixture Shell;
    /// <summary>Each gate request; answer it with Pass() or Cancel().</summary>
    public readonly List<(Action Pass, Action Cancel)> Gates = new();

    private readonly IAudioSettingsSource audioSettings = AudioController.Settings;

    public GrownupsFixture(int seed = 12345, bool online = false)
    {
        Host = new TestHost(seed);
        // The switches act on the save data, as in the app.
        AudioController.Settings = new SaveDataAudioSettings();
        Shell = new ShellFixture(Host, online: online, cachedVersion: 3f);
        ShellSeams.InitializeLock = (ok, cancel) => Gates.Add((ok, cancel));
    }

    public SettingsUI Settings => EngineObject.FindObjectsOfType<SettingsUI>(includeInactive: true).Single(s => !s.IsDestroyed);

    public SettingsUI OpenMenu()
    {
        Shell.OpenMenu();
        // The gate seam is reset with each new world; keep ours.
        ShellSeams.InitializeLock = (ok, cancel) => Gates.Add((ok, cancel));
        return Settings;
    }

    public void Tap(RectTransform target) => Shell.Tap(target);

    public void PassGate() { var g = Gates[^1]; g.Pass(); Host.Step(); }
    public void CancelGate() { var g = Gates[^1]; g.Cancel(); Host.Step(); }

    /// <summary>Opens the slider through the gate and lets it slide in.</summary>
    public SettingsUI OpenSlider()
    {
        var s = Settings;
        Tap(s.OptionsSliderButton.RectTransform);
        PassGate();
        Host.RunFor(0.7f);
        return s;
    }

    public Button Entry(string name) => Settings.OptionsPanel.Find(name).GameObject.GetComponent<Button>();

    /// <summary>Caches a downloaded configuration as the configuration chain would.</summary>
    public static void CacheConfig(EConfigFileName kind, string json)
    {
        var save = LocalDataManager.Instance.SaveData;
        var url = "http://127.0.0.1:9/json_cdn/" + kind + ".json";
        switch (kind)
        {
            case EConfigFileName.LocalizationConfig: save.MainConfigData.LocalizationUrl = url; break;
            case EConfigFileName.OtherApps: save.MainConfigData.OtherAppUrl = url; break;
            case EConfigFileName.Stories: save.MainConfigData.StoryDataurl = url; break;
            default: throw new ArgumentException(kind.ToString());
        }
        FileManager.SaveToCache(url, json);
        LocalizedText.ResetData();
    }

    public void Dispose()
    {
        AudioController.Settings = audioSettings;
        Shell.Dispose();
        Host.Dispose();
    }
}
