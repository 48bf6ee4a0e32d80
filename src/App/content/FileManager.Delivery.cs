/*
 * Turns cached files, or response bodies held in memory, into the values a subscription's
 * completion callback takes. Deliver chooses the form from the subscription's kind and then hands
 * over either the complete list or one failure. A cached text, picture or sound that cannot be
 * used goes to Fail, which removes the file before it reports, so the cache does not keep serving
 * it. Deliver looks files up by URL through GetFilePath, so the URLs must already have passed the
 * type check in GetFile. GetLocalImage stands apart: it decodes built-in pictures and touches
 * neither the cache nor a batch.
 */
using BrimLark.Engine;

namespace BrimLark;

public sealed partial class FileManager
{
    // ---- delivery ------------------------------------------------------------------------

    internal static void Deliver(FMSubscription s, List<string> urls, bool fromBatch, List<CacheRequest> staged)
    {
        // Text bodies come straight from the requests, in the order of staged, which must not be
        // null for this kind. The cache folder and urls are not consulted, and a request without
        // data yields an empty text, so the list keeps one entry per request.
        if (s.Kind == EDeliveryKind.Text)
        {
            var texts = staged.Select(r => System.Text.Encoding.UTF8.GetString(r.Data ?? Array.Empty<byte>())).ToList();
            Safe.Run((Action<List<string>>)s.OnComplete, texts, "Download completion");
            return;
        }
        // The callback's own type picks the empty list here, because Data and Video share the same
        // text form. No file is opened, so a damaged cached copy goes unnoticed on this path. A
        // null callback matches no case.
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
                            // The first bad entry ends the delivery: completion is skipped, so a
                            // callback never sees a partial list, and the URLs after it are not
                            // checked.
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
                            // Caught here rather than by the outer catch, because only the null
                            // check below knows which URL to remove.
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
            // Reached by errors not tied to one URL, so the cached files stay in place.
            Log.Exception(ex, "Download delivery");
            Safe.Run(s.OnFail, EFailureReason.TECHNICAL, "Download failure");
        }
    }

    /// <summary>A cached file that cannot be used is deleted, so the next call fetches it again.</summary>
    private static void Fail(FMSubscription s, string url, string why)
    {
        Log.Error("Removing cached file of " + Quote(url) + ": " + why);
        // Removal comes before the callback, so a retry made from inside OnFail already finds the
        // file gone.
        RemoveFile(url);
        Safe.Run(s.OnFail, EFailureReason.TECHNICAL, "Download failure");
    }

    /// <summary>
    /// Turns a read or decode error into null, which lets Deliver treat it as an unusable file and
    /// name its URL.
    /// </summary>
    private static Texture2D TryLoadImage(string url)
    {
        try { return LoadImageFromCache(url); }
        catch (Exception ex) { Log.Warning("Image decode failed: " + ex.Message); return null; }
    }

    /// <summary>Decodes the URL's cached file into a new texture named by its base name.</summary>
    public static Texture2D LoadImageFromCache(string url)
    {
        // The path is null for an Invalid URL and may name a missing file; ReadAllBytes throws in
        // both cases. GetFileName on the path gives the part before the first dot, which is the
        // URL's id.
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
                // The null entry keeps result positions equal to those in paths. A picture that
                // exists but makes the decoder throw fails the whole call instead.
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
}
