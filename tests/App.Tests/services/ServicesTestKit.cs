using System.Net;
using System.Net.Sockets;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;

namespace BrimLark.App.Tests.Services;

/// <summary>A loopback content server for the services: "/health" and "/remote-settings.json", switchable down.</summary>
public sealed class ServicesContentServer : IDisposable
{
    private readonly LoopbackHttpServer http;

    public ServicesContentServer(string remoteSettingsJson = null)
    {
        RemoteSettingsJson = remoteSettingsJson;
        http = new LoopbackHttpServer((request, _) => !Up ? (503, "") : request.Url!.AbsolutePath switch
        {
            "/health" => (200, ""),
            "/remote-settings.json" when RemoteSettingsJson is { } json => (200, json),
            _ => (404, ""),
        });
    }

    public volatile bool Up = true;
    public string RemoteSettingsJson { get; set; }
    public string BaseUrl => http.BaseUrl;
    public string HealthUrl => BaseUrl + "/health";
    public int Requests => http.Requests;

    public void Dispose() => http.Dispose();
}

/// <summary>Accepts connections and never answers: the probe must give up on its own.</summary>
public sealed class BlackHole : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public BlackHole() => listener.Start();

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/health";
    public void Dispose() => listener.Stop();
}

/// <summary>The services of one test: real substitutes in the host's data folder, the loopback content server.</summary>
public sealed class ServicesFixture : IDisposable
{
    public ServicesFixture(TestHost host, string remoteSettingsJson = null, bool withRemoteUrl = true, Action<ServiceSettings> configure = null)
    {
        Host = host;
        Server = new ServicesContentServer(remoteSettingsJson);
        Settings = ServiceSettings.Load(host.DataDir, _ => null);
        Settings.Ads.InitLatencyMs = 50;
        Settings.Ads.CloseDelaySeconds = 1;
        foreach (var r in Settings.Ads.Rules) r.LatencyMs = 100;
        if (withRemoteUrl) Settings.RemoteSettings.Url = Server.BaseUrl + "/remote-settings.json";
        configure?.Invoke(Settings);
        orx.remote.NewRemoteServices.INTERNET_CHECK_URL = Server.HealthUrl;
    }

    public TestHost Host { get; }
    public ServicesContentServer Server { get; }
    public ServiceSettings Settings { get; }
    /// <summary>The substitutes the last started fixture handed to the app (for reading their logs and stores).</summary>
    public static LocalServices Current { get; private set; }

    public LocalServices Local { get; private set; }
    public HouseAdsService Ads => Local.Ads;
    public LocalBackend Backend => Local.Backend;

    public ServicesFixture Start()
    {
        Local = Current = new LocalServices(Host.DataDir, Settings);
        AppServices.Start(Local.ToServiceSet());
        return this;
    }

    /// <summary>Start, then run until the remote settings were applied and the ad library loaded both first units.</summary>
    public ServicesFixture StartAndLoadAds()
    {
        Start();
        Assert.True(Host.RunUntilExternal(() => global::Assets.ORXAds.AdManager.Instance is { isInterstitialAdLoaded: true, isBannerAdLoaded: true }),
            "the ad library did not load its first units");
        return this;
    }

    public void Until(Func<bool> condition, string what) => Assert.True(Host.RunUntilExternal(condition), what);

    public void Dispose()
    {
        Runtime.Reset();
        Server.Dispose();
    }
}
