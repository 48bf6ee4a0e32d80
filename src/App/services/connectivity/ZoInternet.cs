using BrimLark;
using BrimLark.Engine;
using BrimLark.Platform;
using orx.remote;

namespace Ads;

/// <summary>
/// Whether the device is online, by reading a web page. <see cref="Status"/> never waits: it answers
/// the latest probe and, when that answer is older than <see cref="FreshSeconds"/>, starts a new probe
/// off the main thread that gives up after <see cref="TimeoutSeconds"/> (engine time). Results and
/// <see cref="statusChanged"/> arrive on the main thread.
/// </summary>
public static class ZoInternet
{
    public static float TimeoutSeconds { get; set; } = 3f;
    public static float FreshSeconds { get; set; } = 2f;
    /// <summary>Least real time before a probe counts as timed out, so a fast-running virtual clock cannot cut off a live answer.</summary>
    public static float RealGraceSeconds { get; set; } = 0.5f;

    public static event Action<bool> statusChanged;

    /// <summary>The answer last announced through <see cref="statusChanged"/>.</summary>
    public static bool lastStatus;
    /// <summary>The answer of the latest probe.</summary>
    public static bool currenStatus;

    private static readonly HttpClient http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) }) { Timeout = Timeout.InfiniteTimeSpan };
    private static double answeredAt = double.NegativeInfinity;
    private static bool probing;
    private static int generation;
    private static List<Action> waiting = new();

    static ZoInternet() => Runtime.OnReset(ResetState);

    public static bool Status
    {
        get
        {
            if (!probing && Time.UnscaledTime - answeredAt >= FreshSeconds) CheckInternet();
            return currenStatus;
        }
    }

    /// <summary>A probe is on its way.</summary>
    public static bool IsProbing => probing;
    /// <summary>At least one probe answered in this run.</summary>
    public static bool HasAnswer => !double.IsNegativeInfinity(answeredAt);

    /// <summary>Runs <paramref name="next"/> on the main thread once a probe has answered (at once when one has).</summary>
    public static void WhenAnswered(Action next)
    {
        if (next == null) return;
        if (HasAnswer) { Safe.Run(next, "ZoInternet.WhenAnswered"); return; }
        waiting.Add(next);
        CheckInternet();
    }

    /// <summary>Starts one probe unless one is running; returns at once.</summary>
    public static void CheckInternet()
    {
        if (probing) return;
        probing = true;
        Log.Info("currentInternetConnection :---> BEFORE " + Bool(currenStatus));
        var url = NewRemoteServices.INTERNET_CHECK_URL;
        var gen = generation;
        var timeout = TimeSpan.FromSeconds(Math.Max(0.1f, TimeoutSeconds));
        var grace = TimeSpan.FromSeconds(Math.Clamp(RealGraceSeconds, 0f, (float)timeout.TotalSeconds));
        // The deadline starts now, on the main thread, not whenever the worker gets going.
        var cancel = new CancellationTokenSource(timeout + TimeSpan.FromSeconds(10));
        var limit = Task.WhenAll(EngineServiceClock.Instance.Delay(timeout, cancel.Token), Task.Delay(grace, cancel.Token));
        _ = Task.Run(async () =>
        {
            var (ok, error) = await ProbeAsync(url, limit, cancel).ConfigureAwait(false);
            cancel.Dispose();
            MainThread.Post(() => Answer(gen, ok, error));
        });
    }

    // The engine clock bounds the wait (virtual in tests); the real-time cap of the token covers a stopped loop.
    private static async Task<(bool, string)> ProbeAsync(string url, Task limit, CancellationTokenSource cancel)
    {
        if (!NewRemoteServices.IsWebAddress(url)) return (false, "not an http or https address");
        try
        {
            var send = http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            var first = await Task.WhenAny(send, limit).ConfigureAwait(false);
            if (first != send)
            {
                cancel.Cancel();
                _ = send.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
                return (false, "timed out");
            }
            using var response = await send.ConfigureAwait(false);
            return response.IsSuccessStatusCode ? (true, null) : (false, "answered " + (int)response.StatusCode);
        }
        catch (Exception ex) { return (false, ex.Message); }
    }

    private static void Answer(int gen, bool ok, string error)
    {
        if (gen != generation) return;
        probing = false;
        answeredAt = Time.UnscaledTime;
        if (ok) Log.Info("currentInternetConnection :---> INSIDE " + Bool(currenStatus));
        else Log.Info("currentInternetConnection :---> GotException " + Bool(currenStatus) + (error != null ? " (" + error + ")" : ""));
        currenStatus = ok;
        var ready = waiting;
        waiting = new List<Action>();
        foreach (var next in ready) Safe.Run(next, "ZoInternet.WhenAnswered");
        if (currenStatus == lastStatus) return;
        lastStatus = currenStatus;
        var handlers = statusChanged;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList()) Safe.Run(h, currenStatus, "ZoInternet.statusChanged");
    }

    private static string Bool(bool value) => value ? "True" : "False";

    internal static void ResetState()
    {
        generation++;
        TimeoutSeconds = 3f;
        FreshSeconds = 2f;
        RealGraceSeconds = 0.5f;
        probing = false;
        answeredAt = double.NegativeInfinity;
        lastStatus = currenStatus = false;
        statusChanged = null;
        waiting = new List<Action>();
    }
}
