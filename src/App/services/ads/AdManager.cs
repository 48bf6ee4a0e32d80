/*
 * Loads and shows interstitials and one banner through the ads service, trying each format's unit
 * list in order until a unit loads. GetPriorityAdsKey has to fill the lists first, since a load
 * over an empty list requests nothing; Initialize then configures the service and starts both
 * waterfalls. Each load takes a new generation number that its callback carries, which is how a
 * late result is recognised. ShowInterstitial puts the loaded ad in shownAd and parks the
 * continuation; Finished releases both when the ad closes or fails, and begins the next load.
 */
using System.Globalization;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Platform;
using Orbanix.Analytics;
using orx.remote;

namespace Assets.ORXAds;

/// <summary>
/// Talks to the ads service: initialisation under child-directed settings, and the interstitial and
/// banner waterfalls over the unit lists of the remote settings. Every service callback is brought to
/// the main thread first; results of a waterfall that was restarted meanwhile are dropped.
/// </summary>
public class AdManager : Component
{
    // Static state goes with the world (tests, restarts).
    static AdManager() => Runtime.OnReset(ResetCounters);

    public const string ShowAdCountKey = "show_ad_count";

    public static AdManager Instance { get; private set; }

    /// <summary>
    /// The counters are static, so they outlive a single component and go back to zero only through
    /// ResetCounters.
    /// </summary>
    public static int interstitialRequestCount;
    public static int interstitialResponseCount;
    public static int interstitialShowCount;
    public static int bannerRequestCount;
    public static int bannerResponseCount;
    public static int bannerShowCount;

    public AdPosition BannerPosition = AdPosition.Bottom;
    public AdRequest request;
    public bool isAdManagerInitialize;
    public bool isPriorityIDReady;
    public string[] adUnitInterstitialArray = Array.Empty<string>();
    public string[] adUnitBannerArray = Array.Empty<string>();
    public int currentInterstitialAdIndex;
    public int currentBannerAdIndex;
    public IInterstitialAd interstitialAd;
    public bool isInterstitialAdLoaded;
    public IBannerView _bannerView;
    public bool isBannerAdLoaded;
    public bool isBannerAdShowing;

    /// <summary>
    /// Raised by each load and by OnDestroy; a callback holding an older number belongs to a load
    /// that was given up.
    /// </summary>
    private int interstitialGeneration;
    private int bannerGeneration;
    // The ad on screen and the continuations that wait for it to close.
    private IInterstitialAd shownAd;
    /// <summary>
    /// Filled by ShowInterstitial and RunAfterInterstitial; Finished empties it and runs the
    /// entries in the order they were added.
    /// </summary>
    private readonly List<Action> afterShownAd = new();

    /// <summary>
    /// Read afresh at each use, so a changed or cleared service set takes effect at once; callers
    /// check for null.
    /// </summary>
    private static IAdsService Service => AppServices.Ads;

    /// <summary>An interstitial is on screen (opened and not yet closed or failed).</summary>
    public bool IsShowingInterstitial => shownAd != null;

    protected override void Awake() => Instance = this;

    protected override void Start() => request ??= BuildRequest();

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference, so destroying an older component leaves a
        // newer one in place.
        if (Instance == this) Instance = null;
        // Results still on their way now fail the generation check, and a late interstitial is
        // destroyed instead of kept.
        interstitialGeneration++;
        bannerGeneration++;
    }

    /// <summary>
    /// A load may come before Start, so the request is built on first use. Without a service it
    /// stays null and is tried again next time.
    /// </summary>
    private AdRequest Request => request ??= BuildRequest();

    private static AdRequest BuildRequest() =>
        Service?.CreateRequest(("rdp", "1"), ("npa", "1"), ("max_ad_content_rating", "G"));

    private static void Tagged(string message) => AdsMaster.Tagged(message);

    public void GetPriorityAdsKey()
    {
        // The setting is one text with units parted by '$', in order of preference: "a$b$c" gives
        // three entries and the waterfall begins with "a".
        adUnitInterstitialArray = (NewRemoteServices.INTERSTITIAL_AD_UNITS ?? "").Split('$');
        adUnitBannerArray = (NewRemoteServices.BANNER_AD_UNITS ?? "").Split('$');
        isPriorityIDReady = true;
    }

    public void Initialize()
    {
        if (Service == null) return;
        // The first start waits for the first probe's answer instead of counting "not yet known" as offline.
        if (!Ads.ZoInternet.HasAnswer)
        {
            // The component may be destroyed before the answer comes, hence the check; otherwise
            // Initialize simply runs again from the top.
            Ads.ZoInternet.WhenAnswered(() => { if (!IsDestroyed) Initialize(); });
            return;
        }
        if (!Ads.ZoInternet.Status)
        {
            Tagged(" :::::::::::::::::::: ADMANAGER INITIALIZE FAILED ::::::::::::::::::::");
            Tagged("NO Internet Connection");
            return;
        }
        const string initializing = " :::::::::::::::::::: ADMANAGER INITIALIZING ::::::::::::::::::::";
        Tagged(initializing);
        AnalyticsManager.CrashLogEvent(initializing);
        // Set before the service answers, because the waterfalls started in the callback load only
        // when this flag is true and otherwise turn to the handler. The offline return above
        // leaves it false.
        isAdManagerInitialize = true;
        // Configured ahead of Initialize, so the settings are in place before the first ad is
        // requested.
        Service.ConfigureRequests(true, "G");
        Service.Initialize(() => MainThread.RunOrPost(() =>
        {
            if (IsDestroyed) return;
            InitializeInterstitial();
            InitializeBanner();
        }));
    }

    /// <summary>
    /// Restarts the waterfall at the first unit. Offline it returns early and leaves the present ad
    /// and index untouched; before initialisation it asks the handler to initialise instead of
    /// loading.
    /// </summary>
    public void InitializeInterstitial()
    {
        if (!Ads.ZoInternet.Status) return;
        currentInterstitialAdIndex = 0;
        if (isAdManagerInitialize) LoadInterstitialAd();
        else ORXAdsHandler.Instance?.InitializeAdManager();
    }

    public void InitializeBanner()
    {
        if (!Ads.ZoInternet.Status) return;
        currentBannerAdIndex = 0;
        if (isAdManagerInitialize) LoadBannerAd();
        else ORXAdsHandler.Instance?.InitializeAdManager();
    }

    public void LoadInterstitialAd()
    {
        Tagged(" :::::::::::::::::::: currentInterstitialAdIndex ::::::::::::::::::::" + Index(currentInterstitialAdIndex));
        // The ad on screen stays until it closes; only a loaded, unshown one is replaced.
        if (interstitialAd != null && interstitialAd != shownAd) interstitialAd.Destroy();
        // Let go even when this ad is on screen; shownAd still holds it, and Finished destroys it
        // later.
        interstitialAd = null;
        isInterstitialAdLoaded = false;
        // Raised before the range check, so an outstanding load is abandoned even when no new
        // request follows.
        var gen = ++interstitialGeneration;
        if (currentInterstitialAdIndex < 0 || currentInterstitialAdIndex >= adUnitInterstitialArray.Length || Service == null) return;
        var id = adUnitInterstitialArray[currentInterstitialAdIndex];
        Tagged(" :::::::::::::::::::: Requesting Interstitial Ads ::::::::::::::::::::");
        Tagged(" Interstitial Id : " + id);
        // The number and id are captured here because the fields may have moved on by the time the
        // answer arrives.
        Service.LoadInterstitial(id, Request, (ad, error) => MainThread.RunOrPost(() => OnInterstitialLoaded(gen, id, ad, error)));
        Tagged(" :::::::::::::::::::: LoadInterstitialAd ::::::::::::::::::::" + Index(currentInterstitialAdIndex));
    }

    private void OnInterstitialLoaded(int gen, string id, IInterstitialAd ad, AdError error)
    {
        if (gen != interstitialGeneration || IsDestroyed)
        {
            // No field refers to an ad from an abandoned load, so it has to be destroyed here.
            ad?.Destroy();
            return;
        }
        // Counted when a current answer arrives, not when the request is sent, so dropped results
        // change neither counter. Banners count their request when the view is created.
        interstitialRequestCount++;
        if (ad != null && error == null)
        {
            AnalyticsManager.CrashLogEvent("Interstitial ad loaded");
            interstitialAd = ad;
            isInterstitialAdLoaded = true;
            Register(ad);
            interstitialResponseCount++;
            return;
        }
        Tagged(" :::::::::::::::::::: Requesting Interstitial Failed to Load ::::::::::::::::::::");
        Tagged(" Failed Interstitial Id : " + id);
        AnalyticsManager.CrashLogEvent("interstitial ad failed");
        // With three units, a failure at index 2 moves it to 3 and the waterfall stops. The index
        // stays past the end until InitializeInterstitial sets it back to 0.
        currentInterstitialAdIndex++;
        if (currentInterstitialAdIndex < adUnitInterstitialArray.Length) LoadInterstitialAd();
    }

    /// <summary>
    /// The handlers capture this ad, so Finished can tell whether the event concerns the one on
    /// screen.
    /// </summary>
    private void Register(IInterstitialAd ad)
    {
        ad.ImpressionRecorded += () => MainThread.RunOrPost(() => Log.Info("Interstitial ad recorded an impression."));
        ad.FullScreenOpened += () => MainThread.RunOrPost(() =>
        {
            Log.Info("Interstitial ad full screen content opened.");
            // Counted when it really opened, so an ad that fails to open does not count.
            var count = Preferences.GetInt(ShowAdCountKey, 0) + 1;
            Preferences.SetInt(ShowAdCountKey, count);
            Log.Info("show_ad_count =======>>> " + count.ToString(CultureInfo.InvariantCulture));
        });
        ad.FullScreenClosed += () => MainThread.RunOrPost(() =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            Finished(ad);
        });
        ad.FullScreenFailed += error => MainThread.RunOrPost(() =>
        {
            Log.Info("Interstitial ad failed to open full screen content with error : " + error?.Message);
            Finished(ad);
        });
    }

    /// <summary>The shown ad closed or failed to open: a fresh waterfall, then each waiting continuation once.</summary>
    private void Finished(IInterstitialAd ad)
    {
        // A repeated close or failure finds shownAd already cleared or changed and returns, so the
        // continuations run once.
        if (ad != shownAd) return;
        shownAd = null;
        if (interstitialAd == ad) interstitialAd = null;
        ad.Destroy();
        // Copied and cleared first, because a continuation may show another ad and add to the list
        // while the loop below runs.
        var waiting = afterShownAd.ToArray();
        afterShownAd.Clear();
        if (ORXAdsHandler.Instance is { } handler) handler._OnComplete = null;
        if (!IsDestroyed) InitializeInterstitial();
        foreach (var next in waiting) Safe.Run(next, "Interstitial continuation");
    }

    /// <summary>Runs <paramref name="next"/> once the ad on screen closes (at once when none is).</summary>
    public void RunAfterInterstitial(Action next)
    {
        if (next == null) return;
        if (shownAd == null) Safe.Run(next, "Interstitial continuation");
        else afterShownAd.Add(next);
    }

    /// <summary>
    /// The continuation is never lost: it waits for this ad to close, or goes to
    /// RunAfterInterstitial when this one cannot be shown.
    /// </summary>
    public void ShowInterstitial(Action OnComplete)
    {
        AnalyticsManager.CrashLogEvent(" AdManager::ShowInterstitial-called");
        Tagged("::::::::::::::::::::AdManager ShowInterstitial called ::::::::::::::::::::");
        var ad = interstitialAd;
        if (shownAd == null && ad != null && isInterstitialAdLoaded && ad.CanShow())
        {
            HideBanner();
            Tagged(" :::::::::::::::::::: Showing Interstitial ::::::::::::::::::::");
            // Set before Show, so a failure raised during that call already passes the check in
            // Finished.
            shownAd = ad;
            isInterstitialAdLoaded = false;
            if (OnComplete != null) afterShownAd.Add(OnComplete);
            if (ORXAdsHandler.Instance is { } handler) handler._OnComplete = OnComplete;
            interstitialShowCount++;
            ad.Show();
            return;
        }
        RunAfterInterstitial(OnComplete);
    }

    public void LoadBannerAd()
    {
        Tagged(" :::::::::::::::::::: currentBannerAdIndex ::::::::::::::::::::" + Index(currentBannerAdIndex));
        _bannerView?.Destroy();
        _bannerView = null;
        isBannerAdLoaded = false;
        var gen = ++bannerGeneration;
        if (currentBannerAdIndex < 0 || currentBannerAdIndex >= adUnitBannerArray.Length || Service == null) return;
        var id = adUnitBannerArray[currentBannerAdIndex];
        Tagged(" :::::::::::::::::::: Requesting Banner Ads ::::::::::::::::::::");
        Tagged(" Banner Id : " + id);
        var size = Service.AdaptiveBannerSize(Screen.Width, Screen.Height);
        var view = Service.CreateBanner(id, size, BannerPosition);
        // The field and both handlers are set before Load, so an answer that comes during the call
        // is matched to this view.
        _bannerView = view;
        bannerRequestCount++;
        view.Loaded += () => MainThread.RunOrPost(() => OnBannerLoaded(gen, view));
        view.LoadFailed += error => MainThread.RunOrPost(() => OnBannerFailed(gen, view, id));
        AnalyticsManager.CrashLogEvent("Loading banner ad");
        view.Load(Request);
        // A new banner stays hidden until ShowBanner asks for it.
        view.Hide();
        Tagged(" :::::::::::::::::::: LoadBannerAd ::::::::::::::::::::" + Index(currentBannerAdIndex));
    }

    private void OnBannerLoaded(int gen, IBannerView view)
    {
        if (gen != bannerGeneration || view != _bannerView || IsDestroyed) return;
        // Repeats are ignored until ShowBanner clears the flag; a Loaded event after that counts
        // as a new response.
        if (isBannerAdLoaded) return;
        isBannerAdLoaded = true;
        Tagged(" :::::::::::::::::::: Banner Ads Loaded ::::::::::::::::::::");
        bannerResponseCount++;
    }

    private void OnBannerFailed(int gen, IBannerView view, string id)
    {
        if (gen != bannerGeneration || view != _bannerView || IsDestroyed) return;
        Tagged(" :::::::::::::::::::: Requesting Banner Failed to Load ::::::::::::::::::::");
        Tagged(" Failed Banner Id : " + id);
        AnalyticsManager.CrashLogEvent("Banner view failed to load");
        currentBannerAdIndex++;
        if (currentBannerAdIndex < adUnitBannerArray.Length) LoadBannerAd();
    }

    public void ShowBanner()
    {
        AnalyticsManager.CrashLogEvent(" AdManager::ShowBanner-called");
        Tagged(" ::::::::::::::::::::AdManager ShowBanner called::::::::::::::::::::");
        // Set before the readiness check, so IsBannerActive reports that a banner was asked for,
        // even when none is loaded.
        isBannerAdShowing = true;
        if (_bannerView == null || !isBannerAdLoaded) return;
        Tagged(" :::::::::::::::::::: SHOWING Banner ::::::::::::::::::::");
        // A second call for the same view then returns early and is not counted, unless the view
        // has reported Loaded again.
        isBannerAdLoaded = false;
        _bannerView.Show();
        bannerShowCount++;
    }

    public void HideBanner()
    {
        AnalyticsManager.CrashLogEvent(" AdManager::HideBanner-called");
        Tagged(" :::::::::::::::::::: HIDE Banner ::::::::::::::::::::");
        isBannerAdShowing = false;
        _bannerView?.Hide();
        // Hiding also replaces the view with a freshly requested one; offline, the old view just
        // stays hidden.
        InitializeBanner();
    }

    /// <summary>Hides the banner without loading a new one.</summary>
    public void HideBannerForInterstitialAds()
    {
        isBannerAdShowing = false;
        _bannerView?.Hide();
    }

    public bool IsBannerActive() => isBannerAdShowing;

    public string GetRequestedAdIDs()
    {
        var i = currentInterstitialAdIndex;
        var b = currentBannerAdIndex;
        // Both indexes must be in range. Once either waterfall has run past its last unit, the
        // placeholder pair is returned for both.
        if (i >= 0 && i < adUnitInterstitialArray.Length && b >= 0 && b < adUnitBannerArray.Length)
            return adUnitInterstitialArray[i] + "$" + adUnitBannerArray[b];
        return "No_ID$No_ID";
    }

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Static because the reset hook is registered once for the type, with no component at hand.
    /// </summary>
    internal static void ResetCounters()
    {
        interstitialRequestCount = interstitialResponseCount = interstitialShowCount = 0;
        bannerRequestCount = bannerResponseCount = bannerShowCount = 0;
        Instance = null;
    }
}
