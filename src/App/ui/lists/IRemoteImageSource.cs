using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Where remote images get their pictures: the download cache in the app, a plain loader until
/// then. Callbacks run on the main thread; a failure carries no reason (the image only logs it).
/// </summary>
public interface IRemoteImageSource
{
    /// <summary>Fetches one picture by URL for <paramref name="owner"/>.</summary>
    void GetImage(string url, EngineObject owner, Action<List<Texture2D>> onComplete, Action onFail);

    /// <summary>Reads one built-in picture by resource path (a missing one arrives as an empty entry).</summary>
    void GetLocalImage(string path, Action<List<Texture2D>> onComplete, Action onFail);

    /// <summary>
    /// <paramref name="owner"/> no longer waits for <paramref name="url"/>: its callbacks are dropped,
    /// and the download itself stops only when no other owner waits for it.
    /// </summary>
    void CancelDownload(string url, EngineObject owner);

    /// <summary>Drops every callback of <paramref name="owner"/>; its downloads carry on for the others (and the cache).</summary>
    void RemoveReference(EngineObject owner);
}

/// <summary>The source remote images use: the download cache unless start-up (or a test) sets another.</summary>
public static class RemoteImageSources
{
    private static IRemoteImageSource current;

    public static IRemoteImageSource Current
    {
        get => current ??= new FileManagerImageSource();
        set => current = value;
    }
}

/// <summary>
/// The connectivity event remote images listen to. The connectivity check raises it on every change
/// of its answer; handlers whose owner was destroyed are dropped.
/// </summary>
public static class RemoteImageConnectivity
{
    private static readonly List<Action<bool>> handlers = new();

    public static event Action<bool> StatusChanged
    {
        add { if (value != null && !handlers.Contains(value)) handlers.Add(value); }
        remove { handlers.Remove(value); }
    }

    public static int HandlerCount => handlers.Count;

    public static void Raise(bool online)
    {
        foreach (var h in handlers.ToArray())
        {
            if (DelegateOwner.IsGone(h)) { handlers.Remove(h); continue; }
            Safe.Run(h, online, "RemoteImageConnectivity.StatusChanged");
        }
    }
}
