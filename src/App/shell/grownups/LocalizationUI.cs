using BrimLark.Engine;
using BrimLark.Engine.UI;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>
/// The language list inside the settings panel: "English" and every language of the localisation
/// configuration, the current one tinted green. A choice switches the texts at once and fetches the
/// language's voice-overs behind the spinner; a failed or timed-out fetch brings the old language
/// back. The choice is saved once the fetch answered (and again after a revert), so the saved
/// language always has its voices.
/// </summary>
public class LocalizationUI : UIPanel
{
    public const string English = "English";
    public const float FetchTimeoutSeconds = 20f;
    public static readonly Color CurrentTint = new(0, 1, 0, 1);
    public static readonly Color OtherTint = new(1, 1, 1, 1);

    public Func<Transform, GameObject> LanguageTemplate;
    public Transform Container;
    public GameData.LocalizationData ConfigData;

    private bool configRead;
    private int fetchGeneration;
    private string pendingBackup;

    /// <summary>A fetch for a new language has not answered yet.</summary>
    public bool IsFetching { get; private set; }

    private static LocalSaveData Save => LocalDataManager.Instance.SaveData;

    protected override void Start() => InitLanguages();

    public void InitLanguages()
    {
        if (!configRead)
        {
            configRead = true;
            ConfigData = LocalDataManager.GetConfig<GameData.LocalizationData>(EConfigFileName.LocalizationConfig);
            if (ConfigData == null) Log.Warning("Localisation configuration missing or unreadable: English only");
            else
            {
                ConfigData.Languages ??= new();
                ConfigData.LocalizationAudioBindings ??= new();
                Log.Info("Localisation configuration: " + string.Join(", ", ConfigData.Languages));
            }
        }
        if (Container == null || LanguageTemplate == null) return;
        foreach (var child in Container.Children.ToArray()) Destroy(child.GameObject);
        AddEntry(English);
        foreach (var name in ConfigData?.Languages ?? new())
            if (!string.IsNullOrWhiteSpace(name) && name != English) AddEntry(name);
    }

    private void AddEntry(string language)
    {
        var entry = LanguageTemplate(Container);
        entry.Name = language;
        var label = entry.GetComponentInChildren<Text>(true);
        if (label != null) label.Content = language;
        var tint = entry.GetComponent<Image>();
        if (tint != null) tint.Color = Save.CurrentLanguage == language ? CurrentTint : OtherTint;
        var button = entry.GetComponent<Button>();
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => OnChangeLanguage(entry));
        }
    }

    /// <summary>The entries in list order (for tests and the window check).</summary>
    public IEnumerable<GameObject> Entries => Container == null
        ? Enumerable.Empty<GameObject>()
        : Container.Children.Where(c => !c.IsDestroyed).Select(c => c.GameObject);

    public void OnChangeLanguage(GameObject entry)
    {
        if (entry == null || IsFetching) return;
        var backup = Save.CurrentLanguage;
        var chosen = entry.Name;
        var fetching = false;
        if (chosen != backup)
        {
            Save.CurrentLanguage = chosen;
            InitLanguages();
            ConfigManager.RaiseLocalizationTextLoaded();
            if (ConfigData?.LocalizationAudioBindings is { Count: > 0 })
            {
                fetching = true;
                Fetch(backup);
            }
        }
        AnalyticsManager.LogLanguageSelected(Save.CurrentLanguage);
        // With a fetch on its way the save waits for its answer.
        if (!fetching) LocalDataManager.Instance.Save();
    }

    private void Fetch(string backup)
    {
        IsFetching = true;
        pendingBackup = backup;
        var generation = ++fetchGeneration;
        var loader = UILoader.Instance;
        loader?.StartLoader();
        void Answer(bool ok)
        {
            if (generation != fetchGeneration || !IsFetching) return;
            IsFetching = false;
            Tweens.Kill(this);
            loader?.StopLoader(false);
            if (IsDestroyed) return;
            if (!ok)
            {
                Log.Info("Voice-overs for " + Save.CurrentLanguage + " not fetched; back to " + backup);
                Save.CurrentLanguage = backup;
                InitLanguages();
                ConfigManager.RaiseLocalizationTextLoaded();
            }
            else InitLanguages();
            LocalDataManager.Instance.Save();
        }
        Tweens.Delay(FetchTimeoutSeconds, () => Answer(false)).SetTarget(this);
        ConfigManager.Instance.FetchLocalizedAudio(() => Answer(true), () => Answer(false), null);
    }

    protected override void OnDestroy()
    {
        if (IsFetching)
        {
            // Leaving mid-fetch: the language whose voices are there is the one to keep.
            IsFetching = false;
            if (Save != null && pendingBackup != null) Save.CurrentLanguage = pendingBackup;
            UILoader.Instance?.StopLoader(false);
        }
    }
}
