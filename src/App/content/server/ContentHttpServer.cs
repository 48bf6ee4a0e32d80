/*
 * Answers HTTP requests from a folder, with per-path overrides and faults laid over it. Start
 * binds the listener and launches AcceptLoop, which gives each connection its own Serve task;
 * Serve cuts request heads out of the byte stream and passes them one at a time to Respond, whose
 * result decides whether the connection lives on. Those tasks run concurrently, so the request
 * log, the overrides and the open sockets sit in concurrent collections. Stop cancels the shared
 * token and closes the open sockets; Start may be called again afterwards.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BrimLark;

/// <summary>
/// Serves a content tree over HTTP/1.1 on loopback: GET and HEAD, Content-Length, Range (206),
/// query strings ignored (the cache buster), the base-address placeholder filled into JSON, every
/// request logged. Faults can be injected per path for tests and demos.
/// </summary>
public sealed class ContentHttpServer : IDisposable
{
    public const string BasePlaceholder = "{{base}}";

    private readonly string root;
    private readonly string host;
    /// <summary>
    /// Oldest first, so trimming from the front drops the earliest records.
    /// </summary>
    private readonly ConcurrentQueue<ContentRequestRecord> requests = new();
    private readonly ConcurrentDictionary<string, (byte[] Body, string ContentType, int Status)> overrides = new();
    /// <summary>
    /// Used as a set of live connections, with a meaningless value: AcceptLoop adds, Serve removes
    /// its own, and Stop closes what is left.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> open = new();
    private TcpListener listener;
    private CancellationTokenSource cts;
    /// <summary>
    /// Zero asks the system for a free port. Start replaces it with the bound one, so BaseUrl is
    /// only usable after Start when no port was given.
    /// </summary>
    private int port;

    public ContentHttpServer(string root, int port = 0, string host = "127.0.0.1")
    {
        // Made absolute once, because Resolve compares full paths against this prefix.
        this.root = Path.GetFullPath(root);
        this.port = port;
        this.host = host;
    }

    public ContentFaults Faults { get; } = new();
    public int Port => port;
    public string BaseUrl => "http://" + host + ":" + port;
    public bool IsRunning => listener != null;
    public string Root => root;

    /// <summary>Writes each request line somewhere (the command-line tool prints them).</summary>
    public Action<string> RequestLog { get; set; }

    /// <summary>
    /// A snapshot copy, so callers can enumerate it while requests keep arriving.
    /// </summary>
    public IReadOnlyList<ContentRequestRecord> Requests => requests.ToArray();

    /// <summary>
    /// How many of the latest requests <see cref="Requests"/> keeps (all by default); the app's own
    /// server keeps a few, so a long session does not collect one record per download.
    /// </summary>
    public int KeptRequests { get; set; } = int.MaxValue;

    /// <summary>Requests whose path (no query) equals the given one.</summary>
    public int CountRequests(string path) => requests.Count(r => r.Path == path);

    public void ClearRequests() { while (requests.TryDequeue(out _)) { } }

    /// <summary>Serves this body for the path instead of the tree (tests: an HTML error page, a bumped version).</summary>
    public void SetOverride(string path, string body, string contentType = "application/json", int status = 200) =>
        overrides[path] = (Encoding.UTF8.GetBytes(body), contentType, status);

    public void ClearOverride(string path) => overrides.TryRemove(path, out _);

    /// <summary>Starts listening; a restart reuses the port it had. A port held by any other listener is refused.</summary>
    public ContentHttpServer Start()
    {
        // A second call while running changes nothing.
        if (listener != null) return this;
        var l = new TcpListener(IPAddress.Parse(host), port);
        // Never share the port: with address reuse the kernel would split connections between two trees.
        l.ExclusiveAddressUse = true;
        // Throws SocketException when the port is held. The fields are assigned only after this
        // succeeds, so a failed start leaves IsRunning false.
        l.Start();
        port = ((IPEndPoint)l.LocalEndpoint).Port;
        listener = l;
        cts = new CancellationTokenSource();
        var token = cts.Token;
        // The loop receives its own listener and token rather than reading the fields, so a later
        // Stop and Start cannot switch a running loop to the new pair.
        _ = Task.Run(() => AcceptLoop(l, token));
        return this;
    }

    public void Stop()
    {
        var l = listener;
        if (l == null) return;
        // Cleared first, so IsRunning turns false and a repeated Stop returns early. The port is
        // kept for the next Start.
        listener = null;
        // Cancelling ends the accept loop and wakes pending reads, throttling delays and stalled
        // bodies; closing the sockets then ends the connections themselves.
        cts.Cancel();
        try { l.Stop(); } catch { /* already closed */ }
        foreach (var s in open.Keys)
        {
            try { s.Close(0); } catch { /* gone */ }
        }
        open.Clear();
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop(TcpListener l, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            // Cancellation and a stopped listener both surface here as exceptions, and either one
            // ends the loop.
            try { socket = await l.AcceptSocketAsync(token); }
            catch { return; }
            if (Faults.RefuseConnections)
            {
                // Lingering for zero seconds makes Close reset the connection instead of ending it
                // in an orderly way, so the client sees a failure. Refused connections leave no
                // request record.
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
                continue;
            }
            // Sends small writes at once, so the separately written head and the little chunks of
            // a throttled body are not held back to be merged.
            socket.NoDelay = true;
            open[socket] = 0;
            _ = Task.Run(() => Serve(socket, token));
        }
    }

    /// <summary>
    /// Runs one connection until the client closes, Respond returns false, the token is cancelled
    /// or an error occurs. The stream owns the socket, so leaving the method closes it.
    /// </summary>
    private async Task Serve(Socket socket, CancellationToken token)
    {
        try
        {
            using var stream = new NetworkStream(socket, ownsSocket: true);
            var buffer = new byte[16 * 1024];
            // Count of valid bytes at the front of the buffer; it can be above zero when a new
            // round starts, because leftovers of the last read are kept.
            var filled = 0;
            while (!token.IsCancellationRequested)
            {
                var headerEnd = -1;
                // Searches before reading, since a client that sends requests back to back may
                // already have its next head in the buffer.
                while ((headerEnd = IndexOfHeaderEnd(buffer, filled)) < 0)
                {
                    // A head that does not fit in 16 KB ends the connection without an answer.
                    if (filled == buffer.Length) return;
                    var n = await stream.ReadAsync(buffer.AsMemory(filled), token);
                    if (n == 0) return;
                    filled += n;
                }
                var head = Encoding.ASCII.GetString(buffer, 0, headerEnd);
                // The 4 skips the blank-line sequence. With 120 bytes filled and the head ending
                // at 96, 20 bytes belong to what follows and move to the front.
                var rest = filled - (headerEnd + 4);
                Buffer.BlockCopy(buffer, headerEnd + 4, buffer, 0, rest);
                filled = rest;
                var keepAlive = await Respond(stream, head, token);
                if (!keepAlive) return;
            }
        }
        catch
        {
            // A client that hangs up mid-response is normal (aborted downloads).
        }
        finally
        {
            open.TryRemove(socket, out _);
        }
    }

    /// <summary>
    /// Returns the index of the first byte of the CR LF CR LF sequence, which equals the head's
    /// length, or -1 while the head is incomplete.
    /// </summary>
    private static int IndexOfHeaderEnd(byte[] b, int count)
    {
        for (var i = 3; i < count; i++)
            if (b[i - 3] == '\r' && b[i - 2] == '\n' && b[i - 1] == '\r' && b[i] == '\n') return i - 3;
        return -1;
    }

    /// <summary>
    /// Answers one request and returns whether the connection may carry another. The order matters:
    /// the request is recorded, then faults apply, then the method is checked, and only then is
    /// content looked up.
    /// </summary>
    private async Task<bool> Respond(NetworkStream stream, string head, CancellationToken token)
    {
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length < 3) { await WriteSimple(stream, 400, "Bad Request", false, token); return false; }
        var method = parts[0];
        var target = parts[1];
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var c = line.IndexOf(':');
            if (c > 0) headers[line[..c].Trim()] = line[(c + 1)..].Trim();
        }
        // Connections persist unless the client asks for close, whatever HTTP version it names.
        var keepAlive = !(headers.TryGetValue("Connection", out var conn) && conn.Equals("close", StringComparison.OrdinalIgnoreCase));
        var q = target.IndexOf('?');
        var rawPath = q < 0 ? target : target[..q];
        var query = q < 0 ? "" : target[(q + 1)..];
        string path;
        // Decoded before faults, overrides and files are looked up, so all of them are keyed by
        // the unescaped path; a failed decode falls back to the raw text.
        try { path = Uri.UnescapeDataString(rawPath); } catch { path = rawPath; }
        headers.TryGetValue("Range", out var range);
        var record = new ContentRequestRecord(method, path, query, range, DateTime.UtcNow);
        // Recorded ahead of the faults, so dropped and forced-status requests count too.
        requests.Enqueue(record);
        // Trims after adding; with a limit of 200, the 201st request pushes out the first.
        while (requests.Count > KeptRequests && requests.TryDequeue(out _)) { }
        RequestLog?.Invoke(method + " " + target + (range != null ? " Range: " + range : ""));

        var fault = Faults.For(path);
        if (fault.Latency > TimeSpan.Zero) await Task.Delay(fault.Latency, token);
        if (fault.Drop)
        {
            // The reset happens when Serve disposes the stream after this false, so the client
            // gets no response bytes.
            stream.Socket.LingerState = new LingerOption(true, 0);
            return false;
        }
        if (fault.Status is int forced)
        {
            await WriteSimple(stream, forced, ReasonOf(forced), keepAlive, token);
            return keepAlive;
        }
        if (method != "GET" && method != "HEAD")
        {
            await WriteSimple(stream, 405, "Method Not Allowed", keepAlive, token);
            return keepAlive;
        }

        byte[] body;
        string contentType;
        var status = 200;
        // Checked before overrides and files, so neither can replace it.
        if (path == "/health")
        {
            body = Array.Empty<byte>();
            contentType = "text/plain";
        }
        else if (overrides.TryGetValue(path, out var ov))
        {
            body = ov.Body;
            contentType = ov.ContentType;
            status = ov.Status;
            // Filled before the range and length are worked out, so both refer to the bytes
            // actually sent.
            if (contentType.Contains("json")) body = FillBase(body);
        }
        else
        {
            var file = Resolve(path);
            if (file == null)
            {
                await WriteSimple(stream, 404, "Not Found", keepAlive, token);
                return keepAlive;
            }
            body = await File.ReadAllBytesAsync(file, token);
            contentType = ContentTypeOf(file);
            if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) body = FillBase(body);
        }

        // For an empty body end is -1, which is why the length below treats that case separately.
        long start = 0, end = body.Length - 1;
        var partial = false;
        // Ranges apply only to status 200; an override with another status is sent whole. A range
        // that TryRange rejects gets 416 with the full size.
        if (status == 200 && range != null && TryRange(range, body.Length, out start, out end)) partial = true;
        else if (status == 200 && range != null)
        {
            var h416 = "HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */" + body.Length + "\r\nContent-Length: 0\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(h416), token);
            return keepAlive;
        }
        var length = body.Length == 0 ? 0 : end - start + 1;
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(partial ? 206 : status).Append(' ').Append(partial ? "Partial Content" : ReasonOf(status)).Append("\r\n");
        sb.Append("Content-Type: ").Append(contentType).Append("\r\n");
        sb.Append("Content-Length: ").Append(length).Append("\r\n");
        sb.Append("Accept-Ranges: bytes\r\n");
        if (partial) sb.Append("Content-Range: bytes ").Append(start).Append('-').Append(end).Append('/').Append(body.Length).Append("\r\n");
        sb.Append("Cache-Control: no-cache\r\n");
        if (!keepAlive) sb.Append("Connection: close\r\n");
        sb.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), token);
        // HEAD gets the same headers as GET, including the length of the body it does not receive.
        if (method == "HEAD" || length == 0) return keepAlive;

        var toSend = (int)length;
        // Content-Length already announced the full length, so a cut leaves the client short of
        // what it was promised.
        if (fault.CutAfterBytes is int cut) toSend = Math.Min(toSend, cut);
        // A twentieth of the rate per write gives about 20 writes a second: at 1000 bytes per
        // second, 50 bytes and then a 50 ms pause. Rates under 20 still send one byte at a time.
        var chunk = fault.BytesPerSecond > 0 ? Math.Max(1, fault.BytesPerSecond / 20) : 64 * 1024;
        var sent = 0;
        while (sent < toSend)
        {
            var n = Math.Min(chunk, toSend - sent);
            await stream.WriteAsync(body.AsMemory((int)start + sent, n), token);
            sent += n;
            if (fault.BytesPerSecond > 0) await Task.Delay(TimeSpan.FromSeconds((double)n / fault.BytesPerSecond), token);
        }
        // Reached only when the cut left bytes unsent, so a stall without a cut, or with one
        // beyond the body, has no effect.
        if (sent < length)
        {
            await stream.FlushAsync(token);
            // A stalled body keeps the connection open, silent, until the server stops.
            if (fault.Stall) await Task.Delay(Timeout.Infinite, token);
            stream.Socket.LingerState = new LingerOption(true, 0);
            return false;
        }
        return keepAlive;
    }

    /// <summary>
    /// Puts in the current BaseUrl at response time, so links in the content follow whichever port
    /// was bound.
    /// </summary>
    private byte[] FillBase(byte[] body)
    {
        // Most bodies hold no placeholder: find that out without a text copy of the body.
        if (body.AsSpan().IndexOf("{{base}}"u8) < 0) return body;
        return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace(BasePlaceholder, BaseUrl));
    }

    /// <summary>The file under the root for a URL path; null for anything outside it or missing.</summary>
    private string Resolve(string path)
    {
        // Backslashes are refused because Windows would take them as separators, which the segment
        // check below does not split on.
        if (string.IsNullOrEmpty(path) || !path.StartsWith('/') || path.Contains('\0') || path.Contains('\\')) return null;
        if (path.Split('/').Any(s => s == "..")) return null;
        var full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
        // The separator is part of the prefix so that a sibling such as "content2" does not pass
        // as being under "content".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;
        var info = new FileInfo(full);
        if (info.LinkTarget != null)
        {
            // Follows a chain of links to its final target, which must lie under the root as well.
            var target = info.ResolveLinkTarget(true)?.FullName;
            if (target == null || !target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        }
        return full;
    }

    /// <summary>
    /// Reads the first range of the header into inclusive offsets. For 1000 bytes, "bytes=500-"
    /// gives 500 to 999 and "bytes=900-5000" is clamped to 900 to 999. On false the offsets are not
    /// meaningful.
    /// </summary>
    private static bool TryRange(string header, long size, out long start, out long end)
    {
        start = 0;
        end = size - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || size == 0) return false;
        var first = header[6..].Split(',')[0].Trim();
        var dash = first.IndexOf('-');
        if (dash < 0) return false;
        var a = first[..dash];
        var b = first[(dash + 1)..];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (a.Length == 0)
        {
            // The suffix form asks for the last bytes: "-200" of 1000 starts at 800, and a suffix
            // longer than the body starts at 0. NumberStyles.None admits digits only, and overflow
            // fails the parse.
            if (!long.TryParse(b, System.Globalization.NumberStyles.None, inv, out var suffix) || suffix == 0) return false;
            start = Math.Max(0, size - suffix);
            return true;
        }
        if (!long.TryParse(a, System.Globalization.NumberStyles.None, inv, out start) || start >= size) return false;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, System.Globalization.NumberStyles.None, inv, out end) || end < start) return false;
            end = Math.Min(end, size - 1);
        }
        return true;
    }

    /// <summary>
    /// Sends a short text such as "404 Not Found" as the body, with its length, so a kept
    /// connection stays usable for the next request.
    /// </summary>
    private static async Task WriteSimple(NetworkStream stream, int status, string reason, bool keepAlive, CancellationToken token)
    {
        var body = Encoding.UTF8.GetBytes(status + " " + reason);
        var head = "HTTP/1.1 " + status + " " + reason + "\r\nContent-Type: text/plain\r\nContent-Length: " + body.Length +
                   (keepAlive ? "" : "\r\nConnection: close") + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(body, token);
    }

    /// <summary>
    /// Statuses without an entry, such as a forced 418, get the neutral word "Status"; clients act
    /// on the number.
    /// </summary>
    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    private static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".png" => "image/png",
        ".jpg" => "image/jpeg",
        ".mp3" => "audio/mpeg",
        ".mp4" => "video/mp4",
        ".avi" => "video/x-msvideo",
        ".ogg" => "audio/ogg",
        ".wav" => "audio/wav",
        ".html" => "text/html",
        _ => "application/octet-stream",
    };
}
