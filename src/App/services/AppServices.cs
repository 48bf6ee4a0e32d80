using BrimLark.Engine;
using BrimLark.Platform;

namespace BrimLark;

/// <summary>
/// The outside services behind their interfaces (made by the program, handed in at start), and the
/// persistent "Services" object that carries the remote settings, the ad library, whatever the
/// services draw themselves, the debug box and the authentication handler. The shell calls
/// <see cref="Start"/> once at boot.
/// </summary>
public static class AppServices
{
    public const string ObjectName = "Services";

    static AppServices() => Runtime.OnReset(Reset);

    private static ServiceSet current;

    public static IAdsService Ads { get; private set; }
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
    /// Wires the services and makes the persistent service object, primes the connectivity probe and
    /// starts the remote-settings fetch, which in turn starts the ad library. Idempotent within one world.
    /// </summary>
    public static void Start(ServiceSet services)
    {
        if (IsStarted) return;
        Use(services);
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
        services.Attach?.Invoke(Root);
        Root.AddComponent<AdDebugger>();
        _ = BackendAuthAPI.LoginHandler.Instance;
        Orbanix.CloudMessaging.CloudMessagingManager.Init();
        // Last: its creation starts the fetch, whose completion starts the ad library above.
        Root.AddComponent<orx.remote.NewRemoteServices>();
    }

    /// <summary>Wires the interfaces to a set of services without creating any object (tests, tools).</summary>
    public static void Use(ServiceSet services)
    {
        if (!ReferenceEquals(current, services)) current?.Dispose();
        current = services;
        Ads = services.Ads;
        RemoteSettings = services.RemoteSettings;
        InstallationIds = services.InstallationIds;
        Auth = services.Auth;
        Database = services.Database;
        BackendAnalytics = services.BackendAnalytics;
        EngineAnalytics = services.EngineAnalytics;
        CrashLog = services.CrashLog;
        Push = services.Push;
        CheckDependencies = services.CheckDependencies;
    }

    /// <summary>Releases the services (file watchers, HTTP clients); called at shutdown.</summary>
    public static void Stop()
    {
        current?.Dispose();
        current = null;
    }

    internal static void Reset()
    {
        Stop();
        Ads = null;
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
