using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BrimLark.Engine.Tests.Net;

/// <summary>What one path of the loopback server answers, and how it misbehaves.</summary>
public sealed class Route
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public string ContentType { get; init; } = "application/octet-stream";
    /// <summary>Body bytes per write; with ChunkDelay this throttles the answer.</summary>
    public int ChunkSize { get; init; } = 64 * 1024;
    public TimeSpan ChunkDelay { get; init; }
    /// <summary>Close the connection after this many body bytes.</summary>
    public int? CutAfter { get; init; }
    /// <summary>Send this many body bytes, then nothing more, keeping the connection open.</summary>
    public int? StallAfter { get; init; }
    /// <summary>Accept the request and never answer at all.</summary>
    public bool StallBeforeHeaders { get; init; }
    /// <summary>Announce this length instead of the body's.</summary>
    public long? DeclaredLength { get; init; }
    /// <summary>Send no Content-Length; the end of the body is the end of the connection.</summary>
    public bool NoLength { get; init; }

    /// <summary>Extra response headers (a redirect's Location…).</summary>
    public Dictionary<string, string> Headers { get; init; } = new();

    public static Route Redirect(string location, int status = 302) =>
        new() { Status = status, Headers = { ["Location"] = location } };

    public static Route Text(string text, int status = 200) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = "text/plain; charset=utf-8" };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and an ephemeral port, one connection per request, with
/// fault injection per path (status codes, throttling, cut or stalled bodies, wrong lengths).
/// The query string is ignored when matching a path.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Route> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();

    public LoopbackServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>Request targets received, in order (path and query).</summary>
    public IReadOnlyCollection<string> Requests => requests;

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public LoopbackServer Map(string path, Route route) { routes[path] = route; return this; }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient connection;
            try { connection = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(connection));
        }
    }

    private async Task Serve(TcpClient connection)
    {
        using var _ = connection;
        connection.NoDelay = true;
        var stream = connection.GetStream();
        try
        {
            var target = await ReadRequestTarget(stream);
            if (target == null) return;
            requests.Enqueue(target);
            var q = target.IndexOf('?');
            var path = q < 0 ? target : target[..q];
            var route = routes.TryGetValue(path, out var r) ? r : Route.Text("not found", 404);
            if (route.StallBeforeHeaders) { await Task.Delay(Timeout.Infinite, stop.Token); return; }

            var head = new StringBuilder();
            head.Append("HTTP/1.1 ").Append(route.Status).Append(' ').Append(Reason(route.Status)).Append("\r\n");
            head.Append("Content-Type: ").Append(route.ContentType).Append("\r\n");
            if (!route.NoLength) head.Append("Content-Length: ").Append(route.DeclaredLength ?? route.Body.Length).Append("\r\n");
            foreach (var (name, value) in route.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
            head.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);

            var limit = Math.Min(route.Body.Length, route.CutAfter ?? route.StallAfter ?? int.MaxValue);
            for (var sent = 0; sent < limit;)
            {
                var n = Math.Min(route.ChunkSize, limit - sent);
                await stream.WriteAsync(route.Body.AsMemory(sent, n), stop.Token);
                await stream.FlushAsync(stop.Token);
                sent += n;
                if (route.ChunkDelay > TimeSpan.Zero && sent < limit) await Task.Delay(route.ChunkDelay, stop.Token);
            }
            if (route.StallAfter != null) await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch
        {
            // The client went away or the server is stopping: nothing to answer.
        }
    }

    private static async Task<string> ReadRequestTarget(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var got = 0;
        while (got < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(got));
            if (n == 0) return null;
            got += n;
            var text = Encoding.ASCII.GetString(buffer, 0, got);
            if (!text.Contains("\r\n\r\n")) continue;
            var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            return parts.Length >= 2 ? parts[1] : null;
        }
        return null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
