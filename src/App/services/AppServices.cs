using BrimLark.Engine;
using BrimLark.Platform;

namespace BrimLark;

/// <summary>
/// The one place the outside services are made: the local substitutes behind their interfaces, and
/// the persistent "Services" object that carries the remote settings, the ad library and its overlay,
/// the debug box and the authentication handler. The shell calls <see cref="Start"/> once at boot.
/// </summary>
public static class AppServices
{
    public const string ObjectName = "Services";

    static AppServices() => ServicesWorld.Ensure();

    public static LocalServices Local { get; private set; }
    public static IAdsService Ads { get; private set; }
    /// <summary>The house ads service when the substitute is in use (the overlay draws it).</summary>
    public static HouseAdsService HouseAds { get; private set; }
    public static IRemoteSettings RemoteSettings { get; private set; }
    public static IInstallationIds InstallationIds { get; private set; }
    public static IAuthService Auth { get; private set; }
    public static IRealtimeDatabase Database { get; private set; }
    public static IAnalyticsSink BackendAnalytics { get; private set; }
    public static IAnalyticsSink EngineAnalytics { get; private set; }
    public static ICrashLog CrashLog { get; private set; }
    public static IPushService Push { get; private set; }
    public static Func<Task<DependencyStatus>> CheckDependencies { get; private set; }

    /// <summary>The app-session count ("SessionCount", kept by the save data); replaceable until that owner is wired.</summary>
    public static Func<int> SessionCount { get; set; } = () => Preferences.GetInt("SessionCount", 0);

    /// <summary>The persistent object carrying the service components.</summary>
    public static GameObject Root { get; private set; }
    public static bool IsStarted => Root != null && !Root.IsDestroyed;

    /// <summary>
    /// Makes the substitutes for <paramref name="dataDir"/> (default: the app's data folder) and the
    /// persistent service object, primes the connectivity probe and starts the remote-settings fetch,
    /// which in turn starts the ad library. Idempotent within one world.
    /// </summary>
    public static void Start(string dataDir = null, ServiceSettings settings = null)
    {
        if (IsStarted) return;
        Use(new LocalServices(dataDir, settings));
        Runtime.ShutdownComplete += Stop;
        // A pause reports the session's videos played before the save data is written.
        LocalDataManager.BeforePauseSave -= Orbanix.Analytics.AnalyticsManager.LogNumberOfVideosPlayedSession;
        LocalDataManager.BeforePauseSave += Orbanix.Analytics.AnalyticsManager.LogNumberOfVideosPlayedSession;
        global::Ads.ZoInternet.CheckInternet();
        Root = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(Root);
        Root.AddComponent<Assets.ORXAds.AdManager>();
        var handler = Root.AddComponent<Assets.ORXAds.ORXAdsHandler>();
        handler.AdManager = Assets.ORXAds.AdManager.Instance;
        Root.AddComponent<Assets.ORXAds.HouseAdsOverlay>();
        Root.AddComponent<AdDebugger>();
        _ = BackendAuthAPI.LoginHandler.Instance;
        Orbanix.CloudMessaging.CloudMessagingManager.Init();
        // Last: its creation starts the fetch, whose completion starts the ad library above.
        Root.AddComponent<orx.remote.NewRemoteServices>();
    }

    /// <summary>Wires the interfaces to a set of substitutes without creating any object (tests, tools).</summary>
    public static void Use(LocalServices services)
    {
        Local?.Dispose();
        Local = services;
        HouseAds = services.Ads;
        Ads = services.Ads;
        RemoteSettings = services.RemoteSettings;
        InstallationIds = services.Backend.InstallationIds;
        Auth = services.Backend.Auth;
        Database = services.Backend.Database;
        BackendAnalytics = services.Backend.Analytics;
        EngineAnalytics = services.Backend.EngineAnalytics;
        CrashLog = services.Backend.CrashLog;
        Push = services.Backend.Push;
        CheckDependencies = services.Backend.CheckDependenciesAsync;
    }

    /// <summary>Releases the substitutes (file watchers, HTTP clients); called at shutdown.</summary>
    public static void Stop()
    {
        Local?.Dispose();
        Local = null;
    }

    internal static void Reset()
    {
        Local?.Dispose();
        Local = null;
        Ads = null;
        HouseAds = null;
        RemoteSettings = null;
        InstallationIds = null;
        Auth = null;
        Database = null;
        BackendAnalytics = EngineAnalytics = null;
        CrashLog = null;
        Push = null;
        CheckDependencies = null;
        Root = null;
        SessionCount = () => Preferences.GetInt("SessionCount", 0);
    }
}

/// <summary>Clears the services' static state whenever the engine starts a new world (tests, restarts).</summary>
internal sealed class ServicesWorld : IEngineModule
{
    private static int registered;

    public static void Ensure()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0) Runtime.RegisterModule(new ServicesWorld());
    }

    public int Order => 900;
    public void OnPhase(FramePhase phase) { }

    public void Reset()
    {
        AppServices.Reset();
        orx.remote.NewRemoteServices.ResetToDefaults();
        Ads.ZoInternet.ResetState();
        orx.netStatus.NetStatusService.ResetState();
        Assets.ORXAds.AdManager.ResetCounters();
        Assets.ORXAds.Service.ThreadSaveExecutor.ResetState();
        Orbanix.Analytics.AnalyticsManager.ResetState();
        BackendInit.ResetState();
        Orbanix.CloudMessaging.CloudMessagingManager.ResetState();
        orx.database.BackendDatabaseService.ResetState();
        PerformanceManager.ResetStatics();
        GameData_Deserialize.ResetState();
    }
}
