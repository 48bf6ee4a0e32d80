/*
 * Keeps the app's remotely adjustable settings in static fields, so other code can read them
 * without holding the component. The static constructor fills them with defaults, and waking a
 * component initialises the remote-settings service, signs in if needed and requests a fetch. The
 * fetch reports back through an event, which is moved to the main thread and handled by the one
 * component recorded as subscriber. Remote values are checked or copied into the fields there, and
 * the ad manager is initialised afterwards. Failures along the way are logged, and the fields keep
 * the values they had.
 */
using System.Globalization;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Platform;

namespace orx.remote;

/// <summary>
/// Tunables of ad pacing, prompts, the connectivity probe and analytics: static fields with compiled
/// defaults, replaced by the remote values when a fetch delivers them. Creating the component starts
/// one fetch; its completion (whatever the origin) starts the ad library.
/// </summary>
public class NewRemoteServices : Component
{
    public const string EnvironmentName = "production";
    public const string DefaultInternetCheckUrl = "http://127.0.0.1:8080/health";

    /// <summary>
    /// Passed to the service just before each fetch, while EnvironmentName goes to its
    /// initialisation. ResetToDefaults does not touch this field, so a value assigned at run time
    /// outlives a reset.
    /// </summary>
    public static string ENVIRONMENT_KEY = "6b1f3c2e-58a4-4d7e-9c0b-2f4e8a7d1c35";

    /// <summary>
    /// The settings from here to ENABLE_BACKEND_ANALYTICS have no initialisers: ResetToDefaults
    /// gives each its value. A new setting therefore needs a default there and a line in Read, or
    /// it stays at zero, null or false, or never follows the remote value.
    /// </summary>
    public static float AD_BUFFER_PERIOD;
    public static float BANNER_AD_BUFFER_PERIOD;
    public static int REMOTE_ACTIVTY_COUNT;
    public static int REMOTE_AD_COUNT;
    public static float RATE_US_TIMER;
    public static float CROSS_PROMO_TIMER;
    public static string BANNER_AD_UNITS;
    public static string INTERSTITIAL_AD_UNITS;
    public static string ADS_APP_ID;
    public static string NETWORK_A_BANNER_ID;
    public static string NETWORK_A_INTER_ID;
    public static string NETWORK_B_BANNER_ID;
    public static string NETWORK_B_INTER_ID;
    public static string NETWORK_C_BANNER_ID;
    public static string NETWORK_C_INTER_ID;
    public static string BANNER_NETWORKS_KEY;
    public static string INTERESTIAL_NETWORKS_KEY;
    public static string REWARD_NETWORKS_KEY;
    public static string INTERNET_CHECK_URL;
    public static bool CAN_SHOW_ADS;
    public static bool CHILD_AD_ALLOWED;
    public static bool ENABLE_AD_BUFFER;
    public static string SA_MOB_BANNER_KEY;
    public static string SA_TAB_BANNER_KEY;
    public static string SA_TAB_INTER_KEY;
    public static string SA_MOB_INTER_KEY;
    public static string SA_VIDEO_ID;
    public static bool CAN_AD_REQUEST_MID;
    public static bool ENABLE_ADAPTIVE_BANNER;
    public static bool AD_DEBUG;
    public static bool ENABLE_BACKEND_ANALYTICS;

    /// <summary>
    /// The component that handles completions and the service it listens to, set and cleared
    /// together. The service is remembered because AppServices.RemoteSettings may have changed by
    /// the time the handler has to be removed.
    /// </summary>
    private static NewRemoteServices subscribed;
    private static IRemoteSettings subscribedTo;

    /// <summary>
    /// Runs before the first use of a static field or the first instance, so a value written from
    /// outside, such as the probe address set at app start, lands on top of the defaults and is not
    /// overwritten by them.
    /// </summary>
    static NewRemoteServices()
    {
        ResetToDefaults();
        Runtime.OnReset(ResetToDefaults);
    }

    /// <summary>The compiled defaults (a new world starts from them).</summary>
    public static void ResetToDefaults()
    {
        AD_BUFFER_PERIOD = 60f;
        BANNER_AD_BUFFER_PERIOD = 60f;
        REMOTE_ACTIVTY_COUNT = 10;
        REMOTE_AD_COUNT = 10;
        RATE_US_TIMER = 660f;
        CROSS_PROMO_TIMER = 420f;
        BANNER_AD_UNITS = "house-banner-1$house-banner-2$house-banner-3$house-banner-4$house-banner-5";
        INTERSTITIAL_AD_UNITS = "house-inter-1$house-inter-2$house-inter-3$house-inter-4$house-inter-5";
        ADS_APP_ID = "house-app-0000000000";
        NETWORK_A_BANNER_ID = "house-banner-a";
        NETWORK_A_INTER_ID = "house-inter-a";
        NETWORK_B_BANNER_ID = "house-banner-b";
        NETWORK_B_INTER_ID = "house-inter-b";
        NETWORK_C_BANNER_ID = "house-banner-c";
        NETWORK_C_INTER_ID = "house-inter-c";
        BANNER_NETWORKS_KEY = "house|netA|netB|netC";
        INTERESTIAL_NETWORKS_KEY = "house|netA|netB|netC";
        REWARD_NETWORKS_KEY = "house";
        // Only a starting value: starting the content host replaces it with that host's health
        // address, and Read may replace it again.
        INTERNET_CHECK_URL = DefaultInternetCheckUrl;
        CAN_SHOW_ADS = true;
        CHILD_AD_ALLOWED = true;
        ENABLE_AD_BUFFER = true;
        SA_MOB_BANNER_KEY = "10001";
        SA_TAB_BANNER_KEY = "10002";
        SA_TAB_INTER_KEY = "10003";
        SA_MOB_INTER_KEY = "10004";
        SA_VIDEO_ID = "10005";
        CAN_AD_REQUEST_MID = true;
        ENABLE_ADAPTIVE_BANNER = true;
        AD_DEBUG = false;
        ENABLE_BACKEND_ANALYTICS = true;
        // Also ends the old subscription, so a completion still queued from before the reset finds
        // no subscriber and changes nothing.
        Unsubscribe();
    }

    /// <summary>
    /// Removal works without a stored delegate because the handler is a static method, and two
    /// delegates to the same static method compare equal. With no subscription it only clears
    /// fields that are already null.
    /// </summary>
    private static void Unsubscribe()
    {
        if (subscribedTo != null) subscribedTo.FetchCompleted -= OnFetchCompleted;
        subscribed = null;
        subscribedTo = null;
    }

    protected override void Awake() => RemoteServiceInit();

    protected override void OnDestroy()
    {
        // A component that was replaced as subscriber must not detach its successor, so only the
        // current one unsubscribes.
        if (subscribed == this) Unsubscribe();
    }

    /// <summary>Starts the fetch and returns at once: initialise, sign in when needed, then fetch.</summary>
    public void RemoteServiceInit()
    {
        // Held in a local so that the later steps use this same service and RequestFetch can tell
        // whether it has been swapped meanwhile.
        var service = AppServices.RemoteSettings;
        if (service == null)
        {
            Log.Info(" EngineNewRemoteService :: no remote-settings service");
            return;
        }
        Task step;
        // An exception thrown by the call itself becomes a faulted task, so immediate and later
        // failures take the same path below.
        try { step = service.InitializeAsync(EnvironmentName); }
        catch (Exception ex) { step = Task.FromException(ex); }
        // The continuation runs on the main thread whether the task succeeded, failed or was
        // cancelled. A cancelled task is not faulted, so it goes on to the sign-in check.
        step.ContinueWith(init =>
        {
            // A failed initialisation skips sign-in but still asks for a fetch, because the ad
            // manager is started from here only when a fetch completes.
            if (init.IsFaulted) { LogFailure(init.Exception); RequestFetch(service); return; }
            if (service.IsSignedIn) { RequestFetch(service); return; }
            Task signIn;
            try { signIn = service.SignInAnonymouslyAsync(); }
            catch (Exception ex) { signIn = Task.FromException(ex); }
            signIn.ContinueWith(s =>
            {
                // A failed sign-in is only logged; the fetch is attempted anyway.
                if (s.IsFaulted) LogFailure(s.Exception);
                RequestFetch(service);
            }, CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);
        }, CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);
    }

    /// <summary>
    /// Logs the first inner exception's message, as the aggregate's own text is a generic wrapper.
    /// </summary>
    private static void LogFailure(AggregateException error) =>
        Log.Info(" EngineNewRemoteService :: " + (error?.InnerExceptions.FirstOrDefault()?.Message ?? "unknown error"));

    private void RequestFetch(IRemoteSettings service)
    {
        // Initialisation and sign-in take time, so the component may be gone or the service
        // replaced by now; either one ends the sequence before anything is subscribed.
        if (IsDestroyed || AppServices.RemoteSettings != service) return;
        try
        {
            // One subscription per process: a second component replaces the first rather than doubling the apply.
            if (subscribedTo != null) subscribedTo.FetchCompleted -= OnFetchCompleted;
            // Subscribing and recording the subscriber come before the fetch, so a completion
            // raised during the call is not missed.
            service.FetchCompleted += OnFetchCompleted;
            subscribed = this;
            subscribedTo = service;
            service.SetEnvironmentId(ENVIRONMENT_KEY);
            // The outcome is taken from FetchCompleted, not from the task, so the catch below sees
            // only exceptions thrown by the call itself.
            _ = service.FetchAsync();
        }
        catch (Exception ex) { Log.Exception(ex, "NewRemoteServices.Fetch"); }
    }

    /// <summary>
    /// The subscriber is checked when the posted action runs, not when the event is raised, so a
    /// component destroyed in between is not called.
    /// </summary>
    private static void OnFetchCompleted(FetchResult result) => MainThread.Post(() =>
    {
        if (subscribed != null && !subscribed.IsDestroyed) subscribed.ApplyRemoteSettings(result);
    });

    /// <summary>The fetch finished: take the remote values (origin Remote only), log the values in use, start the ad library.</summary>
    public void ApplyRemoteSettings(FetchResult response)
    {
        var service = AppServices.RemoteSettings;
        // Only the first case changes fields. A Remote origin with no service left falls to the
        // default case, and the current values stay.
        switch (response.Origin)
        {
            case SettingsOrigin.Remote when service != null:
                Log.Info("New settings loaded this session; update values accordingly.");
                Read(service);
                break;
            case SettingsOrigin.Cached:
                Log.Info("No settings loaded this session; using cached values from a previous session.");
                break;
            default:
                Log.Info("No settings loaded this session; using default values.");
                break;
        }
        if (response.Origin != SettingsOrigin.Remote && !string.IsNullOrEmpty(response.Error))
            Log.Info("Remote settings fetch failed: " + response.Error);
        Log.Info("AD_BUFFER_PERIOD : " + Text(AD_BUFFER_PERIOD));
        Log.Info(nameof(ADS_APP_ID) + " : " + ADS_APP_ID);
        Log.Info("BANNER_AD_UNITS : " + BANNER_AD_UNITS);
        Log.Info("INTERSTITIAL_AD_UNITS: " + INTERSTITIAL_AD_UNITS);
        Log.Info("CROSS_PROMO_TIMER : " + Text(CROSS_PROMO_TIMER));
        Log.Info("RATE_US_TIMER: " + Text(RATE_US_TIMER));
        // Comes after Read so that the ad fields already hold the delivered values, and runs for
        // every origin, so a failed fetch does not hold back ads.
        Assets.ORXAds.ORXAdsHandler.Instance?.InitializeAdManager();
    }

    /// <summary>
    /// Each current value is handed over as the default and, where there is a check, as the
    /// fallback. A refused value therefore keeps what is in force, perhaps from an earlier fetch,
    /// not the compiled default. The remote keys come from nameof, so renaming a field also changes
    /// the key it is read from.
    /// </summary>
    private static void Read(IRemoteSettings s)
    {
        AD_BUFFER_PERIOD = NonNegative(nameof(AD_BUFFER_PERIOD), s.GetFloat(nameof(AD_BUFFER_PERIOD), AD_BUFFER_PERIOD), AD_BUFFER_PERIOD);
        BANNER_AD_BUFFER_PERIOD = NonNegative(nameof(BANNER_AD_BUFFER_PERIOD), s.GetFloat(nameof(BANNER_AD_BUFFER_PERIOD), BANNER_AD_BUFFER_PERIOD), BANNER_AD_BUFFER_PERIOD);
        REMOTE_ACTIVTY_COUNT = Positive(nameof(REMOTE_ACTIVTY_COUNT), s.GetInt(nameof(REMOTE_ACTIVTY_COUNT), REMOTE_ACTIVTY_COUNT), REMOTE_ACTIVTY_COUNT);
        REMOTE_AD_COUNT = Positive(nameof(REMOTE_AD_COUNT), s.GetInt(nameof(REMOTE_AD_COUNT), REMOTE_AD_COUNT), REMOTE_AD_COUNT);
        RATE_US_TIMER = NonNegative(nameof(RATE_US_TIMER), s.GetFloat(nameof(RATE_US_TIMER), RATE_US_TIMER), RATE_US_TIMER);
        CROSS_PROMO_TIMER = NonNegative(nameof(CROSS_PROMO_TIMER), s.GetFloat(nameof(CROSS_PROMO_TIMER), CROSS_PROMO_TIMER), CROSS_PROMO_TIMER);
        BANNER_AD_UNITS = AdUnits(nameof(BANNER_AD_UNITS), s.GetString(nameof(BANNER_AD_UNITS), BANNER_AD_UNITS), BANNER_AD_UNITS);
        INTERSTITIAL_AD_UNITS = AdUnits(nameof(INTERSTITIAL_AD_UNITS), s.GetString(nameof(INTERSTITIAL_AD_UNITS), INTERSTITIAL_AD_UNITS), INTERSTITIAL_AD_UNITS);
        ADS_APP_ID = s.GetString(nameof(ADS_APP_ID), ADS_APP_ID);
        NETWORK_A_BANNER_ID = s.GetString(nameof(NETWORK_A_BANNER_ID), NETWORK_A_BANNER_ID);
        NETWORK_A_INTER_ID = s.GetString(nameof(NETWORK_A_INTER_ID), NETWORK_A_INTER_ID);
        NETWORK_B_BANNER_ID = s.GetString(nameof(NETWORK_B_BANNER_ID), NETWORK_B_BANNER_ID);
        NETWORK_B_INTER_ID = s.GetString(nameof(NETWORK_B_INTER_ID), NETWORK_B_INTER_ID);
        NETWORK_C_BANNER_ID = s.GetString(nameof(NETWORK_C_BANNER_ID), NETWORK_C_BANNER_ID);
        NETWORK_C_INTER_ID = s.GetString(nameof(NETWORK_C_INTER_ID), NETWORK_C_INTER_ID);
        BANNER_NETWORKS_KEY = s.GetString(nameof(BANNER_NETWORKS_KEY), BANNER_NETWORKS_KEY);
        INTERESTIAL_NETWORKS_KEY = s.GetString(nameof(INTERESTIAL_NETWORKS_KEY), INTERESTIAL_NETWORKS_KEY);
        REWARD_NETWORKS_KEY = s.GetString(nameof(REWARD_NETWORKS_KEY), REWARD_NETWORKS_KEY);
        // Held in a local until checked, so a refused address leaves the current probe, usually
        // the content host's, in place.
        var probe = s.GetString(nameof(INTERNET_CHECK_URL), INTERNET_CHECK_URL);
        if (IsWebAddress(probe)) INTERNET_CHECK_URL = probe;
        else Log.Warning("INTERNET_CHECK_URL ignored: only http and https addresses are probed");
        CAN_SHOW_ADS = s.GetBool(nameof(CAN_SHOW_ADS), CAN_SHOW_ADS);
        CHILD_AD_ALLOWED = s.GetBool(nameof(CHILD_AD_ALLOWED), CHILD_AD_ALLOWED);
        ENABLE_AD_BUFFER = s.GetBool(nameof(ENABLE_AD_BUFFER), ENABLE_AD_BUFFER);
        SA_MOB_BANNER_KEY = s.GetString(nameof(SA_MOB_BANNER_KEY), SA_MOB_BANNER_KEY);
        SA_TAB_BANNER_KEY = s.GetString(nameof(SA_TAB_BANNER_KEY), SA_TAB_BANNER_KEY);
        SA_TAB_INTER_KEY = s.GetString(nameof(SA_TAB_INTER_KEY), SA_TAB_INTER_KEY);
        SA_MOB_INTER_KEY = s.GetString(nameof(SA_MOB_INTER_KEY), SA_MOB_INTER_KEY);
        SA_VIDEO_ID = s.GetString(nameof(SA_VIDEO_ID), SA_VIDEO_ID);
        CAN_AD_REQUEST_MID = s.GetBool(nameof(CAN_AD_REQUEST_MID), CAN_AD_REQUEST_MID);
        ENABLE_ADAPTIVE_BANNER = s.GetBool(nameof(ENABLE_ADAPTIVE_BANNER), ENABLE_ADAPTIVE_BANNER);
        AD_DEBUG = s.GetBool(nameof(AD_DEBUG), AD_DEBUG);
        ENABLE_BACKEND_ANALYTICS = s.GetBool(nameof(ENABLE_BACKEND_ANALYTICS), ENABLE_BACKEND_ANALYTICS);
    }

    // A period is a finite number of seconds, zero or more; a refused one says so like a refused count.
    private static float NonNegative(string key, float value, float fallback)
    {
        // Zero passes. NaN, the infinities and negatives do not: -5 for AD_BUFFER_PERIOD leaves 60
        // if the default is still in force.
        if (float.IsFinite(value) && value >= 0) return value;
        Log.Warning(key + " ignored: " + Text(value) + " is not a period");
        return fallback;
    }

    // A milestone count below one would fire at once.
    private static int Positive(string key, int value, int fallback)
    {
        if (value >= 1) return value;
        Log.Warning(key + " ignored: " + value.ToString(CultureInfo.InvariantCulture) + " is not a count");
        return fallback;
    }

    /// <summary>A '$'-separated list with its empty entries dropped; one with no unit at all keeps the old list.</summary>
    private static string AdUnits(string key, string value, string fallback)
    {
        // Entries are trimmed before empty ones are dropped, so "a$ $$b " becomes "a$b". Null
        // counts as empty text, and "$ $" has no units, so both return the fallback.
        var units = (value ?? "").Split('$', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (units.Length > 0) return string.Join("$", units);
        Log.Warning(key + " ignored: no ad unit in it");
        return fallback;
    }

    /// <summary>
    /// Null, relative or malformed text gives false. Uri lower-cases the scheme, so an address
    /// written with HTTPS in capitals passes, while one with ftp does not.
    /// </summary>
    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Invariant culture keeps the decimal point in the log the same on every device, 0.5 and not
    /// 0,5.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
