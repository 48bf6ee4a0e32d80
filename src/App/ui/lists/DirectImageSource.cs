/*
 * Fetches and decodes pictures, handing each result to the callers that asked for it. GetImage
 * finds or creates the Pending entry for a URL and adds the caller as a Waiter; Finish removes the
 * entry, decodes the bytes once and calls every remaining waiter. CancelDownload and
 * RemoveReference withdraw waiters by owner. Local pictures bypass all this and are answered
 * before GetLocalImage returns.
 */
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// A plain picture loader with no cache: built-in pictures from the resources, URLs through one
/// shared request per address. Each owner's callbacks are its own; cancelling one owner stops the
/// request only when nobody else waits for it.
/// </summary>
public sealed class DirectImageSource : IRemoteImageSource
{
    private sealed class Waiter
    {
        public EngineObject Owner;
        public Action<List<Texture2D>> OnComplete;
        public Action OnFail;
    }

    private sealed class Pending
    {
        public WebRequest Request;
        public readonly List<Waiter> Waiters = new();
    }

    private readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);

    /// <summary>How many requests were started (a test probe).</summary>
    public int RequestsStarted { get; private set; }

    public int InFlight => pending.Count;

    public void GetImage(string url, EngineObject owner, Action<List<Texture2D>> onComplete, Action onFail)
    {
        if (string.IsNullOrEmpty(url)) { Safe.Run(onFail, "GetImage"); return; }
        if (!pending.TryGetValue(url, out var p))
        {
            p = new Pending();
            pending[url] = p;
            RequestsStarted++;
            p.Request = WebRequests.Get(url);
            p.Request.OnComplete(r => Finish(url, p, r));
        }
        p.Waiters.Add(new Waiter { Owner = owner, OnComplete = onComplete, OnFail = onFail });
    }

    private void Finish(string url, Pending p, WebRequest r)
    {
        // After a cancel, the same URL may have been requested again; the identity check keeps an
        // old request from removing the newer entry.
        if (pending.TryGetValue(url, out var current) && ReferenceEquals(current, p)) pending.Remove(url);
        Texture2D texture = null;
        var ok = r.Succeeded && r.Bytes != null && TextureCodec.TryDecode(r.Bytes, Path.GetFileNameWithoutExtension(url), out texture);
        // Iterates over a copy because a callback may cancel and so change the list. Each waiter
        // gets its own list, but the texture in it is shared.
        foreach (var w in p.Waiters.ToArray())
        {
            // A null owner does not match this pattern, so its callbacks still run.
            if (w.Owner is { IsDestroyed: true }) continue;
            if (ok) Safe.Run(w.OnComplete, new List<Texture2D> { texture }, "GetImage");
            else Safe.Run(w.OnFail, "GetImage");
        }
    }

    /// <summary>
    /// A missing or undecodable picture arrives as a list holding one null through onComplete;
    /// onFail is not used.
    /// </summary>
    public void GetLocalImage(string path, Action<List<Texture2D>> onComplete, Action onFail)
    {
        var bytes = string.IsNullOrEmpty(path) ? null : Resources.LoadBytes(path, ResourceKind.Texture);
        Texture2D texture = null;
        if (bytes != null) TextureCodec.TryDecode(bytes, path, out texture);
        Safe.Run(onComplete, new List<Texture2D> { texture }, "GetLocalImage");
    }

    public void CancelDownload(string url, EngineObject owner)
    {
        if (url == null || !pending.TryGetValue(url, out var p)) return;
        p.Waiters.RemoveAll(w => ReferenceEquals(w.Owner, owner));
        if (p.Waiters.Count > 0) return;
        // Removed before the abort, so a later GetImage for this URL starts a fresh request.
        pending.Remove(url);
        p.Request.Abort();
    }

    public void RemoveReference(EngineObject owner)
    {
        // Requests are left running even with no waiters, and a later GetImage for the same URL
        // can still join one.
        foreach (var p in pending.Values) p.Waiters.RemoveAll(w => ReferenceEquals(w.Owner, owner));
    }
}
