using BrimLark.Engine;

namespace BrimLark;

public sealed partial class FileManager
{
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
            Log.Error("Storing " + Quote(r.Url) + " failed: " + ex.Message);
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
}
