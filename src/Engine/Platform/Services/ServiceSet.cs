using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>Where the program's services live and which content host the app reads.</summary>
public sealed record ServiceContext(string DataDir, string ContentHost);

/// <summary>
/// The outside services the app talks to, behind their interfaces. The program makes them (the local
/// substitutes, or others) and hands them to the app's start; the app never makes its own.
/// </summary>
public sealed class ServiceSet : IDisposable
{
    public IAdsService Ads { get; init; }
    public IRemoteSettings RemoteSettings { get; init; }
    public IInstallationIds InstallationIds { get; init; }
    public IAuthService Auth { get; init; }
    public IRealtimeDatabase Database { get; init; }
    public IAnalyticsSink BackendAnalytics { get; init; }
    public IAnalyticsSink EngineAnalytics { get; init; }
    public ICrashLog CrashLog { get; init; }
    public IPushService Push { get; init; }
    public Func<Task<DependencyStatus>> CheckDependencies { get; init; }

    /// <summary>Adds what the services draw themselves (a test-ad overlay) to the app's persistent service object.</summary>
    public Action<GameObject> Attach { get; init; }

    /// <summary>Released with the set (file watchers, HTTP clients).</summary>
    public IDisposable Owner { get; init; }

    public void Dispose() => Owner?.Dispose();
}
