using System.Collections.Specialized;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The download cache. URLs are fetched into one folder per file kind under "Save", named by the
/// id of their absolute form, and handed over as texts, textures, clips or paths. A call whose
/// files are all cached is answered inside the call; otherwise it becomes a batch (or joins the
/// running batch of the same list) that ends in one delivery or one failure reason.
/// </summary>
public sealed class FileManager : GenericSingleton<FileManager>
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

    /// <summary>Larger bodies are refused.</summary>
    public static long MaxDownloadBytes { get; set; } = 1L << 30;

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

    protected override void OnDestroy()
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

    // ---- the cache layout ----------------------------------------------------------------

    /// <summary>The URL as a standard parser normalises it; only http and https count as URLs.</summary>
    public static string AbsoluteForm(string url)
    {
        if (string.IsNullOrEmpty(url)) return url;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.AbsoluteUri
            : url;
    }

    private static bool IsWebUrl(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string LastSegment(string url)
    {
        if (!IsWebUrl(url, out var uri)) return null;
        var path = uri.AbsolutePath;
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public static string GetFileFormat(string url)
    {
        var seg = LastSegment(url);
        if (seg == null) return null;
        var parts = seg.Split('.');
        if (parts.Length < 2) return null;
        try { return Uri.UnescapeDataString(parts[1]); } catch { return parts[1]; }
    }

    public static EFileType GetFileType(string url)
    {
        var seg = LastSegment(url);
        if (seg == null) return EFileType.Invalid;
        // Exactly one '.' and an allowed extension; "a.b.png" would otherwise read as "b".
        if (seg.Count(c => c == '.') != 1) return EFileType.Invalid;
        var format = GetFileFormat(url);
        if (string.IsNullOrEmpty(format)) return EFileType.Invalid;
        foreach (var kind in new[] { EFileType.Video, EFileType.Audio, EFileType.Image, EFileType.Data })
            foreach (var ext in kind.GetDescription().Split('|'))
                if (ext.Replace(".", "") == format) return kind;
        return EFileType.Invalid;
    }

    /// <summary>The id of a URL: every lookup, store and delivery uses it.</summary>
    public static string GetFileId(string url) => Utilities.GenerateUniqueId(AbsoluteForm(url) ?? "");

    /// <summary>The first '.'-separated part of the last segment (for a cached file path: its id).</summary>
    public static string GetFileName(string url)
    {
        string seg;
        if (IsWebUrl(url, out _)) seg = LastSegment(url);
        else seg = Path.GetFileName(url ?? "");
        var name = seg.Split('.')[0];
        try { return Uri.UnescapeDataString(name); } catch { return name; }
    }

    /// <summary>Save/&lt;kind&gt;/&lt;id&gt;.&lt;format&gt;; null for an Invalid URL. Built from parts only: no URL text reaches the path.</summary>
    public static string GetFilePath(string url)
    {
        var kind = GetFileType(url);
        if (kind == EFileType.Invalid) return null;
        return Path.Combine(SavePath, kind.ToString(), GetFileId(url) + "." + GetFileFormat(url));
    }

    public static string GetLocalFileName(string path) => path == null ? null : path[(path.LastIndexOf('/') + 1)..];

    public static bool IsFileDownloaded(string url)
    {
        var path = GetFilePath(url);
        return path != null && File.Exists(path);
    }

    public static bool IsFileDownloaded(IEnumerable<string> urls) => urls == null || urls.Where(u => !string.IsNullOrEmpty(u)).All(IsFileDownloaded);

    /// <summary>The batch id of a list: one URL's own id, else the id of the ordered list.</summary>
    public static string BatchId(IEnumerable<string> urls)
    {
        var list = urls?.Where(u => !string.IsNullOrEmpty(u)).ToList() ?? new List<string>();
        if (list.Count == 0) return null;
        return list.Count == 1 ? GetFileId(list[0]) : Utilities.GenerateUniqueId(list);
    }

    public static bool IsDownloadInitiated(IEnumerable<string> urls)
    {
        var id = BatchId(urls);
        return id != null && CurrentDownloads.ContainsKey(id);
    }

    internal static string OwnerKey(EngineObject owner) => owner is null ? "0" : owner.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
        var sub = new FMSubscription(owner, kind, onComplete, onFail, onProgress, needData);
        if (!Instance.GetFile(sub, urls, staged: false)) return;
        Safe.Run(onProgress, 100f, "Download progress");
        Deliver(sub, urls.Where(u => !string.IsNullOrEmpty(u)).Select(AbsoluteForm).ToList(), fromBatch: false, staged: null);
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
            Log.Warning("Download refused, not a cacheable http(s) URL: " + string.Join(", ", list.Where(u => GetFileType(u) == EFileType.Invalid)));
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

    // ---- requests ------------------------------------------------------------------------

    internal CacheRequest AcquireRequest(string absoluteUrl, string requestUrl, bool staged)
    {
        var kind = GetFileType(absoluteUrl);
        var path = GetFilePath(absoluteUrl);
        var key = (staged ? "staged:" : "") + path;
        if (!inFlight.TryGetValue(key, out var request) || request.IsDone && request.Result != CacheRequestResult.Success)
        {
            request = new CacheRequest(requestUrl, staged || kind == EFileType.Data ? null : path).Start();
            inFlight[key] = request;
        }
        request.Users++;
        return request;
    }

    /// <summary>A batch is done with a request; the last user of an unfinished request aborts it.</summary>
    internal void ReleaseRequest(CacheRequest request)
    {
        request.Users--;
        if (request.Users > 0) return;
        if (!request.IsDone) request.Abort();
        Forget(request);
    }

    /// <summary>A finished request leaves the in-flight table so a later call asks the server again.</summary>
    internal void Settle(CacheRequest request)
    {
        if (request.IsDone) Forget(request);
    }

    private void Forget(CacheRequest request)
    {
        foreach (var pair in inFlight.Where(p => ReferenceEquals(p.Value, request)).ToList()) inFlight.Remove(pair.Key);
    }

    /// <summary>Stores a Data body in the save format (once per request). True when storing failed.</summary>
    internal static bool StoreIfData(CacheRequest r, out EFailureReason reason)
    {
        reason = EFailureReason.TECHNICAL;
        if (r.TargetPath != null || r.Stored) return false;
        r.Stored = true;
        try
        {
            SaveToCache(StripQuery(r.Url), System.Text.Encoding.UTF8.GetString(r.Data ?? Array.Empty<byte>()));
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ReasonOf(ex);
            Log.Error("Storing " + r.Url + " failed: " + ex.Message);
            return true;
        }
    }

    private static string StripQuery(string url)
    {
        // Only the buster this cache appended is removed; a URL's own query stays part of its key.
        var i = url.LastIndexOf("p=", StringComparison.Ordinal);
        return i > 0 && (url[i - 1] == '?' || url[i - 1] == '&') && url.Length == i + 3 ? url[..(i - 1)] : url;
    }

    /// <summary>Stores a text as the cached copy of a Data URL (the configuration refresh commits through it).</summary>
    public static void SaveToCache(string url, string text)
    {
        var kind = GetFileType(url);
        if (kind != EFileType.Data) throw new InvalidOperationException("Not a Data URL: " + url);
        var folder = Path.Combine(SavePath, kind.ToString());
        Directory.CreateDirectory(folder);
        Utilities.SaveJson(text, GetFileId(url), DataSaveType, folder, "." + GetFileFormat(url));
    }

    /// <summary>The stored text of a cached Data URL, or null when missing or failing its check.</summary>
    public static string LoadCachedText(string url)
    {
        // A removed file stays removed, whatever backup copy the save format keeps beside it.
        if (GetFileType(url) != EFileType.Data || !IsFileDownloaded(url)) return null;
        return Utilities.LoadJsonData(GetFileId(url), DataSaveType, Path.Combine(SavePath, EFileType.Data.ToString()), "." + GetFileFormat(url));
    }

    internal static EFailureReason ReasonOf(Exception ex)
    {
        if (ex == null) return EFailureReason.TECHNICAL;
        var msg = (ex.Message ?? "").ToLowerInvariant();
        var code = ex.HResult & 0xFFFF;
        if (msg.Contains("disk full") || msg.Contains("no space left") || ex.HResult == unchecked((int)0x80070070) ||
            ex.HResult == unchecked((int)0x80070027) || ex.HResult == 28 || code == 28 && OperatingSystem.IsLinux())
            return EFailureReason.STORAGEFULL;
        return EFailureReason.TECHNICAL;
    }

    // ---- delivery ------------------------------------------------------------------------

    internal static void Deliver(FMSubscription s, List<string> urls, bool fromBatch, List<CacheRequest> staged)
    {
        if (s.Kind == EDeliveryKind.Text)
        {
            var texts = staged.Select(r => System.Text.Encoding.UTF8.GetString(r.Data ?? Array.Empty<byte>())).ToList();
            Safe.Run((Action<List<string>>)s.OnComplete, texts, "Download completion");
            return;
        }
        if (!s.NeedData)
        {
            switch (s.OnComplete)
            {
                case Action<List<string>> a: Safe.Run(a, new List<string>()); break;
                case Action<List<Texture2D>> a: Safe.Run(a, new List<Texture2D>()); break;
                case Action<List<AudioClip>> a: Safe.Run(a, new List<AudioClip>()); break;
            }
            return;
        }
        try
        {
            switch (s.Kind)
            {
                case EDeliveryKind.Data:
                {
                    var texts = new List<string>();
                    foreach (var u in urls)
                    {
                        var t = LoadCachedText(u);
                        if (t == null) { Fail(s, u, "stored text failed its check"); return; }
                        texts.Add(t);
                    }
                    Safe.Run(s.OnComplete as Action<List<string>>, texts, "Download completion");
                    break;
                }
                case EDeliveryKind.Video:
                    Safe.Run(s.OnComplete as Action<List<string>>, urls.Select(u => (fromBatch ? "file://" : "") + GetFilePath(u)).ToList(), "Download completion");
                    break;
                case EDeliveryKind.Image:
                {
                    var list = new List<Texture2D>();
                    foreach (var u in urls)
                    {
                        var tex = TryLoadImage(u);
                        if (tex == null) { Fail(s, u, "cached picture could not be decoded"); return; }
                        list.Add(tex);
                    }
                    Safe.Run(s.OnComplete as Action<List<Texture2D>>, list, "Download completion");
                    break;
                }
                case EDeliveryKind.Audio:
                {
                    var list = new List<AudioClip>();
                    foreach (var u in urls)
                    {
                        var path = GetFilePath(u);
                        AudioClip clip = null;
                        try { clip = ContentCodecs.LoadAudio(path, GetFileName(path)); } catch (Exception ex) { Log.Warning("Audio load failed: " + ex.Message); }
                        if (clip == null) { Fail(s, u, "cached sound could not be loaded"); return; }
                        list.Add(clip);
                    }
                    Safe.Run(s.OnComplete as Action<List<AudioClip>>, list, "Download completion");
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Download delivery");
            Safe.Run(s.OnFail, EFailureReason.TECHNICAL, "Download failure");
        }
    }

    /// <summary>A cached file that cannot be used is deleted, so the next call fetches it again.</summary>
    private static void Fail(FMSubscription s, string url, string why)
    {
        Log.Error("Removing cached file of " + url + ": " + why);
        RemoveFile(url);
        Safe.Run(s.OnFail, EFailureReason.TECHNICAL, "Download failure");
    }

    private static Texture2D TryLoadImage(string url)
    {
        try { return LoadImageFromCache(url); }
        catch (Exception ex) { Log.Warning("Image decode failed: " + ex.Message); return null; }
    }

    /// <summary>Decodes the URL's cached file into a new texture named by its base name.</summary>
    public static Texture2D LoadImageFromCache(string url)
    {
        var path = GetFilePath(url);
        var tex = ContentCodecs.Image(File.ReadAllBytes(path), GetFileName(path));
        tex.Name = GetFileName(path);
        return tex;
    }

    /// <summary>Loads built-in pictures by resource path; a missing one gives an empty entry.</summary>
    public static void GetLocalImage(Action<List<Texture2D>> onComplete, Action<EFailureReason> onFail, List<string> paths)
    {
        try
        {
            var list = new List<Texture2D>();
            foreach (var p in paths ?? new List<string>())
            {
                var bytes = ContentResources.LoadPicture(p);
                list.Add(bytes == null ? null : ContentCodecs.Image(bytes, Path.GetFileName(p)));
            }
            Safe.Run(onComplete, list, "Local images");
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            Safe.Run(onFail, EFailureReason.TECHNICAL, "Local images");
        }
    }

    // ---- ownership and removal -----------------------------------------------------------

    /// <summary>Fails the list's running batch with SELF; false when none runs.</summary>
    public static bool CancelDownload(List<string> urls)
    {
        var id = BatchId(urls);
        if (id == null || !CurrentDownloads.TryGetValue(id, out var batch)) return false;
        batch.OnFailure(EFailureReason.SELF);
        return true;
    }

    /// <summary>
    /// Silences one owner: its completion and failure callbacks are cleared (in one batch, or in all
    /// it joined); the batches run on and other owners still hear from them.
    /// </summary>
    public static void RemoveReference(EngineObject reference, FMDownloadObject obj = null)
    {
        var key = OwnerKey(reference);
        if (!DownloadReferences.TryGetValue(key, out var ids)) return;
        if (obj != null)
        {
            if (CurrentDownloads.ContainsKey(obj.Id)) obj.Release(key);
            ids.RemoveAll(i => i == obj.Id);
            if (ids.Count == 0) DownloadReferences.Remove(key);
            return;
        }
        foreach (var id in ids.Distinct())
            if (CurrentDownloads.TryGetValue(id, out var batch)) batch.Release(key);
        DownloadReferences.Remove(key);
    }

    /// <summary>End of a batch: no owner keeps a reference to it, and it is no longer running.</summary>
    public static void OnComplete(FMDownloadObject obj)
    {
        if (CurrentDownloads.TryGetValue(obj.Id, out var current) && ReferenceEquals(current, obj)) CurrentDownloads.Remove(obj.Id);
        foreach (var key in DownloadReferences.Keys.ToList())
        {
            var ids = DownloadReferences[key];
            ids.RemoveAll(i => i == obj.Id);
            if (ids.Count == 0) DownloadReferences.Remove(key);
        }
    }

    public static void RemoveFile(string url)
    {
        var path = GetFilePath(url);
        if (path == null) return;
        try { File.Delete(path + Utilities.BackupSuffix); } catch { /* none there */ }
        if (!File.Exists(path)) return;
        try { File.Delete(path); } catch (Exception ex) { Log.Error("RemoveFile " + path + ": " + ex.Message); }
        if (GetFileType(url) == EFileType.Data) Utilities.DeleteIntegrity(GetFileId(url));
    }

    public static void RemoveFolder(EFileType kind)
    {
        var dir = Path.Combine(SavePath, kind.ToString());
        if (!Directory.Exists(dir)) return;
        try
        {
            if (kind == EFileType.Data)
                foreach (var f in Directory.EnumerateFiles(dir))
                    Utilities.DeleteIntegrity(Path.GetFileName(f).Split('.')[0]);
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) { Log.Error("RemoveFolder " + dir + ": " + ex.Message); }
    }

    public static double GetDirectorySizeInMb(string path)
    {
        if (!Directory.Exists(SavePath) || !Directory.Exists(path)) return 0;
        return Directory.EnumerateFiles(path).Sum(f => new FileInfo(f).Length) / (double)(1 << 20);
    }

    public static bool IsCacheFull(EFileType kind, long incomingBytes)
    {
        var limit = kind switch
        {
            EFileType.Video => VideoCacheLimit,
            EFileType.Image => ImageCacheLimit,
            EFileType.Audio => AudioCacheLimit,
            EFileType.Data => DataCacheLimit,
            _ => 0,
        };
        return GetDirectorySizeInMb(Path.Combine(SavePath, kind.ToString())) + incomingBytes / (double)(1 << 20) >= limit;
    }

    public static void MakeSpaceForFile(EFileType kind, long bytes)
    {
        var dir = Path.Combine(SavePath, kind.ToString());
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir).Select(f => new FileInfo(f)).OrderBy(f => f.LastAccessTimeUtc))
        {
            if (!IsCacheFull(kind, bytes)) return;
            try { f.Delete(); } catch { /* in use */ }
        }
    }
}
