using System.Net;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Serves the bundled content tree read-only over loopback (GET and HEAD, files under the root only),
/// so the app runs out of the box and offline through its real download path.
/// </summary>
public sealed class BundledContentServer : IDisposable
{
    public const string FolderName = "content";

    private readonly HttpListener listener = new();
    private readonly string root;

    public BundledContentServer(string root, int port)
    {
        this.root = Path.GetFullPath(root);
        Port = port;
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>The port tried first: a fixed one keeps cached ids (which include the host) valid across runs.</summary>
    public const int DefaultPort = 8080;

    /// <summary>Starts on <see cref="DefaultPort"/>, else on a free loopback port.</summary>
    public static BundledContentServer StartOn(string root, bool preferDefaultPort = true)
    {
        if (preferDefaultPort)
        {
            var fixedPort = new BundledContentServer(root, DefaultPort);
            try
            {
                fixedPort.listener.Start();
                _ = Task.Run(fixedPort.Serve);
                return fixedPort;
            }
            catch (HttpListenerException) { fixedPort.Dispose(); }
        }
        for (var attempt = 0; ; attempt++)
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var server = new BundledContentServer(root, port);
            try { server.listener.Start(); }
            catch (HttpListenerException) when (attempt < 5) { server.Dispose(); continue; }
            _ = Task.Run(server.Serve);
            return server;
        }
    }

    /// <summary>"content" beside the program, else the nearest one above it next to the solution (as the assets are found).</summary>
    public static string FindRoot()
    {
        var baseDir = AppContext.BaseDirectory;
        var beside = Path.Combine(baseDir, FolderName);
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(dir.FullName, "BrimLark.sln")) && Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            try { Answer(ctx); }
            catch (Exception ex) { Log.Warning("Content server: " + ex.Message); }
            finally { try { ctx.Response.Close(); } catch { } }
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        var method = ctx.Request.HttpMethod;
        if (method != "GET" && method != "HEAD") { ctx.Response.StatusCode = 405; return; }
        var file = Resolve(ctx.Request.Url?.AbsolutePath);
        if (file == null) { ctx.Response.StatusCode = 404; return; }
        var bytes = File.ReadAllBytes(file);
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
        ctx.Response.ContentLength64 = bytes.Length;
        if (method == "GET") ctx.Response.OutputStream.Write(bytes, 0, bytes.Length);
    }

    /// <summary>The file a request path names, or null when it is missing or outside the root.</summary>
    public string Resolve(string urlPath)
    {
        if (string.IsNullOrEmpty(urlPath)) return null;
        var relative = Uri.UnescapeDataString(urlPath).TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    public void Dispose()
    {
        try { listener.Stop(); } catch { }
        listener.Close();
    }
}
