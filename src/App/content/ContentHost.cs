using System.ComponentModel;

namespace BrimLark;

/// <summary>Shared texts. The feedback mail's prefix, address and body are in <see cref="AppConstants"/>.</summary>
public static class Constant
{
    public static readonly char[] ALPHABETS = "ABCDEFGHIJKLMNOPQRSTUVWXYZ".ToCharArray();
}

/// <summary>
/// Where the content server lives. "--content-host URL" or BRIMLARK_CONTENT_HOST points it elsewhere;
/// without either the app serves its bundled content over loopback (see <see cref="ContentHttpServer"/>).
/// </summary>
public static class ContentHost
{
    public const string HostVariable = "BRIMLARK_CONTENT_HOST";
    public const string HostOption = "--content-host";
    private static string baseUrl;

    /// <summary>The content host's base address, without a trailing '/'.</summary>
    public static string BaseUrl
    {
        get => baseUrl ?? Environment.GetEnvironmentVariable(HostVariable)?.TrimEnd('/') ?? "http://127.0.0.1:8080";
        set => baseUrl = string.IsNullOrWhiteSpace(value) ? null : value.TrimEnd('/');
    }

    /// <summary>The host given on the command line or in the environment, or null when none was configured.</summary>
    public static string Configured(string[] args)
    {
        if (args != null)
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] == HostOption && i + 1 < args.Length) return Validate(args[i + 1]);
                if (args[i].StartsWith(HostOption + "=", StringComparison.Ordinal)) return Validate(args[i][(HostOption.Length + 1)..]);
            }
        var env = Environment.GetEnvironmentVariable(HostVariable);
        return string.IsNullOrWhiteSpace(env) ? null : Validate(env);
    }

    private static string Validate(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.GetLeftPart(UriPartial.Authority) + uri.AbsolutePath.TrimEnd('/');
        Engine.Log.Error("Content host refused (only http and https): " + url);
        return null;
    }
}

/// <summary>Whether the content host can be reached: the platform's reachability, or any loopback host while not forced offline.</summary>
public static class ContentNetwork
{
    /// <summary>Simulated offline (the engine's switch): nothing is reachable and no request is sent.</summary>
    public static bool ForceOffline
    {
        get => Engine.Network.ForceOffline;
        set => Engine.Network.ForceOffline = value;
    }

    public static bool IsReachable =>
        !Engine.Network.ForceOffline &&
        (Engine.Network.Reachability != Engine.NetworkReachability.NotReachable || IsLoopback(ContentHost.BaseUrl));

    // The bundled server on this machine needs no network interface.
    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback;

    /// <summary>How long the host gets to answer before it counts as silent.</summary>
    public static TimeSpan HostProbeTimeout { get; set; } = TimeSpan.FromSeconds(3);

    private static readonly HttpClient probeClient = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(3) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Asks the content host itself whether it answers (any HTTP answer counts, a refused or silent
    /// connection does not); <paramref name="done"/> runs on the main thread. Offline, it answers false at once.
    /// </summary>
    public static void CheckHost(Action<bool> done)
    {
        if (done == null) return;
        if (!IsReachable) { Engine.Safe.Run(done, false, "Content host check"); return; }
        var url = ContentHost.BaseUrl + "/";
        var timeout = HostProbeTimeout;
        _ = Task.Run(async () =>
        {
            bool answered;
            try
            {
                using var cancel = new CancellationTokenSource(timeout);
                using var request = new HttpRequestMessage(HttpMethod.Head, url);
                using var response = await probeClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                answered = true;
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
            {
                answered = false;
            }
            Engine.MainThread.Post(() => Engine.Safe.Run(done, answered, "Content host check"));
        });
    }
}
