/*
 * Decides what a tap on a video thumbnail does, and holds the favourites and the shared references
 * the other video classes reach through Instance. VideoItemOnClick tries the cached file first,
 * then a download if the setting allows it, then streaming, and otherwise reports that the device
 * is offline. Playback goes to PlayVideo directly when the player is already open, or to
 * VideoSystem with the list when it is not. File work answers through FileManager callbacks, which
 * may arrive after a thumbnail is gone, so they check it before touching it. Favourites change in
 * memory and in the save data together.
 */
using Ads;
using BrimLark.Engine;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>The two sections of the video gallery.</summary>
public enum VideoContentTypes
{
    Shows = 0,
    Rhymes = 1,
}

/// <summary>
/// The Video scene's hub: the section the wheel chose, the favourites, and the decision a tapped
/// video thumbnail takes (download it, stream it, play the cached file, or say the device is offline).
/// </summary>
public partial class VideoPlayerDataManager : GenericSingleton<VideoPlayerDataManager>
{
    public const string OfflineText = "Seems you are Offline!!\nPlease check your Internet Connection to continue.";
    public const string DownloadInterruptText = "Oops! Download failed, please check your internet connection";
    public const string StorageFullText = "Storage Full!";
    public const string DownloadSound = "OnVideoDownload";
    public const string NoInternetSound = "OnNoInternetConnection";
    public const float ToastSeconds = 4f;

    // Static state goes with the world (tests, restarts).
    static VideoPlayerDataManager() => Runtime.OnReset(() =>
    {
        // Puts back the same values the static fields start with; a new static field that changes
        // at run time needs its line here.
        ContentType = VideoContentTypes.Rhymes;
        IsOnline = DefaultOnline;
    });

    public static VideoContentTypes ContentType = VideoContentTypes.Rhymes;

    /// <summary>
    /// Must stay above IsOnline: static initialisers run in the order they are written, and
    /// IsOnline would otherwise start as null.
    /// </summary>
    private static readonly Func<bool> DefaultOnline = () => ZoInternet.Status;
    /// <summary>The connectivity answer the decision reads (the probe's latest).</summary>
    public static Func<bool> IsOnline = DefaultOnline;

    public override bool IsPersistant => false;

    /// <summary>
    /// Holds the catalogue entries, while the save data holds only their addresses. AddFavoriteTag
    /// admits an address once.
    /// </summary>
    public List<GameData.VideoData> FavoriteVideos = new();
    public UIViewController ViewController;
    public VideoSystemPanel VideoSystem;
    public AudioController AudioController;
    /// <summary>
    /// While this is null, taps and PlayVideo do nothing.
    /// </summary>
    public VideoPlayerManager mediaPlayer;
    public VideoControls Controls;
    public FilmStripController filmStripController;
    /// <summary>
    /// Goes up by one in PlayVideo for each start that finds a player, cached or streamed.
    /// </summary>
    public int currentInterstitialCount;

    /// <summary>
    /// Counts as allowed while no save data can be reached.
    /// </summary>
    public static bool AllowDownload => LocalDataManager.Instance?.SaveData?.AllowDownload ?? true;

    /// <summary>
    /// Silently does nothing while there is no manager or no audio controller.
    /// </summary>
    public static void PlaySound(string tag) => Instance?.AudioController?.TriggerAudio(tag);
    public static void StopSound(string tag) => Instance?.AudioController?.StopAudio(tag);

    // ---- favourites ----

    public bool IsFavorite(string videoUrl) => FavoriteVideos.Any(v => v.VideoUrl == videoUrl);

    public void AddFavoriteTag(GameData.VideoData vData)
    {
        // Keeps addresses unique, so neither the save data nor the analytics gets a second entry
        // for a video already marked.
        if (vData == null || IsFavorite(vData.VideoUrl)) return;
        FavoriteVideos.Add(vData);
        var save = LocalDataManager.Instance.SaveData;
        save.FavoriteVideos.AddFav(vData.VideoUrl);
        LocalDataManager.SaveNow();
        AnalyticsManager.LogVideoFavorited(vData.VideoUrl);
    }

    public void RemoveFavoriteTag(GameData.VideoData vData)
    {
        // Looks up the stored entry by address, because the object passed in may be another
        // instance that Remove would not recognise.
        var found = vData == null ? null : FavoriteVideos.FirstOrDefault(v => v.VideoUrl == vData.VideoUrl);
        if (found == null) return;
        FavoriteVideos.Remove(found);
        LocalDataManager.Instance.SaveData.FavoriteVideos.RemoveFav(vData.VideoUrl);
        LocalDataManager.SaveNow();
    }

    /// <summary>
    /// The favourites present in the catalogue, each once, in catalogue order; saved entries the
    /// catalogue lacks stay saved.
    /// </summary>
    public static List<GameData.VideoData> MatchFavorites(IEnumerable<GameData.VideoData> catalogue, IEnumerable<string> saved)
    {
        // A working copy, since matched addresses are struck off below and the saved list must
        // stay whole. Catalogue A, B, A, C with saved C, A, X gives A, C; X is left over and
        // ignored.
        var left = saved?.ToList() ?? new List<string>();
        var result = new List<GameData.VideoData>();
        foreach (var v in catalogue)
        {
            if (left.Count == 0) break;
            var i = left.IndexOf(v.VideoUrl);
            if (i < 0) continue;
            result.Add(v);
            // Strikes off each copy of the address, so a second appearance in the catalogue finds
            // nothing and is not added again.
            left.RemoveAll(u => u == v.VideoUrl);
        }
        return result;
    }

    /// <summary>
    /// Builds the handler for a thumbnail's favourite switch, bound to this one video.
    /// </summary>
    private Action<bool> FavoriteToggle(GameData.VideoData video) => on =>
    {
        if (on) AddFavoriteTag(video); else RemoveFavoriteTag(video);
    };

    // ---- thumbnails ----

    /// <summary>Binds a thumbnail to its video and re-attaches it to a download of that video still running.</summary>
    public void VideoItemInitialize(GameData.VideoData videoData, ThumbnailHelper thumbnail)
    {
        var isFavourite = IsFavorite(videoData.VideoUrl);
        thumbnail.VideoData = videoData;
        // Cleared first; it is raised again only if a download of this address is under way.
        thumbnail.IsDownloading = false;
        var urls = new List<string> { videoData.VideoUrl };
        if (FileManager.IsDownloadInitiated(urls))
        {
            thumbnail.IsDownloading = true;
            // Asks again for the same address to get this thumbnail's callbacks attached. The
            // failure path is told not to stop the download sound, unlike a download begun by a
            // tap.
            FileManager.GetVideo(_ => Downloaded(thumbnail), this, reason => DownloadFailed(videoData, thumbnail, reason, stopSound: false),
                thumbnail.ShowProgress, false, urls);
        }
        thumbnail.SetVideoDetails(FileManager.IsFileDownloaded(videoData.VideoUrl), true, isFavourite, FavoriteToggle(videoData));
    }

    private static void Downloaded(ThumbnailHelper thumbnail)
    {
        // The grid or strip may have been rebuilt while the download ran, so the thumbnail can be
        // gone by now.
        if (thumbnail == null || thumbnail.IsDestroyed) return;
        thumbnail.IsDownloading = false;
        thumbnail.SetVideoDetails(true, false, false, null);
    }

    /// <summary>The play decision of a tapped video thumbnail (by download setting, cache and connectivity).</summary>
    public void VideoItemOnClick(GameData.VideoData videoData, ThumbnailHelper thumbnail, List<GameData.VideoData> containingVideoDatas,
        Action extraActionOnDownload, Action extrActionOnPlay, bool sameWindow)
    {
        if (mediaPlayer == null || videoData == null) return;
        if (thumbnail != null) thumbnail.IsDownloading = false;
        // The cache is asked before the setting and the connection, so a downloaded video plays in
        // either mode and without a network.
        var cached = FileManager.IsFileDownloaded(videoData.VideoUrl);
        if (cached)
        {
            // Set before playback starts, because PlayVideo does not touch it and the player's
            // buffering check and error message depend on it.
            mediaPlayer.offlineVideo = true;
            PlayOfflineVideo(videoData, thumbnail, containingVideoDatas, sameWindow);
            extrActionOnPlay.SafeInvoke();
            return;
        }
        var online = IsOnline();
        if (AllowDownload)
        {
            // Heard only for taps outside the open player. Being offline does not stop the
            // request; the failure callback deals with it.
            if (online && !sameWindow) PlaySound(DownloadSound);
            Download(videoData, thumbnail, extraActionOnDownload);
            // Returns without the play action, since nothing is playing yet. Once the file is
            // cached, another tap takes the branch above.
            return;
        }
        if (online)
        {
            mediaPlayer.offlineVideo = false;
            // Checked before the player gets the address. A refusal shows the message and skips
            // the play action, so the strip does not move to that video.
            if (!IsAllowedVideoUrl(videoData.VideoUrl))
            {
                ActivityFrame.ShowToast(VideoPlayerManager.TechnicalToastTag, VideoPlayerManager.TechnicalToastText, ToastSeconds);
                return;
            }
            if (sameWindow) PlayVideo(videoData.VideoUrl);
            else VideoSystem?.ReadyVideoPlayer(videoData.VideoUrl, containingVideoDatas, videoData);
        }
        else
        {
            PlaySound(NoInternetSound);
            UIToastNotification.Instance?.TriggerToast(OfflineText, ToastSeconds);
        }
        // Runs after the offline notice as well. On the strip it calls Highlight, which leaves a
        // video that is not downloaded unmarked while offline.
        extrActionOnPlay.SafeInvoke();
    }

    /// <summary>Only web addresses come from the catalogue; anything else is refused.</summary>
    public static bool IsAllowedVideoUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    private void Download(GameData.VideoData videoData, ThumbnailHelper thumbnail, Action extraActionOnDownload)
    {
        if (thumbnail != null) thumbnail.IsDownloading = true;
        var urls = new List<string> { videoData.VideoUrl };
        if (!IsAllowedVideoUrl(videoData.VideoUrl))
        {
            // A refused address takes the same path as a failed download, so the busy state set
            // above is cleared there.
            DownloadFailed(videoData, thumbnail, EFailureReason.TECHNICAL, stopSound: true);
            return;
        }
        FileManager.GetVideo(_ =>
            {
                // The thumbnail comes first, then the caller's own action, then the panel's
                // rebuild, which has the last word on the cached list. The last two run even if
                // the thumbnail is gone.
                Downloaded(thumbnail);
                extraActionOnDownload.SafeInvoke();
                VideoSystem?.VideoPanel?.RefreshDownloadCache();
            }, this, reason => DownloadFailed(videoData, thumbnail, reason, stopSound: true),
            p => { if (thumbnail != null && !thumbnail.IsDestroyed) thumbnail.ShowProgress(p); }, false, urls);
    }

    private void DownloadFailed(GameData.VideoData videoData, ThumbnailHelper thumbnail, EFailureReason reason, bool stopSound)
    {
        // Picks only the message and sound. A reason without a case shows nothing but still goes
        // through the clean-up below.
        switch (reason)
        {
            case EFailureReason.TECHNICAL:
                ActivityFrame.ShowToast(VideoPlayerManager.TechnicalToastTag, VideoPlayerManager.TechnicalToastText, ToastSeconds);
                break;
            case EFailureReason.STORAGEFULL:
                ActivityFrame.ShowToast("OnStorageFull", StorageFullText, ToastSeconds);
                break;
            case EFailureReason.INTERNETCONNECTION:
                ActivityFrame.ShowToast("OnDownloadInterrupt", DownloadInterruptText, ToastSeconds);
                // Stopped before the other sound starts, so the two do not overlap.
                if (stopSound) StopSound(DownloadSound);
                PlaySound(NoInternetSound);
                break;
        }
        // Done before the thumbnail check, so whatever is stored for the address is removed even
        // when the thumbnail no longer exists.
        FileManager.RemoveFile(videoData.VideoUrl);
        if (thumbnail == null || thumbnail.IsDestroyed) return;
        thumbnail.IsDownloading = false;
        thumbnail.SetVideoDetails(false, false, false, null);
    }

    public void PlayOfflineVideo(GameData.VideoData videoData, ThumbnailHelper thumbnail, List<GameData.VideoData> containingVideoDatas, bool sameWindow)
    {
        FileManager.GetVideo(paths =>
        {
            var path = paths is { Count: > 0 } ? paths[0] : null;
            // Leaves before Stop is called, so a missing file does not interrupt the video now
            // playing.
            if (string.IsNullOrEmpty(path)) return;
            if (thumbnail != null && !thumbnail.IsDestroyed) thumbnail.SetVideoDetails(true, false, false, null);
            mediaPlayer?.Stop();
            // The same window means the player is open and can be given the path at once;
            // otherwise VideoSystem gets the path with the list and the video it belongs to.
            if (sameWindow) PlayVideo(path);
            else VideoSystem?.ReadyVideoPlayer(path, containingVideoDatas, videoData);
        }, this, null, null, true, new List<string> { videoData.VideoUrl });
    }

    /// <summary>Starts a path or address in the open player, counted and reported once per start.</summary>
    public void PlayVideo(string videoUrl)
    {
        if (mediaPlayer == null) return;
        // Clears the buffering panel of the previous video and stops it before the new path is
        // set; SetVideoPath then opens and plays. Callers set offlineVideo beforehand.
        mediaPlayer.ToggleBuffer(false);
        mediaPlayer.Stop();
        mediaPlayer.SetVideoPath(videoUrl);
        currentInterstitialCount += 1;
        // A failure to report is only logged, so it cannot keep the counters below from running.
        try { AppServices.BackendAnalytics?.LogEvent("Video Started"); }
        catch (Exception ex) { Log.Info("video start not sent: " + ex.Message); }
        AnalyticsManager.IncrementVideoPlayed();
        AnalyticsManager.LogVideoCategory(ContentType.ToString());
    }
}
