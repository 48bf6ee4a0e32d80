using System.Collections.Specialized;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The download cache. URLs are fetched into one folder per file kind under "Save", named by the
/// id of their absolute form, and handed over as texts, textures, clips or paths. A call whose
/// files are all cached is answered inside the call; otherwise it becomes a batch (or joins the
/// running batch of the same list) that ends in one delivery or one failure reason.
/// </summary>
public sealed partial class FileManager : GenericSingleton<FileManager>
{
    /// <summary>Running batches by batch id.</summary>
    public static Dictionary<string, FMDownloadObject> CurrentDownloads { get; } = new();

    /// <summary>Owner key (instance id as text) → ids of the batches that owner started or joined.</summary>
    public static Dictionary<string, List<string>> DownloadReferences { get; } = new();

    public static Utilities.ESaveTypes DataSaveType => Utilities.ESaveTypes.Unreadable;

    public static long VideoCacheLimit = 1048576;
    public static long ImageCacheLimit = 1048576;
    public static long AudioCacheLimit = 1048576;
    public static long DataCacheLimit = 262144;

    /// <summary>Time allowed to open a connection to the server.</summary>
    public static TimeSpan ConnectTimeout
    {
        get => WebRequests.ConnectTimeout;
        set => WebRequests.ConnectTimeout = value;
    }

    /// <summary>Time a body may stay silent before the request counts as failed.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Larger bodies are refused, whatever their kind.</summary>
    public static long MaxDownloadBytes { get; set; } = 2L << 30;

    /// <summary>Caps per kind: a body above its kind's cap is refused before more of it is read.</summary>
    public static long MaxDataBytes { get; set; } = 8L << 20;
    public static long MaxImageBytes { get; set; } = 8L << 20;
    public static long MaxAudioBytes { get; set; } = 32L << 20;
    public static long MaxVideoBytes { get; set; } = 2L << 30;

    public static long MaxBytesOf(EFileType kind) => kind switch
    {
        EFileType.Data => MaxDataBytes,
        EFileType.Image => MaxImageBytes,
        EFileType.Audio => MaxAudioBytes,
        EFileType.Video => MaxVideoBytes,
        _ => 0,
    };

    // One request per file in flight, shared by every batch that needs the file.
    private readonly Dictionary<string, CacheRequest> inFlight = new();

    public override bool IsPersistant => true;

    public static string SavePath => Utilities.SavePath;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (GameObject.IsDestroyed) return;
        // Batches of a previous manager died with it.
        CurrentDownloads.Clear();
        DownloadReferences.Clear();
        SweepPartFiles();
    }

    protected override void OnDestroyed()
    {
        foreach (var r in inFlight.Values) r.Abort();
        inFlight.Clear();
    }

    private static void SweepPartFiles()
    {
        foreach (EFileType kind in Enum.GetValues<EFileType>())
        {
            var dir = Path.Combine(SavePath, kind.ToString());
            if (!Directory.Exists(dir)) continue;
            WebRequests.DeleteStrayPartFiles(dir);
            AtomicFile.DeleteStrayTemps(dir);
        }
    }

    // ---- getters -------------------------------------------------------------------------

    public static void GetData(Action<List<string>> onComplete, EngineObject owner, Action<EFailureReason> onFail, Action<float> onProgress, bool needData, List<string> urls) =>
        Get(EDeliveryKind.Data, onComplete, owner, onFail, onProgress, needData, urls);

    public static void GetImage(Action<List<Texture2D>> onComplete, EngineObject owner, Action<EFailureReason> onFail, Action<float> onProgress, bool needData, List<string> urls) =>
        Get(EDeliveryKind.Image, onComplete, owner, onFail, onProgress, needData, urls);

    public static void GetVideo(Action<List<string>> onComplete, EngineObject owner, Action<EFailureReason> onFail, Action<float> onProgress, bool needData, List<string> urls) =>
        Get(EDeliveryKind.Video, onComplete, owner, onFail, onProgress, needData, urls);

    public static void GetAudio(Action<List<AudioClip>> onComplete, EngineObject owner, Action<EFailureReason> onFail, Action<float> onProgress, bool needData, List<string> urls) =>
        Get(EDeliveryKind.Audio, onComplete, owner, onFail, onProgress, needData, urls);

    /// <summary>GetImage of only those URLs already cached.</summary>
    public static void GetAvailableImage(Action<List<Texture2D>> onComplete, EngineObject owner, Action<EFailureReason> onFail, Action<float> onProgress, bool needData, List<string> urls) =>
        GetImage(onComplete, owner, onFail, onProgress, needData, urls?.Where(IsFileDownloaded).ToList() ?? new List<string>());

    private static void Get(EDeliveryKind kind, Delegate onComplete, EngineObject owner, Action<EFailureReason> onFail, Action<float> onProgress, bool needData, List<string> urls)
    {
        if (LeavesOutForeignUrls(kind, onFail, urls)) return;
        var sub = new FMSubscription(owner, kind, onComplete, onFail, onProgress, needData);
        if (!Instance.GetFile(sub, urls, staged: false)) return;
        Safe.Run(onProgress, 100f, "Download progress");
        Deliver(sub, urls.Where(u => !string.IsNullOrEmpty(u)).Select(AbsoluteForm).ToList(), fromBatch: false, staged: null);
    }

    /// <summary>
    /// A URL of another scheme fails the call alone (TECHNICAL: bad content, not the network); the
    /// list's web URLs are still fetched into the cache. False when every URL is http or https.
    /// </summary>
    private static bool LeavesOutForeignUrls(EDeliveryKind kind, Action<EFailureReason> onFail, List<string> urls)
    {
        var foreign = urls?.Where(u => !string.IsNullOrEmpty(u) && !IsWebUrl(u, out _)).ToList();
        if (foreign == null || foreign.Count == 0) return false;
        Log.Warning("Not an http(s) URL, left out: " + QuoteUrls(foreign));
        var rest = urls.Where(u => !string.IsNullOrEmpty(u) && IsWebUrl(u, out _)).ToList();
        if (rest.Count > 0) Instance.GetFile(new FMSubscription(Instance, kind, null, null, null, false), rest, staged: false);
        Safe.Run(onFail, EFailureReason.TECHNICAL, "Download failure");
        return true;
    }

    /// <summary>
    /// Fetches texts without caching them (the configuration refresh parses them before they replace
    /// what is cached). Completion receives the bodies in URL order.
    /// </summary>
    public static void FetchUncached(Action<List<string>> onComplete, EngineObject owner, Action<EFailureReason> onFail, Action<float> onProgress, List<string> urls)
    {
        var sub = new FMSubscription(owner, EDeliveryKind.Text, onComplete, onFail, onProgress, true);
        if (Instance.GetFile(sub, urls, staged: true)) Safe.Run(onComplete, new List<string>(), "Download completion");
    }

    /// <summary>The untyped form: true when every URL is cached (the getter then delivers from the cache).</summary>
    public bool GetFile(EngineObject owner, Delegate onComplete, Action<EFailureReason> onFail, Action<float> onProgress, bool needData, List<string> urls)
    {
        var kind = onComplete switch
        {
            Action<List<Texture2D>> => EDeliveryKind.Image,
            Action<List<AudioClip>> => EDeliveryKind.Audio,
            _ => urls?.FirstOrDefault(u => !string.IsNullOrEmpty(u)) is { } first && GetFileType(first) == EFileType.Video ? EDeliveryKind.Video : EDeliveryKind.Data,
        };
        return GetFile(new FMSubscription(owner, kind, onComplete, onFail, onProgress, needData), urls, staged: false);
    }

    private bool GetFile(FMSubscription sub, List<string> urls, bool staged)
    {
        if (urls == null || urls.Count == 0)
        {
            Safe.Run(sub.OnFail, EFailureReason.INTERNETCONNECTION, "Download failure");
            return false;
        }
        var list = urls.Where(u => !string.IsNullOrEmpty(u)).ToList();
        if (list.Count == 0) return true;
        var id = (staged ? "staged:" : "") + BatchId(list);
        if (list.Any(u => GetFileType(u) == EFileType.Invalid))
        {
            Log.Warning("Download refused, not a cacheable http(s) URL: " + QuoteUrls(list.Where(u => GetFileType(u) == EFileType.Invalid)));
            Safe.Run(sub.OnFail, EFailureReason.INTERNETCONNECTION, "Download failure");
            return false;
        }
        if (!staged && list.All(IsFileDownloaded)) return true;
        if (!ContentNetwork.IsReachable)
        {
            Safe.Run(sub.OnFail, EFailureReason.INTERNETCONNECTION, "Download failure");
            return false;
        }
        if (!DownloadReferences.TryGetValue(sub.OwnerKey, out var refs)) DownloadReferences[sub.OwnerKey] = refs = new List<string>();
        refs.Add(id);
        if (CurrentDownloads.TryGetValue(id, out var running))
        {
            running.AppendDownload(sub);
            return false;
        }
        var batch = FMDownloadObject.CreateRequest(list, sub, sub.Owner, id, staged);
        CurrentDownloads[id] = batch;
        batch.OnDownloadComplete += OnComplete;
        batch.StartDownload();
        return false;
    }
}
