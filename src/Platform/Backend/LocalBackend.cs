using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// The back end on this machine: installation id, sign-in, the realtime database (embedded file or
/// REST), analytics and crash log, and push messages from an inbox folder. Files live in
/// "&lt;data&gt;/backend/" unless the settings say otherwise.
/// </summary>
public sealed class LocalBackend : IDisposable
{
    private readonly BackendSettings settings;
    private readonly IServiceClock clock;
    private readonly LocalPush push;
    private readonly IDisposable? storeToDispose;

    public LocalBackend(ServiceSettings? settings = null, string? dataDir = null, IServiceClock? clock = null)
    {
        dataDir ??= AppInfo.PersistentDataPath;
        settings ??= ServiceSettings.Load(dataDir);
        this.settings = settings.Backend;
        this.clock = clock ??= EngineServiceClock.Instance;
        Folder = Path.Combine(dataDir, this.settings.Folder);
        Directory.CreateDirectory(Folder);
        AtomicFile.DeleteStrayTemps(Folder);

        InstallationIds = new LocalInstallationIds(Folder, this.settings, clock);
        Auth = new LocalAuth(Folder, this.settings, clock);

        var db = this.settings.Database;
        IDatabaseStore store;
        if (string.Equals(db.Mode, DatabaseSettings.RestMode, StringComparison.OrdinalIgnoreCase))
        {
            var rest = new RestDatabaseStore(db.RestUrl, db.RestToken, db.TimeoutSeconds);
            store = rest;
            storeToDispose = rest;
        }
        else store = new JsonTreeStore(Path.Combine(Folder, JsonTreeStore.FileName));
        var ids = (LocalInstallationIds)InstallationIds;
        Database = new RealtimeDatabase(store, store is RestDatabaseStore ? DatabaseSettings.RestMode : DatabaseSettings.EmbeddedMode,
            db, clock, () => Auth.CurrentUser != null, ids.GetOrCreate);

        var a = this.settings.Analytics;
        AnalyticsLog = new AnalyticsLog(Resolve(Folder, a.File), a.MaxBytes, a.KeepFiles);
        Analytics = AnalyticsLog.For("backend");
        EngineAnalytics = AnalyticsLog.For("engine");
        CrashLog = new FileCrashLog(Resolve(Folder, a.CrashLogFile), a.MaxBytes);

        push = new LocalPush(Resolve(dataDir, this.settings.Push.Inbox), Folder, this.settings.Push, clock);
        Push = push;
    }

    public string Folder { get; }
    public IInstallationIds InstallationIds { get; }
    public IAuthService Auth { get; }
    public IRealtimeDatabase Database { get; }
    public AnalyticsLog AnalyticsLog { get; }
    /// <summary>Events of the app's back-end analytics (source "backend").</summary>
    public IAnalyticsSink Analytics { get; }
    /// <summary>Events of the engine's own analytics (source "engine").</summary>
    public IAnalyticsSink EngineAnalytics { get; }
    public ICrashLog CrashLog { get; }
    public IPushService Push { get; }

    /// <summary>The start-up check; on Available the push service starts. Completes on a worker.</summary>
    public Task<DependencyStatus> CheckDependenciesAsync() => Worker.Run(clock, settings.DependencyLatencyMs, () =>
    {
        var status = Enum.TryParse<DependencyStatus>(settings.DependencyStatus, true, out var s) ? s : DependencyStatus.UnavailableOther;
        if (status == DependencyStatus.Available) push.Start();
        return status;
    });

    private static string Resolve(string baseDir, string path) => Path.IsPathRooted(path) ? path : Path.Combine(baseDir, path);

    public void Dispose()
    {
        push.Dispose();
        storeToDispose?.Dispose();
    }
}
