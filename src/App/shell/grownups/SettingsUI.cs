/*
 * Runs a slider of grown-up entries and the settings panel behind it. SlideOptionsPanel opens the
 * slider with a sequence that pauses itself until the parental gate answers; success sets
 * isOptionsPanelVisible, which EntryAllowed checks for the slider's entries. The auto-close timer,
 * a tap outside and the toggle button all end in Close, which locks the entries again. Start wires
 * the buttons: the handler of a switch changes the save data, then ReflectSettings redraws the
 * rows and writes the save. Opening the settings panel stops the auto-close timer, and CloseStep
 * starts it again.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>
/// The grown-up corner of the main menu: the options slider, which opens only once the parental
/// gate passed and closes itself again, and the settings panel reached from it (music, sound,
/// download or stream, autoplay, language, clearing downloads, the app version). The panel itself
/// is the settings panel. Every setting is saved at once.
/// </summary>
public class SettingsUI : UIPanel
{
    public const string AutoSlideId = "AutoSlideOutSettingsSlider";
    /// <summary>
    /// Tween id of the one-off close that Start queues. Entries kill it so that it can't shut the
    /// slider while they are in use.
    /// </summary>
    public const string StartCloseId = "OptionSlideOut";
    public const float AutoCloseSeconds = 5f;
    public const float SlideSeconds = 0.5f;
    public const float SlideDelay = 0.1f;
    public const float StartCloseSeconds = 0.5f;
    /// <summary>The longest the spinner waits for a voice-over fetch after a switch.</summary>
    public const float FetchTimeoutSeconds = 15f;
    public const string ClickSound = "OnClick";
    public const string FaqFallback = "Is Brimlark not working the way it should?\nor \nDo you have any Questions?";
    public const string EraseFallback = "Would you like to erase all downloaded Videos and Stories ?";
    public const string EnjoyQuestion = "Enjoying Brimlark app ?";
    public const string StoreFailedText = "Couldn't open the store. Please try again later.";
    public const string LinkFailedText = "Couldn't open that page.";
    public const string StoreFailedTag = "OnStoreFailed";
    public const string LinkFailedTag = "OnLinkFailed";

    // Settings list.
    public Button MusicButton, SoundButton, StreamButton, AutoplayButton;
    public Button DownloadToggler;
    public Sprite downloadIcon, streamingIcon;
    public Button LangaugeButton, ClearCacheButton, CloseButton, OptionsSliderButton;
    public RectTransform OptionsPanel;
    public GameObject SettingsPanelDetector;
    public UIPanel SettingsContainer;
    public LocalizationUI Localization;
    public Text Header;
    public OtherAppUI OtherAppContaner;
    public UIPanel RateUsContainer;
    public List<Transform> RateUsStars = new();
    public UIPanel LoveusPanel;
    public Text AppVersion;
    public Text ClearCacheSize;
    public string FacebookLink = "", YoutubeLink = "", WebsiteLink = "", FaqLink = "";
    public AudioController AudioController;

    // The slider starts closed: nothing behind it works before the gate passed.
    private bool isOptionsPanelVisible;
    /// <summary>
    /// Set at the tap and cleared by either answer of the gate. Further opening taps are dropped
    /// meanwhile, so no second gate is asked for.
    /// </summary>
    private bool asking;
    private bool sceneHooked;
    /// <summary>
    /// The latest opening. Close sets it to null, by which a late gate answer can tell that its own
    /// sequence was called off.
    /// </summary>
    private Sequence openSequence;

    public bool IsOptionsPanelVisible => isOptionsPanelVisible;
    public bool IsAsking => asking;
    public bool IsSettingsOpen { get; private set; }

    /// <summary>The slider's open position: its own width and a seventh more to the left.</summary>
    public float OpenX => OptionsPanel == null ? 0f : -(OptionsPanel.Width + OptionsPanel.Width / 7f);

    public override void OnCreated()
    {
        isActiveOnStart = false;
        base.OnCreated();
        // Matches the closed flag: the entries take no input until the gate's success callback
        // turns them on.
        SetEntriesInteractable(false);
        if (SettingsPanelDetector != null) SettingsPanelDetector.SetActive(false);
    }

    protected override void Start()
    {
        var links = AppLinks.Current;
        // A link already set on the component wins; an empty one is filled from AppLinks.
        if (string.IsNullOrEmpty(FacebookLink)) FacebookLink = links.FacebookLink;
        if (string.IsNullOrEmpty(YoutubeLink)) YoutubeLink = links.YoutubeLink;
        if (string.IsNullOrEmpty(WebsiteLink)) WebsiteLink = links.WebsiteLink;
        if (string.IsNullOrEmpty(FaqLink)) FaqLink = links.FaqLink;
        // Only shown: nothing changed, and writing the save here cost most of this start (the menu's first frame).
        ShowSettings();
        // The order matters: the click handler changes the value, then ReflectSettings draws and
        // saves the result.
        Wire(MusicButton, OnClickMusic, ReflectSettings);
        Wire(SoundButton, OnClickSound, ReflectSettings);
        Wire(ClearCacheButton, OnClickClearCache);
        Wire(StreamButton, OnClickStream, ReflectSettings);
        // Works on the same AllowDownload flag as StreamButton, so a tap on either button turns it
        // over.
        Wire(DownloadToggler, OnClickStream, ReflectSettings);
        Wire(AutoplayButton, OnClickAutoplay, ReflectSettings);
        Wire(LangaugeButton, OnClickLanguage);
        Wire(CloseButton, CloseStep);
        Wire(OptionsSliderButton, () => SlideOptionsPanel(false));
        // The start-up close may only close: the slider is never opened without a tap and the gate.
        Tweens.Delay(StartCloseSeconds, () => { if (isOptionsPanelVisible) SlideOptionsPanel(true); }).SetId(StartCloseId).SetTarget(this);
        ShowVersion();
    }

    protected override void OnEnable()
    {
        // The flag keeps this to one subscription however often the component is enabled, so
        // OnSceneLoad runs once per scene.
        if (!sceneHooked) { SceneManager.SceneLoaded += OnSceneLoad; sceneHooked = true; }
    }

    protected override void OnDisable()
    {
        if (sceneHooked) { SceneManager.SceneLoaded -= OnSceneLoad; sceneHooked = false; }
    }

    protected override void OnDestroy()
    {
        // Drops the scene event, which would otherwise still call a destroyed component. When it
        // was already dropped, the flag makes this do nothing.
        OnDisable();
        Tweens.Kill(AutoSlideId);
        Tweens.Kill(StartCloseId);
        openSequence?.Kill();
        StarWiggle.Stop(RateUsStars);
    }

    private void OnSceneLoad(Scene scene)
    {
        ShowVersion();
        if (scene.Name == EScenes.MainMenu.GetDescription()) ShowDownloadIcon();
    }

    private void ShowVersion()
    {
        if (AppVersion != null) AppVersion.Content = "Version " + AppInfo.Version;
    }

    private static void Wire(Button button, params Action[] handlers)
    {
        if (button == null) return;
        // Clearing first means that wiring a button again replaces its handlers instead of running
        // them twice.
        button.OnClick.RemoveAllListeners();
        foreach (var h in handlers) button.OnClick.AddListener(h);
    }

    private void Click() => AudioController?.TriggerAudio(ClickSound);

    /// <summary>
    /// Looked up at each use, so a SaveData object that was replaced in the manager is picked up.
    /// </summary>
    private static LocalSaveData Save => LocalDataManager.Instance.SaveData;

    // ---- the slider ----

    public void SlideOptionsPanel(bool forceClose)
    {
        Click();
        Log.Info("SlideOptionsPanel " + (forceClose ? "forced close" : "toggle"));
        // Closing needs no gate. Without forceClose the call is a toggle: an open slider closes
        // here, a closed one goes on to ask.
        if (forceClose || isOptionsPanelVisible)
        {
            Close();
            return;
        }
        if (asking) return;
        asking = true;
        openSequence?.Kill();
        var sequence = openSequence = Tweens.Sequence().SetTarget(this);
        // The gate is asked from inside the sequence. The pause holds back the slide appended
        // below, and Play carries on with it once the gate has passed.
        sequence.AppendCallback(() =>
        {
            sequence.Pause();
            ShellSeams.InitializeLock(() =>
            {
                asking = false;
                // Closed while the gate asked: the opening was called off.
                if (IsDestroyed || sequence != openSequence) return;
                sequence.Play();
                // The five seconds count from the gate's answer, not from the end of the slide:
                // after 0.1 of delay and 0.5 of sliding, about 4.4 seconds remain at the open
                // position.
                AutoSlideOutSettingsSlider();
                if (SettingsPanelDetector != null) SettingsPanelDetector.SetActive(true);
                // Set as the slide begins, so the entries already work while the panel is still
                // moving.
                isOptionsPanelVisible = true;
                SetEntriesInteractable(true);
            }, () =>
            {
                asking = false;
                if (IsDestroyed) return;
                // A refusal goes through the full Close as well, which drops the paused sequence
                // and leaves the slider locked.
                Close();
            });
        });
        // OpenX is worked out from the panel's width at this moment: a width of 700 gives -(700 +
        // 100) = -800.
        if (OptionsPanel != null)
            sequence.Append(OptionsPanel.AnchorPosXTo(OpenX, SlideSeconds).SetDelay(SlideDelay));
    }

    // Every way of closing hides the tap-outside catcher, so no later tap is swallowed.
    private void Close()
    {
        // Killing and clearing the sequence stops a half-done slide, and makes a gate answer that
        // comes later find a different openSequence and open nothing.
        openSequence?.Kill();
        openSequence = null;
        Tweens.Kill(AutoSlideId);
        if (OptionsPanel != null)
        {
            // Closing twice in a row would otherwise leave two tweens moving the same panel. The
            // new one starts from wherever the panel stands.
            Tweens.Kill(OptionsPanel);
            OptionsPanel.AnchorPosXTo(0f, SlideSeconds).SetTarget(OptionsPanel);
        }
        if (SettingsPanelDetector != null) SettingsPanelDetector.SetActive(false);
        // The entries are locked at once, while the panel is still on its way out.
        isOptionsPanelVisible = false;
        SetEntriesInteractable(false);
    }

    /// <summary>A tap on the catcher beside the open slider: it only closes.</summary>
    public void OnTapOutside()
    {
        if (isOptionsPanelVisible) SlideOptionsPanel(true);
    }

    private void SetEntriesInteractable(bool on)
    {
        if (OptionsPanel == null) return;
        // Adds a CanvasGroup when the panel has none. OnCreated makes the first call, so later
        // calls find one.
        var group = OptionsPanel.GameObject.GetComponent<CanvasGroup>() ?? OptionsPanel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    public void AutoSlideOutSettingsSlider()
    {
        // Restarts the count instead of adding a second one: called three seconds into a count, it
        // moves the close from second five to second eight.
        KillAutoSlide();
        Tweens.Delay(AutoCloseSeconds, () => SlideOptionsPanel(true)).SetId(AutoSlideId).SetTarget(this);
    }

    public void KillAutoSlide() => Tweens.Kill(AutoSlideId);

    // An entry works only on the open slider (the gate passed); a stray call is logged and ignored.
    private bool EntryAllowed(string entry)
    {
        if (isOptionsPanelVisible) return true;
        Log.Info("Slider entry " + entry + " ignored: the slider is closed");
        return false;
    }

    // ---- slider entries ----

    public void OnClickSettingsPanel()
    {
        if (!EntryAllowed("Settings")) return;
        Click();
        Log.Info("OnClickSettingsPanel");
        // The slider has to stay open behind the panel, because its entries are used again after
        // CloseStep, which restarts the timer.
        KillAutoSlide();
        Tweens.Kill(StartCloseId);
        // Puts the settings list in front before the panel shows. CloseStep later decides by which
        // of the two sub-panels is active.
        SetSub(SettingsContainer, true);
        SetSub(Localization, false);
        SetHeader("Settings:Settings");
        ReflectSettings();
        ShowClearCacheSize();
        IsSettingsOpen = true;
        ActivatePanel(false);
    }

    public void OnClickRateUs()
    {
        if (!EntryAllowed("Rate us")) return;
        Click();
        Tweens.Kill(StartCloseId);
        OpenStorePage();
    }

    /// <summary>Opens this app's store page; "rated" is kept only when the page opened.</summary>
    public static bool OpenStorePage()
    {
        if (LinkOpener.Open(AppLinks.StorePage(AppInfo.Identifier)))
        {
            Preferences.SetInt(RateUsSession.IsRatedKey, 1);
            // RateUsPanel hides itself only on true, so a store page that did not open leaves that
            // panel up for another try.
            return true;
        }
        StoreFailedToast();
        return false;
    }

    public void OnClickLikeUs() => OpenSocial("Like us", FacebookLink, "Facebook");
    public void OnClickWatchUs() => OpenSocial("Watch us", YoutubeLink, "YouTube");
    public void OnClickVisitUs() => OpenSocial("Visit us", WebsiteLink, "Website");

    private void OpenSocial(string entry, string link, string name)
    {
        if (!EntryAllowed(entry)) return;
        Click();
        Tweens.Kill(StartCloseId);
        if (!LinkOpener.Open(link)) LinkFailedToast();
        // Counts the tap on the entry, whether or not the page opened.
        AnalyticsManager.LogLinkClick(name, "");
    }

    public void OnClickFAQ()
    {
        if (!EntryAllowed("FAQ")) return;
        Click();
        Tweens.Kill(StartCloseId);
        // The slider must not close while the question is up; either answer starts the count
        // again.
        KillAutoSlide();
        var text = LocalizedText.GetLocalizedText("OnNotWorking");
        UIPopupBox.Instance?.SetDataYesNo(string.IsNullOrEmpty(text) ? FaqFallback : text, () =>
        {
            AutoSlideOutSettingsSlider();
            if (!LinkOpener.Open(FaqLink)) LinkFailedToast();
        }, AutoSlideOutSettingsSlider, EDialogBoxSizes.Medium_Landscape);
        AnalyticsManager.LogFAQVisit();
    }

    public void OnPrivacyButtonClicked()
    {
        if (!EntryAllowed("Privacy")) return;
        Click();
        if (!LinkOpener.Open(AppLinks.Current.PrivacyLink)) LinkFailedToast();
    }

    public void OnClickMoreGames()
    {
        if (!EntryAllowed("More games")) return;
        Click();
        // Restarts the count instead of stopping it, so the slider closes by itself while the list
        // of other apps is up.
        AutoSlideOutSettingsSlider();
        if (OtherAppContaner == null) return;
        Tweens.Kill(StartCloseId);
        // The gate was passed to open the slider.
        OtherAppContaner.askParentalControls = false;
        OtherAppContaner.ActivatePanel(false);
    }

    public void OnClickLoveUsPanel()
    {
        if (LoveusPanel == null) return;
        // A panel that is active but fully faded out counts as hidden, so the tap shows it.
        var shown = LoveusPanel.GameObject.ActiveSelf && LoveusPanel.GetCanvasGroup.Alpha > 0f;
        // Only showing needs the open slider; a panel already up can be put away after the slider
        // has closed.
        if (!shown && !EntryAllowed("Love us")) return;
        Click();
        if (shown)
        {
            AutoSlideOutSettingsSlider();
            LoveusPanel.DeactivatePanel(false);
        }
        else
        {
            KillAutoSlide();
            LoveusPanel.GameObject.SetActive(true);
            LoveusPanel.ActivatePanel(false);
        }
    }

    public void OnClickFeedback()
    {
        if (!EntryAllowed("Feedback")) return;
        Click();
        // Yes leads on to the rate-us panel, No to the feedback form.
        UIPopupBox.Instance?.SetDataYesNo(EnjoyQuestion, OnClickRateUsDialog, () =>
        {
            var form = FeedbackSystem.Instance;
            if (form == null) return;
            // Reached through the gate already: the form's send needs no second gate.
            form.askParentalControls = false;
            form.Initialize();
        }, EDialogBoxSizes.Small_Landscape);
        if (LoveusPanel != null && LoveusPanel.GetCanvasGroup.Alpha > 0f) LoveusPanel.DeactivatePanel(false);
    }

    public void OnClickRateUsDialog()
    {
        Click();
        // Covers a panel that is up, still fading out or just starting to fade in. IsShown catches
        // the last case, where Alpha may still be 0, so a double tap neither logs nor shows twice.
        if (RateUsContainer == null || RateUsContainer.IsPanelActive || RateUsContainer.GetCanvasGroup.Alpha > 0f
            || RateUsContainer.GetComponent<RateUsPanel>() is { IsShown: true }) return;
        // A failing analytics call is logged and swallowed, so that it can't keep the panel from
        // showing.
        try { AppServices.BackendAnalytics?.LogEvent("rate_us", "clicked", ""); }
        catch (Exception ex) { Log.Info("rate_us not sent: " + ex.Message); }
        // No gate here, since the feedback question that leads to it sits behind the open slider.
        // With onLater null, "Later" just hides the panel and leaves the menu prompt's timers
        // alone.
        if (RateUsContainer.GetComponent<RateUsPanel>() is { } panel) panel.Show(askParentalControls: false, onLater: null);
        else RateUsContainer.ActivatePanel(false);
        StarWiggle.Start(RateUsStars);
    }

    // ---- settings panel ----

    public void OnClickLanguage()
    {
        Click();
        SetSub(SettingsContainer, false);
        SetSub(Localization, true);
        SetHeader("Languages:Languages");
    }

    private void SetHeader(string authored)
    {
        if (Header == null) return;
        // A header with a LocalizedText gets the whole authored string, so that component can
        // handle the language; a plain one shows just the English part.
        if (Header.GetComponent<LocalizedText>() is { } loc) loc.SetAuthoredText(authored);
        else Header.Content = LocalizedText.EnglishOf(authored);
    }

    private static void SetSub(UIPanel panel, bool on)
    {
        if (panel == null) return;
        // ActiveSelf is what CloseStep reads to know which list is up, so it is switched together
        // with the panel. Passing true below makes the swap quick, without a fade.
        panel.GameObject.SetActive(on);
        if (on) panel.ActivatePanel(true);
        else panel.DeactivatePanel(true);
    }

    /// <summary>The close button: the language list goes back to the settings list, the list closes the panel.</summary>
    public void CloseStep()
    {
        if (Localization != null && Localization.GameObject.ActiveSelf)
        {
            SetHeader("Settings:Settings");
            SetSub(Localization, false);
            SetSub(SettingsContainer, true);
        }
        else if (SettingsContainer == null || SettingsContainer.GameObject.ActiveSelf)
        {
            // Also reached when there is no settings list at all, so the panel can still be
            // closed.
            IsSettingsOpen = false;
            DeactivatePanel(false);
            AutoSlideOutSettingsSlider();
        }
    }

    public void OnClickMusic() => FlipLayer(AudioController.EAudioLayer.Music);
    public void OnClickSound() => FlipLayer(AudioController.EAudioLayer.Sound);

    private void FlipLayer(AudioController.EAudioLayer layer)
    {
        Click();
        var map = Save.AudioLayerToggle;
        // Changes the save data in memory only. ReflectSettings, wired behind this handler, writes
        // it out.
        map[layer] = !Save.IsLayerOn(layer);
        Log.Info(layer + " switched " + (map[layer] ? "on" : "off"));
        // The layer falls silent (or comes back) at the tap, whatever the voice-over fetch does.
        foreach (var controller in EngineObject.FindObjectsOfType<AudioController>(includeInactive: true))
            if (!controller.IsDestroyed) controller.InitializeAudioEffects();
        // The fetch and its spinner are for the other languages; for English the switch is
        // finished here.
        if (Save.CurrentLanguage == "English") return;
        var loader = UILoader.Instance;
        loader?.StartLoader();
        var answered = false;
        // Both callbacks of the fetch and the timeout end here, and the first to come stops the
        // spinner. If the timeout fires at 15 seconds and the fetch answers at 20, the late answer
        // does nothing, so it can't stop a spinner that something else has started since.
        void Done()
        {
            if (answered) return;
            answered = true;
            loader?.StopLoader(false);
        }
        // Not cancelled by an answer: it still fires after 15 seconds, but the flag then keeps it
        // from logging or stopping anything.
        Tweens.Delay(FetchTimeoutSeconds, () =>
        {
            if (!answered) Log.Info("Voice-over fetch still running after a switch; spinner stopped");
            Done();
        }).SetTarget(this);
        ConfigManager.Instance.FetchLocalizedAudio(Done, Done, p => Log.Info("Voice-over progress " + p));
    }

    public void OnClickStream()
    {
        Click();
        Save.AllowDownload = !Save.AllowDownload;
        ShowDownloadIcon();
        // Read after the flip, so the toast names the new state. A null or empty translation falls
        // back to the English text.
        var text = Save.AllowDownload
            ? LocalizedText.GetLocalizedText("DownloadEnabled") is { Length: > 0 } on ? on : "Download Enabled"
            : LocalizedText.GetLocalizedText("DownloadDisabled") is { Length: > 0 } off ? off : "Streaming Enabled";
        UIToastNotification.Instance?.TriggerToast(text, 3f);
    }

    private void ShowDownloadIcon()
    {
        // With neither icon set, the button keeps the picture it has.
        if (DownloadToggler?.TargetGraphic is Image image && (downloadIcon != null || streamingIcon != null))
            image.Sprite = Save.AllowDownload ? downloadIcon : streamingIcon;
    }

    public void OnClickAutoplay()
    {
        Click();
        Save.Autoplay = !Save.Autoplay;
    }

    public void ReflectSettings()
    {
        ShowSettings();
        // Writes the whole save on each call, so code that only needs the rows redrawn calls
        // ShowSettings.
        LocalDataManager.Instance.Save();
    }

    private void ShowSettings()
    {
        Reflect(MusicButton, Save.IsLayerOn(AudioController.EAudioLayer.Music));
        Reflect(SoundButton, Save.IsLayerOn(AudioController.EAudioLayer.Sound));
        Reflect(StreamButton, Save.AllowDownload);
        Reflect(AutoplayButton, Save.Autoplay);
    }

    private static void Reflect(Button button, bool on)
    {
        var item = button?.GetComponent<SettingsItem>();
        if (item == null) return;
        // Must come before OnValueChange, which reads isOn to choose the fades: true takes OnImage
        // to 1 and OffImage to 0.
        item.isOn = on;
        item.OnValueChange();
    }

    // ---- clearing downloads ----

    public void OnClickClearCache()
    {
        Click();
        var text = LocalizedText.GetLocalizedText("OnEraseContent");
        if (string.IsNullOrEmpty(text)) text = EraseFallback;
        // Measured at the tap, because the size shown on the panel dates from its opening or the
        // last clearing and may be out of date.
        var bytes = DownloadCleaner.Measure();
        UIPopupBox.Instance?.SetDataYesNo(text + "\n(" + DownloadCleaner.Describe(bytes) + ")", () =>
        {
            DownloadCleaner.Clear();
            // Measures again instead of writing zero, so the label shows what is really left on
            // the device.
            ShowClearCacheSize();
        }, null, EDialogBoxSizes.Medium_Landscape);
    }

    private void ShowClearCacheSize()
    {
        // Without a label the measuring is skipped too.
        if (ClearCacheSize != null) ClearCacheSize.Content = DownloadCleaner.Describe(DownloadCleaner.Measure());
    }

    internal static void Toast(string text) => UIToastNotification.Instance?.TriggerToast(text, 3f);

    /// <summary>A store or web page that did not open, said in the chosen language (English when it has no text).</summary>
    internal static void StoreFailedToast() => Toast(LocalizedText.GetLocalizedText(StoreFailedTag) is { Length: > 0 } t ? t : StoreFailedText);

    internal static void LinkFailedToast() => Toast(LocalizedText.GetLocalizedText(LinkFailedTag) is { Length: > 0 } t ? t : LinkFailedText);
}
