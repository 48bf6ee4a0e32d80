using BrimLark.Engine;

namespace BrimLark;

/// <summary>What a getter hands its caller when a batch ends.</summary>
public enum EDeliveryKind { Data, Image, Video, Audio, Text }

/// <summary>One caller's interest in a batch: its callbacks, what it wants delivered, and its owner.</summary>
public sealed class FMSubscription
{
    internal FMSubscription(EngineObject owner, EDeliveryKind kind, Delegate onComplete, Action<EFailureReason> onFail, Action<float> onProgress, bool needData)
    {
        Owner = owner;
        OwnerKey = FileManager.OwnerKey(owner);
        Kind = kind;
        OnComplete = onComplete;
        OnFail = onFail;
        OnProgress = onProgress;
        NeedData = needData;
    }

    public EngineObject Owner { get; }
    public string OwnerKey { get; }
    public EDeliveryKind Kind { get; }
    public Delegate OnComplete { get; internal set; }
    public Action<EFailureReason> OnFail { get; internal set; }
    public Action<float> OnProgress { get; }
    public bool NeedData { get; }

    /// <summary>An owner that was given and has since been destroyed hears nothing more.</summary>
    internal bool OwnerGone => Owner is not null && Owner.IsDestroyed;
}

/// <summary>
/// One download batch: the URLs of a call, a request per uncached file (shared with every other
/// batch needing that file), one progress value, and exactly one ending — a delivery or a failure.
/// </summary>
public sealed class FMDownloadObject
{
    private readonly List<FMSubscription> subscriptions = new();

    public List<CacheRequest> Requests { get; } = new();
    public List<Routine> Routines { get; } = new();
    public string Id { get; internal set; } = "";
    public bool NeedDataOnComplete { get; internal set; } = true;
    public Action<FMDownloadObject> OnDownloadComplete;
    /// <summary>Every URL of the batch in the caller's order, in absolute form.</summary>
    public List<string> Urls { get; } = new();
    public bool IsDownloadStarted { get; private set; }
    public int downloadCounter;
    public EngineObject Owner { get; internal set; }
    public bool IsOver { get; private set; }

    /// <summary>Staged batches keep the bodies in memory and store nothing.</summary>
    internal bool Staged;

    internal IReadOnlyList<FMSubscription> Subscriptions => subscriptions;

    /// <summary>Progress of the batch in percent, combined over its callers.</summary>
    public void ProgressCallback(float value)
    {
        foreach (var s in subscriptions.ToArray())
            if (!s.OwnerGone) Safe.Run(s.OnProgress, value, "Download progress");
    }

    internal static FMDownloadObject CreateRequest(List<string> urls, FMSubscription first, EngineObject owner, string id, bool staged)
    {
        var batch = new FMDownloadObject { Id = id, Owner = owner, NeedDataOnComplete = first.NeedData, Staged = staged };
        batch.subscriptions.Add(first);
        var p = Utilities.GetMD5CheckSum(Guid.NewGuid().ToString());
        var k = 0;
        foreach (var url in urls)
        {
            var abs = FileManager.AbsoluteForm(url);
            batch.Urls.Add(abs);
            if (!staged && FileManager.IsFileDownloaded(abs)) continue;
            var busted = abs + (abs.Contains('?') ? "&p=" : "?p=") + p[k];
            k = (k + 1) % 32;
            batch.Requests.Add(FileManager.Instance.AcquireRequest(abs, busted, staged));
        }
        return batch;
    }

    public FMDownloadObject StartDownload()
    {
        if (IsDownloadStarted) return this;
        IsDownloadStarted = true;
        var routine = FileManager.Instance.StartRoutine(Watch());
        if (routine != null) Routines.Add(routine);
        return this;
    }

    /// <summary>Adds another caller's callbacks to this running batch.</summary>
    internal void AppendDownload(FMSubscription subscription) => subscriptions.Add(subscription);

    /// <summary>Clears the completion and failure callbacks of every caller.</summary>
    public void NullCallBacks()
    {
        foreach (var s in subscriptions) { s.OnComplete = null; s.OnFail = null; }
    }

    /// <summary>Clears one owner's completion and failure callbacks; its progress callback stays.</summary>
    internal void Release(string ownerKey)
    {
        foreach (var s in subscriptions)
            if (s.OwnerKey == ownerKey) { s.OnComplete = null; s.OnFail = null; }
    }

    public bool IsBatchDownloadOver()
    {
        downloadCounter++;
        return downloadCounter >= Requests.Count;
    }

    /// <summary>Reports progress every frame and reacts to each request as it ends.</summary>
    private System.Collections.IEnumerator Watch()
    {
        var handled = new bool[Requests.Count];
        while (!IsOver)
        {
            ProgressCallback(MeanProgress());
            for (var i = 0; i < Requests.Count && !IsOver; i++)
            {
                var r = Requests[i];
                if (handled[i] || !r.IsDone) continue;
                handled[i] = true;
                FileManager.Instance.Settle(r);
                switch (r.Result)
                {
                    case CacheRequestResult.Success:
                        if (!Staged && FileManager.StoreIfData(r, out var storeFailure))
                        {
                            OnFailure(storeFailure);
                            break;
                        }
                        OnBatchComplete(r);
                        break;
                    case CacheRequestResult.StorageError:
                        OnFailure(r.StorageReason);
                        break;
                    case CacheRequestResult.Aborted:
                        OnFailure(EFailureReason.SELF);
                        break;
                    default:
                        Log.Info(string.Format("Download Failed for Url ->  {0}  , Error  -> {1}", FileManager.Quote(r.Url), r.Error));
                        OnFailure(EFailureReason.INTERNETCONNECTION);
                        break;
                }
            }
            if (IsOver) yield break;
            yield return null;
        }
    }

    private float MeanProgress()
    {
        if (Requests.Count == 0) return 0;
        double sum = 0;
        foreach (var r in Requests) sum += Math.Max(0f, r.Progress);
        return (float)Math.Floor(100.0 * sum / Requests.Count);
    }

    internal void OnBatchComplete(CacheRequest request)
    {
        if (!IsBatchDownloadOver()) return;
        IsOver = true;
        StopRoutines();
        ProgressCallback(100);
        foreach (var s in subscriptions.ToArray())
        {
            if (s.OwnerGone || s.OnComplete == null) continue;
            FileManager.Deliver(s, Urls, fromBatch: true, staged: Staged ? Requests : null);
        }
        OnDownloadComplete?.Invoke(this);
    }

    /// <summary>Ends the batch with one reason for every caller; files already stored stay.</summary>
    public void OnFailure(EFailureReason reason)
    {
        if (IsOver) return;
        IsOver = true;
        ProgressCallback(0);
        StopRoutines();
        foreach (var r in Requests) FileManager.Instance.ReleaseRequest(r);
        foreach (var s in subscriptions.ToArray())
            if (!s.OwnerGone) Safe.Run(s.OnFail, reason, "Download failure");
        NullCallBacks();
        OnDownloadComplete?.Invoke(this);
    }

    private void StopRoutines()
    {
        foreach (var r in Routines) r.Stop();
        Routines.Clear();
    }
}
