using System.Globalization;
using Assets.ORXAds;
using BrimLark.Engine;
using orx.ads;

namespace BrimLark;

/// <summary>
/// The steps every activity scene repeats around its own play, kept in one place: the first visit,
/// the back key while shown, the screen view, built-in pictures fetched behind the full-screen
/// loader, the counters and ad gate of each new item, success, and the exit that reports the time
/// spent. A controller owns one frame and calls its steps; where a scene orders its exit its own
/// way it calls the single steps (<see cref="PlayClick"/>, <see cref="HideBanner"/>,
/// <see cref="LoadTarget"/>, <see cref="ReportTime"/>) instead of <see cref="Exit"/>.
/// </summary>
public sealed class ActivityFrame
{
    public const string PlayActivityCountKey = "play_activity_count";
    public const string SessionTimeEvent = "activity_session_time";
    public const string ClickSound = "OnClick";
    public const string FetchFailureTag = "OnDataFetchFailure";
    public const string FetchFailureText = "Fetch Failed, Try Again...";
    public const float FetchFailureSeconds = 5f;
    /// <summary>Aspect keys of the boxy screens (4:3, 3:2 and 2:3) that get the smaller layouts.</summary>
    public static readonly IReadOnlyList<string> BoxyAspects = new[] { "1.33", "1.50", "0.67" };

    private readonly EngineObject owner;
    private Action backHandler;
    private Action ownSceneLoaded;
    private bool multiTouch;
    private int loaderRequests;

    public ActivityFrame(EngineObject owner, ActivitySceneInfo info)
    {
        this.owner = owner;
        Info = info ?? throw new ArgumentNullException(nameof(info));
    }

    public ActivitySceneInfo Info { get; }

    /// <summary>The scene's sound registry for the exit click; the scene's first one when unset.</summary>
    public AudioController Audio { get; set; }

    // ---- showing and hiding ----

    /// <summary>
    /// The screen is shown: the back key reaches <paramref name="exitHandler"/> until <see cref="Hidden"/>,
    /// the first visit is counted, and the screen view is logged unless this scene logs it on start.
    /// </summary>
    public void Shown(Action exitHandler)
    {
        _ = HardwareInputManager.Instance;
        if (backHandler != null) HardwareInputManager.OnBack -= backHandler;
        backHandler = exitHandler;
        if (backHandler != null) HardwareInputManager.OnBack += backHandler;
        CountFirstVisit(Info.FirstOpenKey);
        if (!Info.ScreenViewOnStart) ScreenView(Info.ScreenId);
    }

    /// <summary>The controller started: the screen view of scenes that log it then.</summary>
    public void Started()
    {
        if (Info.ScreenViewOnStart) ScreenView(Info.ScreenId);
    }

    /// <summary>Two fingers while shown; <paramref name="onOwnSceneLoaded"/> runs when this scene's load completes (the aspect adjustment).</summary>
    public void UseMultiTouch(Action onOwnSceneLoaded = null)
    {
        multiTouch = true;
        Input.MultiTouchEnabled = true;
        if (ownSceneLoaded != null) SceneManager.SceneLoaded -= OnSceneLoaded;
        ownSceneLoaded = onOwnSceneLoaded;
        if (ownSceneLoaded != null) SceneManager.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The screen is hidden: everything <see cref="Shown"/> and <see cref="UseMultiTouch"/> set up is undone, and a loader this frame still holds is stopped.</summary>
    public void Hidden()
    {
        if (backHandler != null) HardwareInputManager.OnBack -= backHandler;
        backHandler = null;
        if (ownSceneLoaded != null) SceneManager.SceneLoaded -= OnSceneLoaded;
        ownSceneLoaded = null;
        if (multiTouch) Input.MultiTouchEnabled = false;
        multiTouch = false;
        if (owner != null) FileManager.RemoveReference(owner);
        while (loaderRequests > 0) StopLoader();
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene != null && scene.Name == Info.Scene) Safe.Run(ownSceneLoaded, "Aspect adjustment");
    }

    /// <summary>Counts the first visit of the activity named by <paramref name="firstOpenKey"/>; true when this was it.</summary>
    public static bool CountFirstVisit(string firstOpenKey)
    {
        if (string.IsNullOrEmpty(firstOpenKey) || Preferences.GetInt(firstOpenKey, 0) != 0) return false;
        Preferences.SetInt(firstOpenKey, 1);
        var count = Preferences.GetInt(PlayActivityCountKey, 0) + 1;
        Preferences.SetInt(PlayActivityCountKey, count);
        Preferences.Save();
        Log.Info("play_activity_count =======>>> " + count.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    public static void ScreenView(string screenId) => Orbanix.Analytics.AnalyticsManager.OnResume("screen_view", "selected", screenId);

    // ---- content ----

    /// <summary>
    /// Reads the built-in configuration, loads the pictures it names behind the full-screen loader
    /// and hands them over in list order. No configuration, no pictures, a missing picture or one
    /// <paramref name="check"/> refuses (it returns what is wrong, or null) takes the content-failure
    /// road instead. True when the pictures were handed over.
    /// </summary>
    public bool FetchPictures<T>(EConfigFileName config, Func<T, IEnumerable<string>> paths, Action<List<Texture2D>> onLoaded,
        Func<List<Texture2D>, string> check = null) where T : class
    {
        var data = LocalDataManager.GetLocalConfig<T>(config);
        var list = data == null ? null : paths(data)?.ToList();
        if (list == null)
        {
            Log.Warning("No built-in configuration " + config);
            ContentFailure();
            return false;
        }
        return FetchPictures(list, onLoaded, check);
    }

    /// <summary>As above, for a list of built-in picture paths.</summary>
    public bool FetchPictures(IEnumerable<string> paths, Action<List<Texture2D>> onLoaded, Func<List<Texture2D>, string> check = null)
    {
        var list = paths?.ToList() ?? new List<string>();
        var loaded = false;
        StartLoader();
        FileManager.GetLocalImage(textures =>
        {
            var problem = Problem(textures, list) ?? check?.Invoke(textures);
            if (problem != null)
            {
                Log.Warning(problem);
                ContentFailure();
                return;
            }
            Log.Info("All Images Fetched");
            StopLoader();
            loaded = true;
            onLoaded?.Invoke(textures);
        }, _ => ContentFailure(), list);
        return loaded;
    }

    private static string Problem(List<Texture2D> textures, List<string> paths)
    {
        if (textures == null || textures.Count == 0) return "No pictures listed";
        for (var i = 0; i < textures.Count; i++)
            if (textures[i] == null) return "Picture missing: " + (i < paths.Count ? paths[i] : i.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>The content-failure road: back to the menu, with a toast the menu still shows.</summary>
    public void ContentFailure()
    {
        Log.Info("Fetch Failed");
        StopLoader();
        HideBanner();
        UISceneLoader.Instance?.LoadScene(ActivitySceneInfo.Menu, true);
        ShowToast(FetchFailureTag, FetchFailureText, FetchFailureSeconds);
    }

    /// <summary>One request on the counted full-screen loader, stopped by this frame (at the latest when hidden).</summary>
    public void StartLoader()
    {
        loaderRequests++;
        UILoader.Instance?.StartLoader();
    }

    public void StopLoader()
    {
        if (loaderRequests <= 0) return;
        loaderRequests--;
        if (UILoader.IsSpawnedAlready) UILoader.Instance?.StopLoader(false);
    }

    /// <summary>Scenes opened behind the scene loader take its spinner down once they show their first item.</summary>
    public static void StopSceneSpinner()
    {
        if (UISceneLoader.IsSpawnedAlready) UISceneLoader.Instance?.StopLoader(true);
    }

    public static bool LoaderShowing => UILoader.IsSpawnedAlready && UILoader.Instance is { IsPanelActive: true };

    // ---- items ----

    /// <summary>A new item: an attempt and an activity session are counted, then the item passes the ad gate.</summary>
    public void NewItem(Action showItem)
    {
        CountItem();
        PassGate(showItem);
    }

    public static void CountItem()
    {
        PerformanceManager.Instance?.IncrementAttempts(1);
        LocalDataManager.Instance?.SaveData?.IncrementCurrentActivitySession();
    }

    /// <summary>Shows the item behind an interstitial when the ad rules allow one now, else at once; it runs exactly once.</summary>
    public void PassGate(Action showItem) => PassGate(Info.Gate ?? ActivityType.ACTIVITY, showItem);

    public static void PassGate(ActivityType gate, Action showItem)
    {
        var ads = ORXAdsHandler.Instance;
        if (ads != null && AdsCheckManager.Instance != null && AdsCheckManager.Instance.ShowInterestialIfAllowed(gate))
            ads.ShowInterstitial(showItem);
        else
            Safe.Run(showItem, "Show item");
    }

    /// <summary>A success; with <paramref name="celebrate"/> the three-star celebration runs first and <paramref name="next"/> when it ends.</summary>
    public static void Success(Action next, bool celebrate = true)
    {
        CountSuccess();
        var finish = celebrate ? FinishUI.Instance : null;
        if (finish != null) finish.ShowFinishStars(next, false, 3);
        else Safe.Run(next, "After success");
    }

    public static void CountSuccess() => PerformanceManager.Instance?.IncrementSuccess(1);

    // ---- exit ----

    /// <summary>
    /// The usual exit: ignored while the full-screen loader shows (unless <paramref name="checkLoader"/>
    /// is false) or a scene load is already on its way; then the click, the banner hidden, the target
    /// scene loaded behind the spinner, and the time spent reported. True when it left.
    /// </summary>
    public bool Exit(bool checkLoader = true, bool sound = true)
    {
        if (checkLoader && LoaderShowing) return false;
        if (IsLeaving) return false;
        if (sound) PlayClick();
        HideBanner();
        LoadTarget();
        ReportTime();
        return true;
    }

    /// <summary>A scene load is under way (a second back press must not report the visit twice).</summary>
    public static bool IsLeaving => UISceneLoader.IsSpawnedAlready && UISceneLoader.Instance is { isLoadingInProgress: true };

    public void PlayClick() => (Audio ?? EngineObject.FindObjectOfType<AudioController>())?.TriggerAudio(ClickSound);

    public static void HideBanner() => ORXAdsHandler.Instance?.HideBanner();

    public void LoadTarget(string scene = null) => UISceneLoader.Instance?.LoadScene(scene ?? Info.ExitTarget, true);

    /// <summary>
    /// The seconds since the wheel opened the activity become the visit's spent time and go to the back
    /// end's analytics under the scene's exit parameter (or <paramref name="parameter"/>). Returns them.
    /// </summary>
    public double ReportTime(string parameter = null)
    {
        var spent = Clock.UtcNow.ToUnixTimeDouble() - FerrisWheelController.ACTIVITY_START_TIME;
        FerrisWheelController.ACTIVITY_SPENT_TIME = spent;
        var name = parameter ?? Info.ExitParameter;
        if (!string.IsNullOrEmpty(name))
        {
            try { AppServices.BackendAnalytics?.LogEvent(SessionTimeEvent, name, spent); }
            catch (Exception ex) { Log.Info("session time not sent: " + ex.Message); }
        }
        return spent;
    }

    // ---- helpers ----

    /// <summary>The localised text of <paramref name="tag"/> (or <paramref name="fallback"/>) as a toast.</summary>
    public static void ShowToast(string tag, string fallback, float seconds)
    {
        var text = LocalizedText.GetLocalizedText(tag);
        UIToastNotification.Instance?.TriggerToast(string.IsNullOrEmpty(text) ? fallback : text, seconds);
    }

    /// <summary>The aspect written with two decimals and a decimal point, cut to four characters.</summary>
    public static string AspectKey(float aspect)
    {
        var text = aspect.ToString("0.00", CultureInfo.InvariantCulture);
        return text.Length > 4 ? text[..4] : text;
    }

    public static bool IsBoxyAspect(float aspect) => BoxyAspects.Contains(AspectKey(aspect));

    /// <summary>The main camera's aspect, or the screen's when no camera is up.</summary>
    public static float ScreenAspect
    {
        get
        {
            var camera = Camera.Main;
            if (camera != null) return camera.Aspect;
            var size = Camera.ScreenSize;
            return size.Y > 0 ? size.X / size.Y : 16f / 9f;
        }
    }
}
