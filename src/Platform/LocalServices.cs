using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// The local stand-ins of every outside service, configured from one "services.json" in the data
/// folder plus environment variables. Create once at start-up and keep for the whole run.
/// </summary>
public sealed class LocalServices : IDisposable
{
    public LocalServices(string dataDir = null, ServiceSettings settings = null, IServiceClock clock = null)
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

    public void Dispose()
    {
        Backend.Dispose();
        RemoteSettings.Dispose();
    }
}
