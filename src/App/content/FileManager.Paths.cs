using BrimLark.Engine;

namespace BrimLark;

public sealed partial class FileManager
{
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

    /// <summary>A URL or name from the server as a log line quotes it: a huge one is cut to 200 characters and its length.</summary>
    public static string Quote(string url)
    {
        if (url == null || url.Length <= 200) return url;
        var cut = char.IsHighSurrogate(url[199]) ? 199 : 200;
        return url[..cut] + "… (" + url.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>URLs for a log line: each quoted, at most five named.</summary>
    public static string QuoteUrls(IEnumerable<string> urls)
    {
        var list = urls?.ToList() ?? new List<string>();
        var named = string.Join(", ", list.Take(5).Select(Quote));
        return list.Count <= 5 ? named : named + " and " + (list.Count - 5).ToString(System.Globalization.CultureInfo.InvariantCulture) + " more";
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
}
