using System.Text;

namespace BrimLark.Engine;

public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, offline, cut short, timed out, unsupported address.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (see ResponseCode).</summary>
    ProtocolError,
    /// <summary>The answer could not be kept: over the size cap, or the file could not be written.</summary>
    DataProcessingError,
    Aborted,
}

/// <summary>Per-request settings; anything left unset takes the WebRequests default.</summary>
public sealed class WebRequestOptions
{
    /// <summary>The longest wait for the next bytes (headers included) before the request fails.</summary>
    public TimeSpan? IdleTimeout { get; set; }

    /// <summary>The most bytes a response may carry.</summary>
    public long? MaxBytes { get; set; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public WebRequestOptions WithHeader(string name, string value) { Headers[name] = value; return this; }
}

/// <summary>
/// One GET running off the main thread. Progress and byte counts move live; the outcome (IsDone,
/// Result, code, error, body) lands on the main thread at the dispatcher drain, where the
/// completion callbacks run too. Routines can yield on it.
/// </summary>
public sealed class WebRequest : IWait, IDisposable
{
    private readonly object gate = new();
    private readonly List<Action<WebRequest>> callbacks = new();
    private readonly TaskCompletionSource<WebRequest> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    internal readonly CancellationTokenSource abort = new();
    internal volatile bool abortRequested;
    internal readonly int generation;
    private long downloaded;
    private long expected = -1;
    private bool delivered;
    private string text;
    private IReadOnlyDictionary<string, string> headers = new Dictionary<string, string>();

    internal WebRequest(string url, string destinationPath, WebRequestOptions options, int generation)
    {
        Url = url;
        DestinationPath = destinationPath;
        Options = options ?? new WebRequestOptions();
        this.generation = generation;
    }

    public string Url { get; }

    /// <summary>Where a download lands; null for a request read into memory.</summary>
    public string DestinationPath { get; }

    public WebRequestOptions Options { get; }

    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    /// <summary>The announced body length, or -1 while unknown.</summary>
    public long ExpectedBytes => Interlocked.Read(ref expected);

    /// <summary>Received / announced length in [0, 1]; -1 while the length is unknown; 1 once succeeded.</summary>
    public float Progress
    {
        get
        {
            if (Result == WebResult.Success) return 1f;
            var total = ExpectedBytes;
            if (total <= 0) return total == 0 ? 0f : -1f;
            return (float)Math.Min(1.0, DownloadedBytes / (double)total);
        }
    }

    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public bool Succeeded => Result == WebResult.Success;

    /// <summary>The HTTP status (200 for a file read); 0 when nothing answered.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why it failed ("HTTP/1.1 404 Not Found", a socket message…); null on success.</summary>
    public string Error { get; private set; }

    /// <summary>True when the failure was a connect or idle timeout.</summary>
    public bool IsTimeout { get; private set; }

    /// <summary>True when the download could not be written because the disk is full.</summary>
    public bool IsStorageFull { get; private set; }

    /// <summary>The body of a request read into memory (error bodies included); null for downloads.</summary>
    public byte[] Bytes { get; private set; }

    /// <summary>The body as UTF-8 text, or null.</summary>
    public string Text => text ??= Bytes == null ? null : Encoding.UTF8.GetString(Bytes);

    public IReadOnlyDictionary<string, string> ResponseHeaders => headers;

    public string GetResponseHeader(string name) =>
        name != null && headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Completes on the main thread together with IsDone.</summary>
    public Task<WebRequest> Task => completion.Task;

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>Runs the callback on the main thread once done (next frame if it is done already).</summary>
    public WebRequest OnComplete(Action<WebRequest> callback)
    {
        if (callback == null) return this;
        lock (gate)
        {
            if (!delivered) { callbacks.Add(callback); return this; }
        }
        MainThread.Post(() => Safe.Run(callback, this, "WebRequest callback"));
        return this;
    }

    /// <summary>Stops the request; it ends as Aborted (a partial download is deleted first).</summary>
    public void Abort()
    {
        if (IsDone) return;
        abortRequested = true;
        try { abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    public override string ToString() => "GET " + Url + " → " + Result + (Error == null ? "" : " (" + Error + ")");

    // ---- worker side -----------------------------------------------------------------

    internal void SetExpected(long length) => Interlocked.Exchange(ref expected, length);
    internal void AddDownloaded(long n) => Interlocked.Add(ref downloaded, n);

    internal sealed class Outcome
    {
        public WebResult Result;
        public long Code;
        public string Error;
        public byte[] Bytes;
        public bool Timeout;
        public bool StorageFull;
        public Dictionary<string, string> Headers;
    }

    /// <summary>Publishes the outcome; runs on the main thread (or at creation for an immediate refusal).</summary>
    internal void Apply(Outcome o)
    {
        if (o.Headers != null) headers = o.Headers;
        ResponseCode = o.Code;
        Error = o.Error;
        Bytes = o.Bytes;
        IsTimeout = o.Timeout;
        IsStorageFull = o.StorageFull;
        Result = o.Result;
        IsDone = true;
        Action<WebRequest>[] toRun;
        lock (gate)
        {
            delivered = true;
            toRun = callbacks.ToArray();
            callbacks.Clear();
        }
        foreach (var cb in toRun) Safe.Run(cb, this, "WebRequest callback");
        completion.TrySetResult(this);
        abort.Dispose();
    }
}
