using Ads;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Remote images through the download cache. Cancelling releases only the asking owner; the batch
/// itself is cancelled only when no other owner still waits for it.
/// </summary>
public sealed class FileManagerImageSource : IRemoteImageSource
{
    public void GetImage(string url, EngineObject owner, Action<List<Texture2D>> onComplete, Action onFail) =>
        FileManager.GetImage(onComplete, owner, _ => onFail?.Invoke(), null, true, new List<string> { url });

    public void GetLocalImage(string path, Action<List<Texture2D>> onComplete, Action onFail) =>
        FileManager.GetLocalImage(onComplete, _ => onFail?.Invoke(), new List<string> { path });

    public void CancelDownload(string url, EngineObject owner)
    {
        var urls = new List<string> { url };
        var id = FileManager.BatchId(urls);
        if (id == null || !FileManager.CurrentDownloads.TryGetValue(id, out var batch)) return;
        FileManager.RemoveReference(owner, batch);
        var others = batch.Subscriptions.Any(s => s.OnComplete != null || s.OnFail != null);
        if (!others) FileManager.CancelDownload(urls);
    }

    public void RemoveReference(EngineObject owner) => FileManager.RemoveReference(owner);
}

/// <summary>Start-up wiring of remote images to the app's download cache and connectivity check.</summary>
public static class RemoteImageWiring
{
    /// <summary>
    /// Pictures through the download cache; <see cref="ZoInternet.statusChanged"/> drives the retries.
    /// Safe to call again (once per world: a reset of the connectivity state drops its subscribers).
    /// </summary>
    public static void UseAppServices()
    {
        RemoteImageSources.Current = new FileManagerImageSource();
        ZoInternet.statusChanged -= RemoteImageConnectivity.Raise;
        ZoInternet.statusChanged += RemoteImageConnectivity.Raise;
    }
}
