/*
 * Fills a panel with tiles that link to other apps and opens a tile's store page on click. Showing
 * the panel raises its activate callback, which starts a coroutine that reads the configuration,
 * waits, then clones one tile per app; hiding it stops that coroutine and destroys the tiles. The
 * running routine and the spinner flag are shared by both paths, so either can end a fill that is
 * half done. Each tile keeps its own copy of the app's data and of the gate setting, and handles
 * its click without calling back into the panel.
 */
using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>
/// The other-apps panel: one tile per app of the remote other-apps list, built one per frame behind
/// the spinner each time the panel shows, and destroyed when it hides. Its tiles open their store
/// page, behind the parental gate when the caller asks for it.
/// </summary>
public class OtherAppUI : UIPanel
{
    public const float FillDelay = 0.5f;

    public Func<Transform, GameObject> AppIconTemplate;
    public Transform AppContainer;
    public bool askParentalControls = true;

    public GameData.OtherAppCollection _otherAppCollection;
    /// <summary>
    /// Null means not read yet; an empty list means read with nothing to show.
    /// </summary>
    public List<GameData.OtherAppData> _otherAppDatas;

    public static OtherAppUI Instance { get; private set; }

    /// <summary>
    /// Registers the reset once per type, since the static fields below outlive a single panel.
    /// </summary>
    static OtherAppUI() => Runtime.OnReset(ResetState);

    private static bool warnedUnreadable;
    private Routine filling;
    /// <summary>
    /// True only between this panel's StartLoader and its matching StopLoader.
    /// </summary>
    private bool spinnerUp;

    /// <summary>The tiles made in this showing.</summary>
    public List<AppIcon> Tiles { get; } = new();

    public override void OnCreated()
    {
        isActiveOnStart = false;
        Instance = this;
        CallBackOnPanelActivate += StartFilling;
        CallBackOnPanelDeactivate += ClearTiles;
        base.OnCreated();
    }

    protected override void Start() => ReadConfig();

    /// <summary>
    /// Called from both Start and Fill, so whichever runs first loads the list. A failed read
    /// leaves an empty list, which counts as read, so this panel does not try again.
    /// </summary>
    private void ReadConfig()
    {
        if (_otherAppDatas != null) return;
        _otherAppCollection = ReadOtherApps();
        _otherAppDatas = _otherAppCollection?.OtherApps?.Where(a => a != null).ToList() ?? new();
    }

    /// <summary>The cached other-apps list with its store links checked; null (logged once) when missing or unreadable.</summary>
    public static GameData.OtherAppCollection ReadOtherApps()
    {
        var collection = LocalDataManager.GetConfig<GameData.OtherAppCollection>(EConfigFileName.OtherApps);
        if (collection?.OtherApps == null)
        {
            // The panel and the timed prompt both read it: one line says it.
            if (!warnedUnreadable) Log.Warning("Other-apps configuration missing or unreadable: no other apps shown");
            warnedUnreadable = true;
            return null;
        }
        // Edits the entries in place. An app whose link is refused stays in the list with an empty
        // link: its tile still appears, but OpenLink returns early for it.
        foreach (var app in collection.OtherApps.Where(a => a != null))
        {
            app.AppName ??= "";
            if (string.IsNullOrEmpty(app.GooglePlayLink)) continue;
            if (LinkOpener.Validate(app.GooglePlayLink, out var reason) != null) continue;
            Log.Warning("Store link of " + app.AppName + " refused: " + reason);
            app.GooglePlayLink = "";
        }
        return collection;
    }

    public void OpenPanel(bool askParentalControls)
    {
        // Set before activation because Fill copies the flag into each tile as it is made; tiles
        // already built keep their old value.
        this.askParentalControls = askParentalControls;
        ActivatePanel(false);
    }

    /// <summary>The wheel's promotion cabin: every store link behind the gate.</summary>
    public static bool OpenFromWheel()
    {
        var panel = Instance;
        if (panel == null || panel.IsDestroyed) return false;
        panel.OpenPanel(true);
        return true;
    }

    private void StartFilling()
    {
        if (filling != null) StopRoutine(filling);
        ClearTiles();
        filling = StartRoutine(Fill());
    }

    /// <summary>
    /// With 12 apps at 60 frames a second, the fill takes about 0.5 s of delay plus 12 frames,
    /// roughly 0.7 s in all.
    /// </summary>
    private IEnumerator Fill()
    {
        ReadConfig();
        UILoader.Instance?.StartLoader();
        spinnerUp = true;
        yield return new WaitForSeconds(FillDelay);
        foreach (var app in _otherAppDatas)
        {
            // Leaves the loop rather than the routine, so the spinner is still stopped below.
            if (AppContainer == null || AppIconTemplate == null) break;
            var tile = AppIconTemplate(AppContainer)?.GetComponent<AppIcon>();
            if (tile != null)
            {
                tile.SetData(app.AppName, app.ThumbnailLink, app.GooglePlayLink, app.AppStoreLink, app.AmazonAppsLink, askParentalControls);
                Tiles.Add(tile);
            }
            yield return null;
        }
        StopSpinner();
        filling = null;
    }

    private void StopSpinner()
    {
        // Several paths end here, such as a finished fill, hiding and destruction; the flag lets
        // just the first one stop the shared loader.
        if (!spinnerUp) return;
        spinnerUp = false;
        UILoader.Instance?.StopLoader(false);
    }

    private void ClearTiles()
    {
        if (filling != null) { StopRoutine(filling); filling = null; }
        StopSpinner();
        foreach (var t in Tiles) if (t != null && !t.IsDestroyed) Destroy(t.GameObject);
        Tiles.Clear();
        // Also removes children that never got into Tiles, such as a clone without an AppIcon. The
        // array is a snapshot, so destroying children cannot disturb the loop.
        if (AppContainer != null)
            foreach (var child in AppContainer.Children.ToArray()) Destroy(child.GameObject);
    }

    /// <summary>The close button.</summary>
    public void Close() => DeactivatePanel(false);

    protected override void OnDisable() => StopSpinner();

    protected override void OnDestroy()
    {
        StopSpinner();
        // A newer panel may have taken over Instance already, and must keep it.
        if (Instance == this) Instance = null;
    }

    internal static void ResetState()
    {
        Instance = null;
        warnedUnreadable = false;
    }
}

/// <summary>One tile of the other-apps panel.</summary>
public class AppIcon : Component
{
    public Text AppNameText;
    public Button ClickButton;
    public UIRemoteImage ThumbnailImage;
    public AudioController OtherAppButtonAudio;
    public GameData.OtherAppData Data;
    public bool askParentalControls;

    public void SetData(string appName, string thumbnailURL, string gLink, string iLink, string amazonLink, bool askParentalControls)
    {
        Data = new GameData.OtherAppData(appName, thumbnailURL, gLink, iLink, amazonLink);
        if (AppNameText != null) AppNameText.Content = appName ?? "";
        ThumbnailImage?.SetUrl(thumbnailURL, false);
        if (ClickButton != null)
        {
            // Clearing first keeps a second SetData call from making one click open the link
            // twice.
            ClickButton.OnClick.RemoveAllListeners();
            ClickButton.OnClick.AddListener(OnClick);
        }
        this.askParentalControls = askParentalControls;
    }

    public void OnClick()
    {
        OtherAppButtonAudio?.TriggerAudio(SettingsUI.ClickSound);
        if (askParentalControls) ShellSeams.InitializeLock(OpenLink, null);
        else OpenLink();
    }

    public void OpenLink()
    {
        if (Data == null || string.IsNullOrEmpty(Data.GooglePlayLink)) return;
        // Only the Google Play link is opened; the other two are just stored. The click is logged
        // even when opening fails.
        if (!LinkOpener.Open(Data.GooglePlayLink)) SettingsUI.StoreFailedToast();
        AnalyticsManager.LogLinkClick(Data.AppName, "Promo App");
    }
}
