using BrimLark;
using BrimLark.Engine;
using Orbanix.Analytics;
using orx.remote;

namespace Assets.ORXAds;

/// <summary>
/// The facade every screen calls: interstitial pacing, banners, and the start of the ad library.
/// Each continuation given to <see cref="ShowInterstitial"/> runs exactly once: at once when no ad
/// shows, else when the ad it waits for closes or fails to open.
/// </summary>
public class ORXAdsHandler : Component
{
    public static ORXAdsHandler Instance { get; private set; }

    public AdManager AdManager;

    public BrimLark.Timer interstitialAdsTimer;
    public BrimLark.Timer bannerAdsTimer;
    public static BrimLark.Timer RateusTimer { get; private set; } = new();
    public static BrimLark.Timer CrossPromoTimer { get; private set; } = new();

    /// <summary>The continuation of the interstitial on screen (for the debug views).</summary>
    public Action _OnComplete;
    public string InterstitialAdIDs = "";
    public string BannerAdIDs = "";

    protected override void Awake()
    {
        // Reachable from the first frame: screens may call before this component's start.
        Instance = this;
        interstitialAdsTimer = new BrimLark.Timer();
        bannerAdsTimer = new BrimLark.Timer();
        RateusTimer = new BrimLark.Timer();
        CrossPromoTimer = new BrimLark.Timer();
        interstitialAdsTimer.StartTimer();
        bannerAdsTimer.StartTimer();
        RateusTimer.StartTimer();
        CrossPromoTimer.StartTimer();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private AdManager Manager => AdManager != null ? AdManager : (AdManager = Assets.ORXAds.AdManager.Instance);

    public void InitializeAdManager()
    {
        var manager = Manager;
        if (manager == null) return;
        // Once started, further starts (a second fetch, a retry) would run concurrent waterfalls.
        if (manager.isAdManagerInitialize) return;
        manager.GetPriorityAdsKey();
        manager.Initialize();
    }

    public void ShowInterstitial(Action onComplete)
    {
        AnalyticsManager.CrashLogEvent(" ORXAdsHandler::ShowInterstitial-Called");
        var manager = Manager;
        if (manager == null)
        {
            Safe.Run(onComplete, "Interstitial continuation");
            return;
        }
        if (manager.IsShowingInterstitial)
        {
            // Another screen's call while an ad covers the screen: its continuation waits for the close.
            manager.RunAfterInterstitial(onComplete);
            return;
        }
        if (interstitialAdsTimer.IsTimerDone(NewRemoteServices.AD_BUFFER_PERIOD))
        {
            if (manager.isInterstitialAdLoaded)
            {
                AdsMaster.Tagged(" ::::::::::::::::::::ORXAdsHandler -> SHOW Interstitial CALLED::::::::::::::::::::");
                manager.ShowInterstitial(onComplete);
                interstitialAdsTimer.StartTimer();
                return;
            }
            manager.InitializeInterstitial();
        }
        Safe.Run(onComplete, "Interstitial continuation");
    }

    public void ShowBanner()
    {
        Log.Info("Show banner called---------->");
        AnalyticsManager.CrashLogEvent(" ORXAdsHandler::ShowBanner - Called");
        var manager = Manager;
        if (manager == null) return;
        if (!NewRemoteServices.CAN_SHOW_ADS)
        {
            Log.Info("Banner not shown: ads are switched off remotely");
            return;
        }
        if (manager.isBannerAdLoaded)
        {
            AdsMaster.Tagged(" :::::::::::::::::::: ORXAdsHandler -> SHOW BANNER CALLED ::::::::::::::::::::");
            manager.ShowBanner();
            Log.Info("SHOW BANNER CALLED");
            return;
        }
        Log.Info("isBannerAdLoaded not loaded -------------- !");
        if (!manager.isBannerAdShowing) manager.InitializeBanner();
    }

    public void HideBanner()
    {
        AnalyticsManager.CrashLogEvent(" ORXAdsHandler::HideBanner - Called");
        Manager?.HideBanner();
        Log.Info("HIDE BANNER CALLED");
    }

    public void showRequestedAdID()
    {
        var ids = (Manager?.GetRequestedAdIDs() ?? "No_ID$No_ID").Split('$');
        InterstitialAdIDs = ids.Length > 0 ? ids[0] : "No_ID";
        BannerAdIDs = ids.Length > 1 ? ids[1] : "No_ID";
    }
}
