using BrimLark.Engine;

namespace BrimLark;

/// <summary>Outcome of one cache request.</summary>
public enum CacheRequestResult { InProgress, Success, NetworkError, HttpError, StorageError, Aborted }

/// <summary>
/// One GET of the download cache over the engine's web requests: a file-kind body streams into a
/// ".part" file beside its cache path and moves into place only when complete; a Data body stays
/// in memory for the save format. Timeouts end it as a network error.
/// </summary>
public sealed class CacheRequest : IWait
{
    private WebRequest request;

    internal CacheRequest(string url, string targetPath)
    {
        Url = url;
        TargetPath = targetPath;
    }

    /// <summary>The address requested (with its cache buster).</summary>
    public string Url { get; }

    /// <summary>Where the body lands; null keeps it in memory.</summary>
    public string TargetPath { get; }

    public bool IsDone => request == null || request.IsDone;

    public CacheRequestResult Result => request?.Result switch
    {
        null or WebResult.InProgress => CacheRequestResult.InProgress,
        WebResult.Success => CacheRequestResult.Success,
        WebResult.ProtocolError => CacheRequestResult.HttpError,
        WebResult.DataProcessingError when TargetPath != null => CacheRequestResult.StorageError,
        WebResult.DataProcessingError => CacheRequestResult.HttpError,
        WebResult.Aborted => CacheRequestResult.Aborted,
        _ => CacheRequestResult.NetworkError,
    };

    public string Error => request?.Error;

    /// <summary>Why a body could not be stored.</summary>
    public EFailureReason StorageReason => request is { IsStorageFull: true } ? EFailureReason.STORAGEFULL : EFailureReason.TECHNICAL;

    public byte[] Data => request?.Bytes;

    /// <summary>0–1, or -1 while the length is unknown.</summary>
    public float Progress => request?.Progress ?? -1f;

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>Batches sharing this request; the last one to let go aborts it.</summary>
    internal int Users;

    /// <summary>Set once the main thread stored the body (Data) and accounted for it.</summary>
    internal bool Stored;

    internal CacheRequest Start()
    {
        var cap = Math.Min(FileManager.MaxDownloadBytes, FileManager.MaxBytesOf(FileManager.GetFileType(Url)));
        var options = new WebRequestOptions { IdleTimeout = FileManager.IdleTimeout, MaxBytes = cap }
            .WithHeader("Cache-Control", "no-cache");
        request = TargetPath == null ? WebRequests.Get(Url, options) : WebRequests.Download(Url, TargetPath, options);
        return this;
    }

    public void Abort() => request?.Abort();
}
