using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using Orbanix.CloudMessaging;

namespace BrimLark;

/// <summary>
/// The splash's start-up driver: counts the session, starts push registration and the
/// configuration chain, fetches the chosen language's voice-overs once the configuration is ready,
/// and loads the main menu when they are ready and the slideshow turned at least 3 pages.
/// </summary>
public class TheAllMotherOfInit : Component
{
    // Static state goes with the world (tests, restarts).
    static TheAllMotherOfInit() => Runtime.OnReset(ResetState);

    public const int MaxScreensNeedsToBeShown = 3;
    public const string VoiceFailureText = "Oops!, There seems to be an issue....";
    public const string ContinueLabel = "Continue";
    public const string RetryLabel = "Try again";

    public int currentScreensShown;

    private IStartupContent content;
    private Routine waiting;

    /// <summary>Raised when the built-in voices were chosen after a failed voice-over fetch.</summary>
    public static event Action ContinuedWithBuiltInVoices;

    protected override void Awake()
    {
        Log.Enabled = Preferences.HasKey(AppConstants.APP_LOGEVENT);
    }

    protected override void OnEnable()
    {
        content = StartupContent.Current;
        content.IncrementCurrentSession();
        Input.MultiTouchEnabled = false;
        Tutorial.OnPageChange += CountPage;
        content.ConfigLoaded += OnConfigLoaded;
        HardwareInputManager.OnBack += OnBack;
    }

    // The way out of a start that cannot go on (offline, no cache) is the grown-up gate, as at the menu.
    private void OnBack()
    {
        // The gate must sit above the failure dialog it is opened over, or it cannot be answered.
        if (UIPopupBox.isSpawnedAlready && ParentalLockSystem.Instance is { } gate)
            Overlays.SetSortingOrder(gate, Math.Max(gate.CriticalLayerSortingOrder, UIPopupBox.Instance.CriticalLayerSortingOrder + 1));
        ShellSeams.BackToGate(() => ShellSeams.Quit());
    }

    protected override void Start()
    {
        CloudMessagingManager.Init();
        // Bound here rather than in the scene: after OnEnable, so the loaded event has its subscriber.
        Initialize();
    }

    protected override void OnDisable()
    {
        Tutorial.OnPageChange -= CountPage;
        HardwareInputManager.OnBack -= OnBack;
        if (content != null)
        {
            content.ConfigLoaded -= OnConfigLoaded;
            content.ClearStartupEvents();
        }
        Tutorial.ClearOnPageChange();
    }

    public void Initialize()
    {
        Log.Info("MotherOfAllInitCalled");
        content.FetchVersion();
        SplashLoader.Instance?.SetText("Loading");
    }

    private void CountPage() => currentScreensShown++;

    private void OnConfigLoaded()
    {
        content.FetchLocalizedAudio(OnVoicesReady, OnVoicesFailed);
        SplashLoader.Instance?.SetVersion(content.ConfigVersionText);
    }

    private void OnVoicesReady()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        waiting = StartRoutine(WaitForPages());
    }

    // The fetch can fail for good (offline, never cached): rather than loop on the dialog, offer
    // the built-in voices, and keep the retry.
    private void OnVoicesFailed()
    {
        var popup = UIPopupBox.Instance;
        if (popup == null) { OnVoicesReady(); return; }
        var text = VoiceFailureText + "\nThe " + content.CurrentLanguage + " voices could not be downloaded.";
        popup.SetDataYesNo(text, ContinueWithBuiltInVoices, Retry, EDialogBoxSizes.Medium_Landscape);
        SetLabels(popup, ContinueLabel, RetryLabel);
    }

    private void ContinueWithBuiltInVoices()
    {
        RestoreLabels();
        Log.Info("Continuing with the built-in voices");
        var handlers = ContinuedWithBuiltInVoices;
        if (handlers != null) Safe.Run(handlers, "ContinuedWithBuiltInVoices");
        OnVoicesReady();
    }

    private void Retry()
    {
        RestoreLabels();
        content.FetchVersion();
    }

    private static void SetLabels(UIPopupBox popup, string yes, string no)
    {
        SetLabel(popup.YesButton, yes);
        SetLabel(popup.NoButton, no);
    }

    private static void RestoreLabels()
    {
        var popup = UIPopupBox.Instance;
        if (popup != null) SetLabels(popup, "Yes", "No");
    }

    private static void SetLabel(Button button, string label)
    {
        var text = button != null ? button.GetComponentInChildren<Text>(true) : null;
        if (text != null) text.Content = label;
    }

    private IEnumerator WaitForPages()
    {
        while (true)
        {
            if (currentScreensShown >= MaxScreensNeedsToBeShown)
            {
                UISceneLoader.Instance?.LoadScene(EScenes.MainMenu.GetDescription(), false);
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
    }

    internal static void ResetState() => ContinuedWithBuiltInVoices = null;
}

/// <summary>The first scene: a 60 fps target, then the splash.</summary>
public class SplashSceneLoader : Component
{
    protected override void Start()
    {
        Preferences.SetInt("isFirstEntry", 0);
        AppInfo.TargetFrameRate = 60;
        UISceneLoader.Instance?.LoadScene(EScenes.Splash.GetDescription(), false);
    }
}
