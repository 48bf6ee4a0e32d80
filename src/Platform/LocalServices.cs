using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// The local stand-ins of every outside service, configured from one "services.json" in the data
/// folder plus environment variables. Create once at start-up and keep for the whole run.
/// </summary>
public sealed class LocalServices : IDisposable
{
    public LocalServices(string? dataDir = null, ServiceSettings? settings = null, IServiceClock? clock = null)
    {
        dataDir ??= AppInfo.PersistentDataPath;
        Settings = settings ?? ServiceSettings.Load(dataDir);
        clock ??= EngineServiceClock.Instance;
        Backend = new LocalBackend(Settings, dataDir, clock);
        RemoteSettings = new LocalRemoteSettings(Settings.RemoteSettings, dataDir, clock);
        Ads = new HouseAdsService(Settings.Ads, clock);
    }

    public ServiceSettings Settings { get; }
    public LocalBackend Backend { get; }
    public LocalRemoteSettings RemoteSettings { get; }
    public HouseAdsService Ads { get; }

    /// <summary>The app's services: settings from the data folder, remote settings read from the content host unless set.</summary>
    public static ServiceSet ForApp(ServiceContext context)
    {
        var settings = ServiceSettings.Load(context.DataDir);
        if (string.IsNullOrEmpty(settings.RemoteSettings.Url) && string.IsNullOrEmpty(settings.RemoteSettings.ContentHost))
            settings.RemoteSettings.ContentHost = context.ContentHost;
        return new LocalServices(context.DataDir, settings).ToServiceSet();
    }

    /// <summary>These substitutes behind the app's interfaces; disposing the set disposes them.</summary>
    public ServiceSet ToServiceSet() => new()
    {
        Ads = Ads,
        RemoteSettings = RemoteSettings,
        InstallationIds = Backend.InstallationIds,
        Auth = Backend.Auth,
        Database = Backend.Database,
        BackendAnalytics = Backend.Analytics,
        EngineAnalytics = Backend.EngineAnalytics,
        CrashLog = Backend.CrashLog,
        Push = Backend.Push,
        CheckDependencies = Backend.CheckDependenciesAsync,
        Attach = AttachOverlay,
        Owner = this,
    };

    private void AttachOverlay(GameObject root)
    {
        HouseAdsOverlay.Next = Ads;
        try { root.AddComponent<HouseAdsOverlay>(); }
        finally { HouseAdsOverlay.Next = null; }
    }

    public void Dispose()
    {
        Backend.Dispose();
        RemoteSettings.Dispose();
    }
}
