/*
 * Checks an address on the caller's thread, then leaves the transfer to a pool worker that reports
 * back through the main thread. Start either applies a refusal at once or registers the request
 * and queues RunAsync, which picks the HTTP or the file reader. Both readers feed PumpAsync, where
 * the size cap, the idle timer and the length check are kept. Exceptions thrown on the way end in
 * Classify, which turns them into an outcome. Workers share one lazily built client, replaced
 * after ConnectTimeout changes, and a generation number that lets outcomes from before a reset be
 * dropped.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace BrimLark.Engine;

/// <summary>
/// Starts GET requests over one shared HTTP client. Only http, https and file addresses are
/// served; anything else, and any http(s) address while Network.ForceOffline is set, fails at
/// once without a request. Downloads stream into "&lt;dest&gt;.&lt;random&gt;.part" beside the
/// destination and move into place only when the whole body (as announced) arrived.
/// </summary>
public static class WebRequests
{
    /// <summary>
    /// RunAsync builds names with this and DeleteStrayPartFiles searches by it, so both must keep
    /// using the same value.
    /// </summary>
    public const string PartExtension = ".part";

    /// <summary>
    /// Held while the client is built or dropped, so a new client cannot be built from one timeout
    /// and stored after another was set.
    /// </summary>
    private static readonly object gate = new();
    /// <summary>
    /// Used as a set; the byte value means nothing. Start adds a request and its worker removes it,
    /// so a refused request is not entered.
    /// </summary>
    private static readonly ConcurrentDictionary<WebRequest, byte> inFlight = new();
    /// <summary>
    /// Null until first needed and again after ConnectTimeout changes; read it through Client,
    /// which rebuilds it.
    /// </summary>
    private static HttpClient client;
    private static TimeSpan connectTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Copied into each request at its start and raised by ResetWorld; a request whose number no
    /// longer matches gets no outcome applied.
    /// </summary>
    private static int generation;

    static WebRequests()
    {
        Runtime.RegisterModule(new ResetModule());
    }

    /// <summary>The longest wait for a connection to open (applies to requests started after the change).</summary>
    public static TimeSpan ConnectTimeout
    {
        get => connectTimeout;
        // The timeout is built into the handler, so a new value needs a new client. Requests
        // already running stay on the client they took.
        set { lock (gate) { connectTimeout = value; client = null; } }
    }

    /// <summary>The longest wait for the next bytes of an answer, unless a request sets its own.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The size cap of a body, unless a request sets its own.</summary>
    public static long DefaultMaxBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Caps the size of downloads to disk, unless a request sets its own.</summary>
    public static long DefaultMaxFileBytes { get; set; } = 2L * 1024 * 1024 * 1024;

    /// <summary>
    /// A request leaves this count before its outcome is applied, so zero does not mean that IsDone
    /// is set on all of them yet.
    /// </summary>
    public static int InFlightCount => inFlight.Count;

    /// <summary>A GET whose body (text or bytes) is kept in memory.</summary>
    public static WebRequest Get(string url, WebRequestOptions options = null) => Start(url, null, options);

    /// <summary>A GET whose body is written to the destination file, all or nothing.</summary>
    public static WebRequest Download(string url, string destinationPath, WebRequestOptions options = null)
    {
        // A missing path throws at the caller, unlike a bad address, which comes back as a failed
        // request.
        ArgumentException.ThrowIfNullOrEmpty(destinationPath);
        // Made absolute now, so a later change of the current directory cannot move the target
        // under the worker.
        return Start(url, Path.GetFullPath(destinationPath), options);
    }

    public static void AbortAll()
    {
        // Keys is a snapshot, so workers may remove their requests during the loop. Abort only
        // signals; the requests end later on their workers.
        foreach (var r in inFlight.Keys) r.Abort();
    }

    /// <summary>Deletes partial downloads a crash left in a folder (not recursive).</summary>
    public static void DeleteStrayPartFiles(string dir)
    {
        if (!Directory.Exists(dir)) return;
        // The pattern also matches part files of downloads still running into this folder, so call
        // this before starting any. Each delete has its own try, so one locked file does not keep
        // the others.
        foreach (var f in Directory.EnumerateFiles(dir, "*" + PartExtension))
            try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Why the address cannot be requested, or null when it can.</summary>
    public static string CheckUrl(string url, out Uri uri)
    {
        // Stays null on each refusal and is set only after the checks pass, so callers must look
        // at the returned text before using it.
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return "Empty URL";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return "Malformed URL: " + url;
        // Uri gives the scheme in lower case, so an address typed with HTTPS still matches the
        // case below.
        switch (parsed.Scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(parsed.Host)) return "URL without a host: " + url;
                break;
            case "file":
                // A bare path parses as a file address; only an explicit "file:" address reads a file.
                if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return "Not a URL (local files need a file:// address): " + url;
                // An empty host means a path on this machine; a host naming another computer, as
                // for a network share, is refused.
                if (!parsed.IsFile || parsed.IsUnc || (parsed.Host.Length > 0 && parsed.Host != "localhost")) return "Only local file paths can be read: " + url;
                break;
            default:
                return "Unsupported URL scheme '" + parsed.Scheme + "': " + url;
        }
        uri = parsed;
        return null;
    }

    private static WebRequest Start(string url, string destination, WebRequestOptions options)
    {
        // Created before the check, so that a refused address still gives the caller a request to
        // inspect.
        var request = new WebRequest(url, destination, options, Volatile.Read(ref generation));
        var refusal = CheckUrl(url, out var uri);
        // The null test must come first, because uri is set only when CheckUrl found nothing to
        // refuse.
        if (refusal == null && uri.Scheme != "file" && Network.ForceOffline) refusal = "Network is offline: " + url;
        if (refusal != null)
        {
            Log.Warning("Web request refused: " + ForLog(refusal));
            // Applied on the calling thread, so the returned request is already done. A callback
            // added afterwards takes the posted path in OnComplete.
            request.Apply(new WebRequest.Outcome { Result = WebResult.ConnectionError, Error = refusal });
            return request;
        }
        // Must come before the worker is queued: a quick worker could otherwise remove the request
        // before it was added, and the entry would stay for good.
        inFlight[request] = 0;
        // The worker must not capture the main thread's context, or its awaits would wait for frames.
        System.Threading.Tasks.Task.Run(() => RunAsync(request, uri));
        return request;
    }

    private static HttpClient Client
    {
        get
        {
            lock (gate)
            {
                if (client != null) return client;
                // Redirects are off because SendFollowingRedirectsAsync checks each target itself.
                // Decompression is off so that the bytes PumpAsync counts are the ones the
                // announced length describes.
                var handler = new SocketsHttpHandler
                {
                    ConnectTimeout = connectTimeout,
                    AllowAutoRedirect = false,
                    MaxConnectionsPerServer = 6,
                    AutomaticDecompression = DecompressionMethods.None,
                    UseCookies = false,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                };
                // HttpClient's own timeout limits a request's total time and would cut long
                // downloads that are still moving. The idle timer and ConnectTimeout set the
                // limits instead.
                client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
                client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("BrimLark", SafeVersion()));
                return client;
            }
        }
    }

    private static string SafeVersion()
    {
        var v = AppInfo.Version;
        // The header value rejects text with these characters by throwing, which would fail each
        // request. For example, "1.2 beta" has a space and becomes "1.0", while "1.2.3" is kept.
        return string.IsNullOrEmpty(v) || v.Any(c => char.IsWhiteSpace(c) || c == '/' || c == '(' || c == ')') ? "1.0" : v;
    }

    /// <summary>
    /// A type of its own lets Classify report a size problem as DataProcessingError instead of a
    /// connection failure.
    /// </summary>
    private sealed class LimitExceededException(string message) : Exception(message);

    /// <summary>
    /// Reading from the network and writing to disk can both throw IOException. Wrapping the write
    /// side lets Classify tell them apart, and the inner exception is kept for the disk-full test.
    /// </summary>
    private sealed class StorageException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>
    /// Turns the transfer's exceptions into an outcome, since nobody awaits this task. The end runs
    /// in a fixed order: delete the partial file, let an abort override a failure, leave inFlight,
    /// log, then post to the main thread.
    /// </summary>
    private static async Task RunAsync(WebRequest request, Uri uri)
    {
        var outcome = new WebRequest.Outcome();
        var idleTimeout = request.Options.IdleTimeout ?? IdleTimeout;
        // The request's own cap wins; otherwise the default depends on the target, 64 MiB in
        // memory or 2 GiB on disk.
        var maxBytes = request.Options.MaxBytes ?? (request.DestinationPath == null ? DefaultMaxBytes : DefaultMaxFileBytes);
        string part = null;
        // Kept apart from the request's abort source, so that Classify can tell a timeout from an
        // abort although both cancel the same linked token.
        using var idle = new CancellationTokenSource();
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(request.abort.Token, idle.Token);
            var token = linked.Token;
            // An abort that came before the worker started ends here, before a folder is created
            // or a connection opened.
            token.ThrowIfCancellationRequested();
            if (request.DestinationPath != null)
            {
                // The random part keeps two downloads to one destination from sharing a file,
                // giving names like map.bin.3fa91c07.part. Staying in the same folder lets the
                // final move be a plain rename.
                part = request.DestinationPath + "." + Guid.NewGuid().ToString("N")[..8] + PartExtension;
                try { Directory.CreateDirectory(Path.GetDirectoryName(request.DestinationPath)!); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new StorageException(ex); }
            }
            if (uri.Scheme == "file") await ReadFileAsync(request, uri, part, maxBytes, outcome, idle, idleTimeout, token).ConfigureAwait(false);
            else await ReadHttpAsync(request, uri, part, maxBytes, outcome, idle, idleTimeout, token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Classify(ex, request, idle, idleTimeout, outcome);
        }
        finally
        {
            // CopyToFileAsync has closed the stream by now, so the file can be deleted. If it was
            // never created, File.Delete does nothing or throws an IOException that is ignored
            // here.
            if (part != null && outcome.Result != WebResult.Success)
                try { File.Delete(part); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        // An abort can race with another failure, such as a 404 that had just arrived, and then
        // wins. A success stands, because the file may already be in place.
        if (request.abortRequested && outcome.Result != WebResult.Success)
        {
            outcome.Result = WebResult.Aborted;
            outcome.Error = "Request aborted";
            outcome.Timeout = false;
        }
        inFlight.TryRemove(request, out _);
        if (outcome.Result != WebResult.Success && outcome.Result != WebResult.Aborted)
            Log.Warning("Web request failed: " + ForLog(request.Url) + " (" + ForLog(outcome.Error) + ")");
        // The generation is compared inside the posted callback, so a reset between the worker's
        // end and the main thread's turn is noticed too.
        MainThread.Post(() =>
        {
            // A request from a world that was reset since has nobody left to tell.
            if (request.generation == Volatile.Read(ref generation)) request.Apply(outcome);
        });
    }

    /// <summary>
    /// Sets the result and error but leaves Code and Headers alone: a 200 whose body breaks off
    /// ends as ConnectionError with ResponseCode 200.
    /// </summary>
    private static void Classify(Exception ex, WebRequest request, CancellationTokenSource idle, TimeSpan idleTimeout, WebRequest.Outcome o)
    {
        switch (ex)
        {
            // Tested before the idle case because both sources may be cancelled by now, and an
            // abort takes precedence.
            case OperationCanceledException when request.abortRequested:
                o.Result = WebResult.Aborted;
                o.Error = "Request aborted";
                break;
            case OperationCanceledException when idle.IsCancellationRequested:
                o.Result = WebResult.ConnectionError;
                o.Error = "Request timed out: no data for " + (long)idleTimeout.TotalMilliseconds + " ms";
                o.Timeout = true;
                break;
            // Neither the caller nor the idle timer cancelled, which leaves the handler's
            // ConnectTimeout; it also surfaces as a cancellation.
            case OperationCanceledException:
                o.Result = WebResult.ConnectionError;
                o.Error = "Connection timed out";
                o.Timeout = true;
                break;
            case StorageException s:
                o.Result = WebResult.DataProcessingError;
                o.Error = "Could not write the download: " + s.Message;
                // The test needs the inner exception, as the wrapper copies only its message and
                // not its error code.
                o.StorageFull = IoErrors.IsDiskFull(s.InnerException);
                break;
            case LimitExceededException l:
                o.Result = WebResult.DataProcessingError;
                o.Error = l.Message;
                break;
            case HttpRequestException or IOException or SocketException:
                o.Result = WebResult.ConnectionError;
                o.Error = Describe(ex);
                o.Timeout = ex.InnerException is TimeoutException;
                break;
            default:
                o.Result = WebResult.DataProcessingError;
                o.Error = Describe(ex);
                break;
        }
    }

    private static string Describe(Exception ex)
    {
        var inner = ex.InnerException;
        // The inner message is added only when it says something new, which avoids texts like
        // "Refused (Refused)".
        return inner == null || inner.Message == ex.Message ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }

    private static async Task ReadHttpAsync(WebRequest request, Uri uri, string part, long maxBytes, WebRequest.Outcome o,
        CancellationTokenSource idle, TimeSpan idleTimeout, CancellationToken token)
    {
        // This one window covers connecting, sending and the whole redirect chain; it is not
        // restarted between hops.
        idle.CancelAfter(idleTimeout);
        using var response = await SendFollowingRedirectsAsync(request, uri, token).ConfigureAwait(false);
        // Restarts the window, so the first bytes of the body get the full time however long the
        // headers took.
        idle.CancelAfter(idleTimeout);
        o.Code = (int)response.StatusCode;
        o.Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) o.Headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) o.Headers[h.Key] = string.Join(", ", h.Value);
        var length = response.Content.Headers.ContentLength;
        // Without an announced length the value stays -1, and Progress shows -1 until the request
        // succeeds.
        if (length is { } announced) request.SetExpected(announced);

        // Redirects that were not followed also land here, so a 302 over the hop limit is reported
        // as a ProtocolError.
        if (o.Code >= 300)
        {
            // Set before the error body is read, so a body that breaks off or exceeds the cap
            // still leaves a ProtocolError, just without Bytes. A cancellation is not caught below
            // and replaces this result through Classify.
            o.Result = WebResult.ProtocolError;
            o.Error = "HTTP/" + response.Version.ToString(2) + " " + o.Code + " " + response.ReasonPhrase;
            if (part == null && (length ?? 0) <= maxBytes)
            {
                // Error bodies are worth keeping for the log (a REST back end explains itself there).
                try
                {
                    await using var errorBody = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    o.Bytes = await CopyToMemoryAsync(request, errorBody, length, maxBytes, idle, idleTimeout, token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is IOException or HttpRequestException or LimitExceededException) { }
            }
            return;
        }
        // Refuses before a body byte is read. With no announced length the comparison is false,
        // and PumpAsync enforces the cap while reading.
        if (length > maxBytes) throw new LimitExceededException("Response of " + length + " bytes is over the limit of " + maxBytes);

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (part == null) o.Bytes = await CopyToMemoryAsync(request, body, length, maxBytes, idle, idleTimeout, token).ConfigureAwait(false);
        else await CopyToFileAsync(request, body, length, maxBytes, part, idle, idleTimeout, token).ConfigureAwait(false);
        // Reached only after the copy, and for a download the final move, has finished; until then
        // RunAsync treats the partial file as one to delete.
        o.Result = WebResult.Success;
    }

    private static readonly HashSet<int> RedirectStatuses = new() { 301, 302, 303, 307, 308 };
    private const int MaxRedirects = 10;

    /// <summary>
    /// Redirects are followed here rather than by the handler, so a Location can only lead to
    /// http or https (never from https down to http), at most ten times.
    /// </summary>
    private static async Task<HttpResponseMessage> SendFollowingRedirectsAsync(WebRequest request, Uri uri, CancellationToken token)
    {
        // Hops 0 to 9 may follow a redirect and hop 10 returns what it gets, so a chain makes at
        // most eleven requests.
        for (var hop = 0; ; hop++)
        {
            // An HttpRequestMessage can be sent only once, so each hop needs a new one.
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (name, value) in request.Options.Headers)
                message.Headers.TryAddWithoutValidation(name, value);
            // Returns once the headers are in, so the caller can check the length and stream the
            // body instead of having it buffered whole.
            var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!RedirectStatuses.Contains((int)response.StatusCode) || response.Headers.Location is not { } location || hop >= MaxRedirects)
                return response;
            // A relative Location such as /v2/list is resolved against the address of this hop,
            // not the first one.
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            var allowed = next.Scheme == Uri.UriSchemeHttps || (next.Scheme == Uri.UriSchemeHttp && uri.Scheme == Uri.UriSchemeHttp);
            // The refused redirect goes back undisposed; the caller owns the returned response and
            // reports its status.
            if (!allowed || string.IsNullOrEmpty(next.Host)) return response;
            response.Dispose();
            uri = next;
        }
    }

    private static async Task ReadFileAsync(WebRequest request, Uri uri, string part, long maxBytes, WebRequest.Outcome o,
        CancellationTokenSource idle, TimeSpan idleTimeout, CancellationToken token)
    {
        var path = uri.LocalPath;
        FileStream source;
        // Handled here rather than in Classify, so that a denied file also counts as
        // ConnectionError and the message names the path.
        try { source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            o.Result = WebResult.ConnectionError;
            o.Error = (ex is FileNotFoundException or DirectoryNotFoundException ? "File not found: " : "Cannot read file: ") + path;
            return;
        }
        await using (source)
        {
            // The length at opening serves as the announced one, so a file that grows or shrinks
            // during the read fails in PumpAsync.
            var length = source.Length;
            request.SetExpected(length);
            if (length > maxBytes) throw new LimitExceededException("File of " + length + " bytes is over the limit of " + maxBytes);
            if (part == null) o.Bytes = await CopyToMemoryAsync(request, source, length, maxBytes, idle, idleTimeout, token).ConfigureAwait(false);
            else await CopyToFileAsync(request, source, length, maxBytes, part, idle, idleTimeout, token).ConfigureAwait(false);
        }
        // Set after the copy, so a file read that fails keeps the code 0.
        o.Code = 200;
        o.Result = WebResult.Success;
    }

    private static async Task<byte[]> CopyToMemoryAsync(WebRequest request, Stream body, long? length, long maxBytes,
        CancellationTokenSource idle, TimeSpan idleTimeout, CancellationToken token)
    {
        // The starting capacity avoids regrowing when the length is known; an unknown or zero
        // length starts empty and grows.
        using var memory = new MemoryStream(length is > 0 and < int.MaxValue ? (int)Math.Min(length.Value, maxBytes) : 0);
        await PumpAsync(request, body, memory, length, maxBytes, idle, idleTimeout, token).ConfigureAwait(false);
        return memory.ToArray();
    }

    /// <summary>Opens a partial download file (tests put a full device behind it).</summary>
    internal static Func<string, Stream> OpenPartFile = part => new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);

    /// <summary>
    /// Writes, flushes, closes and only then moves the file, so an existing destination stays
    /// untouched until the new content is complete.
    /// </summary>
    private static async Task CopyToFileAsync(WebRequest request, Stream body, long? length, long maxBytes, string part,
        CancellationTokenSource idle, TimeSpan idleTimeout, CancellationToken token)
    {
        Stream file;
        try { file = OpenPartFile(part); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new StorageException(ex); }
        var failed = false;
        try
        {
            await PumpAsync(request, body, file, length, maxBytes, idle, idleTimeout, token).ConfigureAwait(false);
            try
            {
                // Forces the data to disk before the move; otherwise a power loss could leave the
                // final name on incomplete content. Other streams offer only a plain flush.
                if (file is FileStream fs) fs.Flush(flushToDisk: true);
                else await file.FlushAsync(token).ConfigureAwait(false);
            }
            catch (IOException ex) { throw new StorageException(ex); }
        }
        catch
        {
            failed = true;
            throw;
        }
        finally
        {
            // Closing flushes what is still buffered; on a full disk that throws again, and the first
            // error (the one that says why) must be the one reported.
            try { await file.DisposeAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is IOException && !failed) { throw new StorageException(ex); }
            catch (IOException) { /* already failing */ }
        }
        // The last point where an abort still stops the download; once the move is done the
        // request ends as Success.
        token.ThrowIfCancellationRequested();
        try { File.Move(part, request.DestinationPath, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new StorageException(ex); }
    }

    private static async Task PumpAsync(WebRequest request, Stream body, Stream sink, long? length, long maxBytes,
        CancellationTokenSource idle, TimeSpan idleTimeout, CancellationToken token)
    {
        var buffer = new byte[81920];
        long total = 0;
        while (true)
        {
            // Read errors pass through unwrapped, so Classify sees them as connection errors.
            var n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            // Each chunk restarts the window, so a slow body may take any total time as long as no
            // gap exceeds the timeout. Writing the chunk uses up part of the same window.
            idle.CancelAfter(idleTimeout);
            total += n;
            // Checked before the write, so the sink never holds more than the cap. With a cap of
            // 100,000, reads of 81,920 and 18,080 bytes pass and one further byte fails.
            if (total > maxBytes) throw new LimitExceededException("Response is over the limit of " + maxBytes + " bytes");
            try { await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
            catch (IOException ex) { throw new StorageException(ex); }
            // Counted after the write, so DownloadedBytes covers only bytes the sink accepted.
            request.AddDownloaded(n);
        }
        // A stream can end early without an error, so 500 bytes of an announced 800 must fail
        // here. Without a length, the end of the stream is taken as complete.
        if (length is { } expected && total != expected)
            throw new IOException("Response cut short: received " + total + " of " + expected + " bytes");
    }

    /// <summary>
    /// Blocking reachability check: true when the address answers with a status below 400 within
    /// the timeout. Never call it on the main thread (it waits on the network).
    /// </summary>
    public static bool Probe(string url, TimeSpan timeout)
    {
        // Probes are not entered in inFlight, so AbortAll does not stop them; only the timeout
        // does.
        if (CheckUrl(url, out var uri) != null || uri.Scheme == "file" || Network.ForceOffline) return false;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            // Synchronous all the way down: no continuation can wait for the main thread's context.
            using var response = Client.Send(message, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            // A redirect is an answer: the address is reachable.
            return (int)response.StatusCode < 400;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or SocketException)
        {
            return false;
        }
    }

    /// <summary>The probe on a worker thread; the task completes off the main thread.</summary>
    public static Task<bool> ProbeAsync(string url, TimeSpan timeout) => System.Threading.Tasks.Task.Run(() => Probe(url, timeout));

    /// <summary>Query strings may carry tokens: log lines keep only what comes before '?'.</summary>
    private static string ForLog(string text)
    {
        if (text == null) return null;
        var q = text.IndexOf('?');
        // Cuts at the first '?', so whatever follows the query in a longer message is dropped from
        // the log too. The request's own Error keeps the full text.
        return q < 0 ? text : text[..q] + "?…";
    }

    private static void ResetWorld()
    {
        // Raised before the aborts, so whenever an aborted worker posts its outcome, the request
        // already counts as old.
        Interlocked.Increment(ref generation);
        AbortAll();
    }

    private sealed class ResetModule : IEngineModule
    {
        public int Order => int.MaxValue;
        /// <summary>
        /// Transfers advance on worker threads and need no step per frame; only Reset matters here.
        /// </summary>
        public void OnPhase(FramePhase phase) { }
        public void Reset() => ResetWorld();
    }
}
