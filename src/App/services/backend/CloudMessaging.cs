/*
 * Subscribes the app to a push topic and keeps its registration token. CloudMessagingManager.Init
 * attaches a BackendCloudMessaging to the back end's ready event, and that object's Init then
 * joins the topic, hooks the push service's events and asks for the token. The token reaches
 * PushToken by two ways, the service's event and the explicit request, and the later write wins.
 * The token request also waits for the first internet probe.
 */
using BrimLark;
using BrimLark.Engine;
using BrimLark.Platform;

namespace Orbanix.CloudMessaging;

public interface ICloudMessanger
{
    void Init();
}

/// <summary>Registers push messaging once the back end is ready.</summary>
public static class CloudMessagingManager
{
    /// <summary>
    /// Doubles as the guard of Init: non-null means the ready handler is already attached.
    /// </summary>
    public static ICloudMessanger messanger;

    static CloudMessagingManager() => Runtime.OnReset(ResetState);

    /// <summary>Once per run: a second call (the splash entered again) does not register twice.</summary>
    public static void Init()
    {
        if (messanger != null) return;
        var m = new BackendCloudMessaging();
        messanger = m;
        // Nothing is registered here. The work starts when the event is raised, so this call must
        // come before the back end becomes ready.
        BackendInit.OnBackendInitDone += m.Init;
    }

    /// <summary>
    /// Setting the messenger to null lets Init subscribe again, which is needed because BackendInit
    /// clears its event on reset as well.
    /// </summary>
    internal static void ResetState()
    {
        messanger = null;
        BackendCloudMessaging.PushToken = "";
    }
}

/// <summary>The one push topic, the registration token, and incoming messages (only logged).</summary>
public sealed class BackendCloudMessaging : ICloudMessanger
{
    public const string topic = "bl_all";

    /// <summary>
    /// Volatile because RequestToken may resume on a pool thread and write while another thread
    /// reads.
    /// </summary>
    private static volatile string pushToken = "";
    /// <summary>
    /// The service whose events are hooked now. It lets a repeated Init skip hooking the same
    /// service twice, and unhook an old one when the service has changed.
    /// </summary>
    private IPushService attached;

    /// <summary>The latest registration token (never logged).</summary>
    public static string PushToken
    {
        get => pushToken;
        // Null is stored as an empty string, so readers need no null check.
        set => pushToken = value ?? "";
    }

    public void Init()
    {
        Log.Info("Start Checkpost 2");
        var push = AppServices.Push;
        if (push == null) return;
        Task subscribe;
        // A synchronous throw becomes a faulted task and is logged by the same continuation as an
        // asynchronous failure.
        try { subscribe = push.SubscribeTopicAsync(topic); }
        catch (Exception ex) { subscribe = Task.FromException(ex); }
        subscribe.ContinueWith(t => LogTaskCompletion(t, "SubscribeAsync"), TaskScheduler.Default);
        Log.Info("Backend Messaging Initialized");
        if (attached != push)
        {
            if (attached != null)
            {
                attached.MessageReceived -= OnMessageReceived;
                attached.TokenReceived -= OnTokenReceived;
            }
            push.MessageReceived += OnMessageReceived;
            push.TokenReceived += OnTokenReceived;
            attached = push;
        }
        GetTokenAsync();
    }

    public void OnTokenReceived(string token)
    {
        Log.Info("Received Registration Token: ");
        PushToken = token;
    }

    public void OnMessageReceived(PushMessage message) =>
        Log.Info("Received a new message from: " + Sanitise(message?.From));

    public void GetTokenAsync()
    {
        // Not yet known is not offline: wait for the first probe's answer.
        if (!Ads.ZoInternet.HasAnswer) { Ads.ZoInternet.WhenAnswered(GetTokenAsync); return; }
        // When the probe has answered offline, no request is made here; a token can then still
        // arrive through OnTokenReceived.
        if (Ads.ZoInternet.Status) _ = RequestToken();
    }

    /// <summary>
    /// Callers discard this task, so failures are caught and logged inside. An empty answer leaves
    /// the earlier token in place.
    /// </summary>
    private static async Task RequestToken()
    {
        try
        {
            var push = AppServices.Push;
            if (push == null) return;
            var token = await push.GetTokenAsync().ConfigureAwait(false);
            if (!string.IsNullOrEmpty(token)) PushToken = token;
            Log.Info("GetTokenAsync: a registration token was received");
        }
        catch (Exception ex) { Log.Info("GetTokenAsync: " + ex.Message); }
    }

    /// <summary>
    /// Returns true only for success. IsCompleted is also true for canceled and faulted tasks, so
    /// those two must be tested first; a task still running gives false and logs nothing.
    /// </summary>
    public static bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            Log.Info(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Log.Info(operation + " encounted an error.");
            foreach (var ex in task.Exception!.Flatten().InnerExceptions)
                Log.Info(ex is PushException p ? "Error." + p.Code + ": " + ex.Message : ex.Message);
            return false;
        }
        if (task.IsCompleted)
        {
            Log.Info(operation + " completed");
            return true;
        }
        return false;
    }

    // The sender comes from outside: one line, printable characters only.
    private static string Sanitise(string text)
    {
        // Control characters go before the cut, so the 200 counts kept characters only. "a", a
        // line break and "b" become "ab", and null becomes an empty string.
        var s = new string((text ?? "").Where(c => !char.IsControl(c)).Take(200).ToArray());
        return s;
    }
}
