/*
 * Brings the back end up in two steps that do not wait for each other. InitializeBackend starts
 * the dependency check, and OnDependencies continues on the main thread, where it requests the
 * installation id and at once sets the flags, raises the event and starts the game data parsing.
 * The id may therefore arrive after the ready event. Subscribers must be attached before the check
 * completes, because the event is not replayed for late ones.
 */
using BrimLark.Engine;
using BrimLark.Platform;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>
/// Starts the back end: the dependency check, then the installation id (stored as the progress
/// tracker's device id and handed to the caller) and the ready event. The ready flags are set before
/// the event is raised, so its subscribers can already send analytics.
/// </summary>
public static class BackendInit
{
    public static bool hasBackendInit;
    public static DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>Raised once per successful start, on the main thread.</summary>
    public static event Action OnBackendInitDone;

    static BackendInit() => Runtime.OnReset(ResetState);

    /// <summary>
    /// The callback runs only when a non-empty installation id arrives; after a missing or failed
    /// check, or a failed id request, it is not called.
    /// </summary>
    public static void InitializeBackend(Action<string> callback)
    {
        var check = AppServices.CheckDependencies;
        if (check == null)
        {
            Log.Info("Could not resolve all Backend dependencies: no back end");
            return;
        }
        Task<DependencyStatus> task;
        // A check that throws before returning a task is turned into a faulted task, so both kinds
        // of failure end in OnDependencies.
        try { task = check(); }
        catch (Exception ex) { task = Task.FromException<DependencyStatus>(ex); }
        task.ContinueWith(t => OnDependencies(t, callback), CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);
    }

    private static void OnDependencies(Task<DependencyStatus> t, Action<string> callback)
    {
        // Result would rethrow on a faulted or canceled task, so it is read only after success.
        dependencyStatus = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
        if (dependencyStatus != DependencyStatus.Available)
        {
            Log.Info("Could not resolve all Backend dependencies: " + dependencyStatus);
            return;
        }
        Log.Info("I HAVE INITED THE BACKEND NOW YOU MAY CALLS ALL OF EM");
        var ids = AppServices.InstallationIds;
        if (ids != null)
        {
            Task<string> idTask;
            try { idTask = ids.GetInstallationIdAsync(); }
            catch (Exception ex) { idTask = Task.FromException<string>(ex); }
            idTask.ContinueWith(r =>
            {
                if (!r.IsCompletedSuccessfully || string.IsNullOrEmpty(r.Result))
                {
                    // An empty id has no exception, so the log then says "empty".
                    Log.Info("Installation id unavailable: " + (r.Exception?.InnerException?.Message ?? "empty"));
                    return;
                }
                var id = r.Result;
                var pm = PerformanceManager.Instance;
                pm.SetDeviceId(id);
                pm.SetDeviceFID(id);
                Log.Info("MY UNIQUE DEVICE ID : " + InstallationIdText.Mask(id));
                Safe.Run(callback, id, "BackendInit callback");
            }, CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);
        }
        // BackendAnalytics tests hasBackendInit while OnResume and CrashLogEvent test isInitDone,
        // so both must be set before the handlers run.
        hasBackendInit = true;
        AnalyticsManager.isInitDone = true;
        // Handlers are invoked one by one, so a throwing subscriber does not stop the later ones
        // or the parsing below.
        var handlers = OnBackendInitDone;
        if (handlers != null)
            foreach (Action h in handlers.GetInvocationList()) Safe.Run(h, "OnBackendInitDone");
        var loader = GameData_Deserialize.instance;
        if (loader != null)
        {
            Log.Info("GameData_Deserialize Json Parsing... ");
            loader.StartParsing();
        }
    }

    /// <summary>
    /// Clearing the event drops its subscribers, so each must subscribe again in the next run.
    /// </summary>
    internal static void ResetState()
    {
        hasBackendInit = false;
        dependencyStatus = DependencyStatus.UnavailableOther;
        OnBackendInitDone = null;
    }
}
