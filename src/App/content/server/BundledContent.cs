using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Start-up wiring of the content host: a host given with "--content-host" or BRIMLARK_CONTENT_HOST
/// is used as it is; otherwise the bundled content tree is served in-process on loopback, so the
/// app runs out of the box and offline through the same download path.
/// </summary>
public static class BundledContent
{
    /// <summary>The in-process server, when one was started.</summary>
    public static ContentHttpServer Server { get; private set; }

    /// <summary>Points <see cref="ContentHost.BaseUrl"/> at the configured host or at a freshly started bundled server.</summary>
    public static string Configure(string[] args, string contentRoot = null)
    {
        var configured = ContentHost.Configured(args);
        if (configured != null)
        {
            ContentHost.BaseUrl = configured;
            Log.Info("Content host: " + configured);
            return configured;
        }
        var root = contentRoot ?? FindRoot();
        if (root == null)
        {
            Log.Error("No bundled content found; the content host stays " + ContentHost.BaseUrl);
            return ContentHost.BaseUrl;
        }
        Server?.Dispose();
        // A fixed port keeps cached ids (which include the host) valid across runs; when another
        // process holds it, any free port (the server binds exclusively, so it is never shared).
        try { Server = new ContentHttpServer(root, DefaultPort).Start(); }
        catch (System.Net.Sockets.SocketException)
        {
            Log.Info("Port " + DefaultPort + " is taken; serving bundled content on a free port");
            Server = new ContentHttpServer(root).Start();
        }
        Server.KeptRequests = KeptRequests;
        ContentHost.BaseUrl = Server.BaseUrl;
        Log.Info("Serving bundled content at " + Server.BaseUrl);
        return Server.BaseUrl;
    }

    public const int DefaultPort = 8080;

    /// <summary>Requests the bundled server remembers (for diagnostics); older ones are let go.</summary>
    public const int KeptRequests = 200;

    public static void Shutdown()
    {
        Server?.Dispose();
        Server = null;
    }

    /// <summary>"content" beside the program, else the nearest one above it holding the version file.</summary>
    public static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "qz", "brimlark", "android", "JSONs", "Version.json"))) return candidate;
            dir = dir.Parent;
        }
        return null;
    }
}
