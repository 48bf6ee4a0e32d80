using System.Net;
using System.Net.Http;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Outcome of one cache request.</summary>
public enum CacheRequestResult { InProgress, Success, NetworkError, HttpError, StorageError, Aborted }

/// <summary>
/// One GET of the download cache, run off the main thread. A file-kind body streams into a
/// ".part" file beside its cache path and moves into place only when complete; a Data body stays
/// in memory for the save format. Connect and idle timeouts end it as a network error.
/// </summary>
public sealed class CacheRequest : IWait
{
    private static HttpClient client;
    private static readonly object clientGate = new();

    private readonly CancellationTokenSource cts = new();
    private long received;
    private long total = -1;
    private volatile int state;

    internal CacheRequest(string url, string targetPath)
    {
        Url = url;
        TargetPath = targetPath;
    }

    /// <summary>The address requested (with its cache buster).</summary>
    public string Url { get; }

    /// <summary>Where the body lands; null keeps it in memory.</summary>
    public string TargetPath { get; }

    public bool IsDone => state != 0;
    public CacheRequestResult Result => (CacheRequestResult)state;
    public string Error { get; private set; }
    public Exception StorageException { get; private set; }
    public byte[] Data { get; private set; }
    public int StatusCode { get; private set; }

    /// <summary>0–1, or -1 while the length is unknown.</summary>
    public float Progress
    {
        get
        {
            if (state == (int)CacheRequestResult.Success) return 1f;
            var t = Interlocked.Read(ref total);
            return t > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref received) / t) : -1f;
        }
    }

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>Batches sharing this request; the last one to let go aborts it.</summary>
    internal int Users;

    /// <summary>Set once the main thread stored the body (Data) and accounted for it.</summary>
    internal bool Stored;

    internal CacheRequest Start()
    {
        _ = Task.Run(Run);
        return this;
    }

    public void Abort()
    {
        if (IsDone) return;
        Finish(CacheRequestResult.Aborted, "Request aborted");
        try { cts.Cancel(); } catch { /* disposed */ }
    }

    private void Finish(CacheRequestResult result, string error, Exception storage = null)
    {
        if (Interlocked.CompareExchange(ref state, (int)result, 0) != 0) return;
        Error = error;
        StorageException = storage;
    }

    private static HttpClient Client
    {
        get
        {
            lock (clientGate)
            {
                return client ??= new HttpClient(new SocketsHttpHandler
                {
                    ConnectTimeout = FileManager.ConnectTimeout,
                    AllowAutoRedirect = true,
                    MaxAutomaticRedirections = 5,
                    MaxConnectionsPerServer = 16,
                    PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                    AutomaticDecompression = DecompressionMethods.None,
                }) { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    private async Task Run()
    {
        string part = null;
        try
        {
            var idle = FileManager.IdleTimeout;
            using var timer = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
            timer.CancelAfter(FileManager.ConnectTimeout + idle);
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish(CacheRequestResult.HttpError, "HTTP/" + response.Version + " " + StatusCode + " " + response.ReasonPhrase);
                return;
            }
            var length = response.Content.Headers.ContentLength;
            if (length is long l)
            {
                if (l > FileManager.MaxDownloadBytes) { Finish(CacheRequestResult.HttpError, "Download too large: " + l + " bytes"); return; }
                Interlocked.Exchange(ref total, l);
            }

            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            Stream sink;
            if (TargetPath != null)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(TargetPath)!);
                    part = TargetPath + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
                    sink = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Finish(CacheRequestResult.StorageError, ex.Message, ex);
                    return;
                }
            }
            else sink = new MemoryStream(length is long m && m < int.MaxValue ? (int)m : 0);

            await using (sink)
            {
                var buffer = new byte[64 * 1024];
                while (true)
                {
                    timer.CancelAfter(idle);
                    int n;
                    try { n = await body.ReadAsync(buffer, timer.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (!cts.IsCancellationRequested) { throw new TimeoutException("No data for " + idle.TotalSeconds + " s"); }
                    if (n == 0) break;
                    try { await sink.WriteAsync(buffer.AsMemory(0, n), cts.Token).ConfigureAwait(false); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Finish(CacheRequestResult.StorageError, ex.Message, ex);
                        return;
                    }
                    var got = Interlocked.Add(ref received, n);
                    if (got > FileManager.MaxDownloadBytes) { Finish(CacheRequestResult.HttpError, "Download too large"); return; }
                }
                if (length is long expect && Interlocked.Read(ref received) != expect)
                {
                    Finish(CacheRequestResult.NetworkError, "Body cut short: " + received + " of " + expect + " bytes");
                    return;
                }
                if (sink is FileStream fs)
                {
                    try { await fs.FlushAsync(cts.Token).ConfigureAwait(false); fs.Flush(flushToDisk: true); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Finish(CacheRequestResult.StorageError, ex.Message, ex);
                        return;
                    }
                }
                else Data = ((MemoryStream)sink).ToArray();
            }

            if (part != null)
            {
                if (IsDone) return;   // aborted while finishing: the part file goes below
                try { File.Move(part, TargetPath, overwrite: true); part = null; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Finish(CacheRequestResult.StorageError, ex.Message, ex);
                    return;
                }
            }
            Finish(CacheRequestResult.Success, null);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Finish(CacheRequestResult.Aborted, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            Finish(CacheRequestResult.NetworkError, "Request timed out");
        }
        catch (Exception ex)
        {
            Finish(CacheRequestResult.NetworkError, ex.InnerException?.Message ?? ex.Message);
        }
        finally
        {
            if (part != null) try { File.Delete(part); } catch { /* swept at next start */ }
        }
    }
}
