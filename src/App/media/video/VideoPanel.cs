/*
 * Runs the player screen: it builds a strip of thumbnails for a list of related videos, marks the
 * current one and works out where a step forward or back leads. FillFilmstrip stores the list and
 * the current video, builds the strip, starts playback through VideoPlayerDataManager and then
 * scrolls. Two positions are kept side by side: _currentVideoIndex in the related list, set by
 * Highlight, and _downloadVideoIndex in the list of cached videos, set by
 * OrganiseDownloadVideoCache. The AllowDownload setting picks which of them JumpVideo steps from,
 * so code that changes the current video in download mode has to update both.
 */
using System.Collections;
using System.Numerics;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;

namespace BrimLark;

/// <summary>A video of the related list that is in the cache, with the index of its first entry in that list.</summary>
public sealed class DownloadedVideos
{
    public GameData.VideoData DownloadedVideo;
    /// <summary>
    /// Sort key that keeps the cached videos in the order of the related list. It is looked up by
    /// address, so entries with the same address share the index of the first.
    /// </summary>
    public int GlobalIndex;
}

/// <summary>
/// The player over the grid: the picture, the film strip of the related videos, next and previous
/// (only downloaded videos in download mode, every video when streaming), autoplay, back to the grid.
/// </summary>
public class VideoPanel : UIPanel
{
    public const float BannerTop = -190f;
    public static readonly Vector3 BackWithBanner = new(-935, 910, 0);
    public static readonly Vector3 BackWithoutBanner = new(-1005, 1000, 0);

    public RectTransform FilmStripContent;
    public ScrollRect FilmStripScroll;
    public VideoControls _controls;
    public FilmStripController filmStripController;
    public List<GameData.VideoData> _relatedVideos = new();
    public GameData.VideoData _currentVideoData = new();
    /// <summary>
    /// Position in the related list, or -1 when the current video is null or its address is not in
    /// the list.
    /// </summary>
    public int _currentVideoIndex;
    public List<DownloadedVideos> _downloadedVideos = new();
    /// <summary>
    /// Position in _downloadedVideos, or -1 when there is no current address or that video is not
    /// in the cache.
    /// </summary>
    public int _downloadVideoIndex;
    public bool _autoplay;
    public RectTransform rawImage;
    public RectTransform backButton;
    /// <summary>The layout values asked for (top offset of the picture, position of the back button).</summary>
    public float PictureTopOffset;
    public Vector3 BackButtonPosition = BackWithoutBanner;
    /// <summary>
    /// Makes one strip item under the given parent. Without a factory, or when it returns null, the
    /// entry gets no item.
    /// </summary>
    public Func<Transform, ThumbnailHelper> FilmstripThumbnailTemplate;
    public List<ThumbnailHelper> FilmStripItems = new();
    public Vector2 StripItemSize = new(200, 140);

    /// <summary>
    /// Raised by OfferInterstitial and lowered by ActivatePanel or PressBack. VideoPlayerManager
    /// reads it so that a video failing or ending before the panel is active still leads back.
    /// </summary>
    public bool IsOpening { get; private set; }
    public int RelatedCount => _relatedVideos.Count;
    /// <summary>Next and previous have somewhere to go.</summary>
    public bool CanStep => VideoPlayerDataManager.AllowDownload ? _downloadedVideos.Count > 0 : _relatedVideos.Count > 0;

    private static VideoPlayerDataManager Data => VideoPlayerDataManager.Instance;

    public override void OnCreated()
    {
        isActiveOnStart = false;
        base.OnCreated();
    }

    public override void ActivatePanel(bool quick)
    {
        IsOpening = false;
        _downloadVideoIndex = 0;
        OrganiseDownloadVideoCache(_currentVideoData);
        _autoplay = LocalDataManager.Instance?.SaveData?.Autoplay ?? false;
        // References assigned beforehand win; the hub only fills the ones still null.
        _controls ??= Data?.Controls;
        filmStripController ??= Data?.filmStripController;
        _controls?.SetControlBar(true);
        filmStripController?.SetControlBar(true);
        // Set before the base activation, and by assignment, so opening the panel again replaces
        // the callback instead of stacking a second one.
        CallBackOnPanelDeactivate = () =>
        {
            Data?.mediaPlayer?.Stop();
            VideoPlayerDataManager.PlaySound("BackgroundMusic");
        };
        base.ActivatePanel(quick);
    }

    public void OfferInterstitial()
    {
        IsOpening = true;
        var allowed = AdsCheckManager.Instance != null && AdsCheckManager.Instance.ShowInterestialIfAllowed(ActivityType.VIDEO);
        // The banner is requested one second after the interstitial reports back. The delay is an
        // Invoke on this panel, so the CancelInvoke in PressBack drops it when the user leaves
        // first.
        if (allowed && ORXAdsHandler.Instance != null)
            ORXAdsHandler.Instance.ShowInterstitial(() => Invoke("BannerAfterAd", () => AdsCheckManager.Instance?.ShowBannerIfAllowed(), 1f));
    }

    public IEnumerator FillFilmstrip(string videoUrl, List<GameData.VideoData> relatedVideos, GameData.VideoData currentVideoData)
    {
        ClearStrip();
        yield return WaitForEndOfFrame.Instance;
        _currentVideoData = currentVideoData;
        _relatedVideos = relatedVideos ?? new List<GameData.VideoData>();
        // Has to follow the assignment of _relatedVideos, because the index is only valid for the
        // list now on the strip.
        _currentVideoIndex = IndexOf(_relatedVideos, currentVideoData);
        PopulateFilmstrip();
        yield return WaitForEndOfFrame.Instance;
        Data?.PlayVideo(videoUrl);
        yield return new WaitForSeconds(0.5f);
        ScrollToIndex(_currentVideoIndex, 3);
    }

    private void ClearStrip()
    {
        foreach (var t in FilmStripItems) if (t != null) Destroy(t.GameObject);
        FilmStripItems.Clear();
    }

    /// <summary>
    /// Compares addresses rather than objects, so another instance of the same video is found too.
    /// The first match wins.
    /// </summary>
    private static int IndexOf(List<GameData.VideoData> list, GameData.VideoData video) =>
        video == null ? -1 : list.FindIndex(v => v.VideoUrl == video.VideoUrl);

    private void PopulateFilmstrip()
    {
        RebuildDownloaded();
        var data = Data;
        for (var i = 0; i < _relatedVideos.Count; i++)
        {
            // Declared inside the loop, as is the item, so each callback below keeps its own pair.
            // Item i starts at 16 + i * 216 with the default size: index 2 sits at 448.
            var video = _relatedVideos[i];
            var item = FilmstripThumbnailTemplate?.Invoke(FilmStripContent);
            // A skipped item leaves its place empty, since positions come from i and not from the
            // number of items made.
            if (item == null) continue;
            ((RectTransform)item.Transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
                new Vector2(16 + i * (StripItemSize.X + 16), 0), StripItemSize);
            FilmStripItems.Add(item);
            // Without a current address each item gets the current look; otherwise the items whose
            // address matches do.
            var current = _currentVideoData == null || string.IsNullOrEmpty(_currentVideoData.VideoUrl) || video.VideoUrl == _currentVideoData.VideoUrl;
            Mark(item, current);
            item.VideoData = video;
            if (data != null)
                item.SetVideoDetails(FileManager.IsFileDownloaded(video.VideoUrl), true, data.IsFavorite(video.VideoUrl), on =>
                {
                    if (on) data.AddFavoriteTag(video); else data.RemoveFavoriteTag(video);
                });
            item.SetContentType(ThumbnailTypes.Video, VideoPlayerDataManager.ContentType);
            item.SetThumbnailDetails(video.VideoName, video.ThumbnailUrl, () => data?.VideoItemInitialize(video, item),
                () => data?.VideoItemOnClick(video, item, _relatedVideos,
                    () =>
                    {
                        // Added at once so the index below can be worked out. After this callback
                        // the hub calls RefreshDownloadCache on its panel, which rebuilds the list
                        // from the cache, so the entry is not kept twice there.
                        _downloadedVideos.Add(new DownloadedVideos { DownloadedVideo = video, GlobalIndex = IndexOf(_relatedVideos, video) });
                        OrganiseDownloadVideoCache(_currentVideoData);
                    },
                    () =>
                    {
                        // Highlight must come first: it sets _currentVideoData, which the next
                        // line uses to find the position among the cached videos.
                        Highlight(_relatedVideos, video);
                        OrganiseDownloadVideoCache(_currentVideoData);
                    }, true));
        }
        // One gap of 16 plus 216 for each video at the default size: 10 videos give 2176.
        // ScrollToIndex relies on this width for its limits.
        if (FilmStripContent != null) FilmStripContent.SizeDelta = new Vector2(16 + _relatedVideos.Count * (StripItemSize.X + 16), FilmStripContent.SizeDelta.Y);
        OrganiseDownloadVideoCache(_currentVideoData);
    }

    private static void Mark(ThumbnailHelper item, bool current)
    {
        // Stops a scale change still running on this item, so that two of them do not pull it to
        // different sizes. SetTarget below is what lets this call find it.
        Tweens.Kill(item.Transform);
        var s = current ? 1f : 0.9f;
        item.Transform.ScaleTo(new Vector3(s, s, 1), 0.3f).SetTarget(item.Transform);
        item.SetFilmstripState(current);
    }

    private void RebuildDownloaded()
    {
        _downloadedVideos.Clear();
        for (var i = 0; i < _relatedVideos.Count; i++)
            if (FileManager.IsFileDownloaded(_relatedVideos[i].VideoUrl))
                _downloadedVideos.Add(new DownloadedVideos { DownloadedVideo = _relatedVideos[i], GlobalIndex = IndexOf(_relatedVideos, _relatedVideos[i]) });
    }

    /// <summary>
    /// Call after the cache has changed. The list is built anew from the files present, then sorted
    /// and the current position found again.
    /// </summary>
    public void RefreshDownloadCache()
    {
        RebuildDownloaded();
        OrganiseDownloadVideoCache(_currentVideoData);
    }

    public void OrganiseDownloadVideoCache(GameData.VideoData current)
    {
        // Sorting comes first because the index below counts in the sorted list. With A, B, C
        // related and A, C cached, the keys are 0 and 2: current C gives 1, current B gives -1.
        _downloadedVideos = _downloadedVideos.OrderBy(d => d.GlobalIndex).ToList();
        _downloadVideoIndex = current == null || string.IsNullOrEmpty(current.VideoUrl)
            ? -1
            : _downloadedVideos.FindIndex(d => d.DownloadedVideo.VideoUrl == current.VideoUrl);
    }

    public void Highlight(List<GameData.VideoData> relatedVideoData, GameData.VideoData currentVideoData)
    {
        if (currentVideoData == null) return;
        var online = VideoPlayerDataManager.IsOnline();
        foreach (var item in FilmStripItems)
        {
            if (item == null || item.VideoData == null) continue;
            // Offline, a video that is not downloaded is left unmarked even if it is the one
            // chosen, yet it still becomes the current video below.
            Mark(item, item.VideoData.VideoUrl == currentVideoData.VideoUrl && (online || item.isDownloaded));
        }
        _currentVideoData = currentVideoData;
        _currentVideoIndex = IndexOf(relatedVideoData ?? _relatedVideos, currentVideoData);
        var count = _relatedVideos.Count;
        // Long lists get more time for a full-length scroll. The division is whole: 99 videos give
        // 3 seconds, 250 give 5 * 2 = 10.
        ScrollToIndex(_currentVideoIndex, count < 100 ? 3 : 5 * (count / 100));
    }

    /// <summary>Centres strip item <paramref name="index"/>; a move over the whole strip would take <paramref name="maxDuration"/>.</summary>
    public void ScrollToIndex(int index, float maxDuration)
    {
        if (FilmStripContent == null || FilmStripScroll == null || index < 0) return;
        var viewport = FilmStripScroll.Viewport != null ? FilmStripScroll.Viewport.Rect.Width : 0;
        var step = StripItemSize.X + 16;
        // Puts the middle of the item at the middle of the viewport. Index 5 in a viewport of 1000
        // gives 16 + 1080 + 100 - 500 = 696; with 10 videos the limit is 2176 - 1000 = 1176, so
        // the content moves to -696.
        var centre = 16 + index * step + StripItemSize.X / 2 - viewport / 2;
        var max = MathF.Max(0, FilmStripContent.SizeDelta.X - viewport);
        var target = -Math.Clamp(centre, 0, max);
        // Stopped before AnchoredX is read, so the distance is measured from where the strip
        // really halts.
        Tweens.Kill(FilmStripContent);
        var size = MathF.Max(1, FilmStripContent.SizeDelta.X);
        // Speed stays even: the time is the share of the strip width to cover. From 0 to -696 over
        // 2176 with a maximum of 3 takes about 0.96 seconds.
        var duration = MathF.Abs(FilmStripContent.AnchoredX - target) * maxDuration / size;
        if (duration <= 0) FilmStripContent.AnchoredX = target;
        else FilmStripContent.AnchorPosXTo(target, duration).SetEase(Ease.InOutSine).SetTarget(FilmStripContent);
    }

    public void NextVideo()
    {
        if (VideoPlayerManager.Instance != null) VideoPlayerManager.Instance.bufferTime = 1;
        JumpToVideoBy(1);
    }

    public void PreviousVideo()
    {
        if (VideoPlayerManager.Instance != null) VideoPlayerManager.Instance.bufferTime = 1;
        JumpToVideoBy(-1);
    }

    public void JumpToVideoBy(int value)
    {
        // The layout is settled and the ad question asked before the jump; the interstitial itself
        // is requested only after the next video has been chosen.
        SetProperties();
        var allowed = AdsCheckManager.Instance != null && AdsCheckManager.Instance.ShowInterestialIfAllowed(ActivityType.VIDEO);
        JumpVideo(value);
        if (allowed && ORXAdsHandler.Instance != null)
            ORXAdsHandler.Instance.ShowInterstitial(() => Invoke("BannerAfterAd", () => AdsCheckManager.Instance?.ShowBannerIfAllowed(), 1f));
    }

    /// <summary>Index <paramref name="index"/> + <paramref name="step"/> wrapped into a list of <paramref name="count"/> (-1 counts as before the first); -1 for an empty list.</summary>
    public static int JumpBy(int index, int step, int count)
    {
        if (count <= 0) return -1;
        // The remainder in C# keeps the sign, hence the correction below. With 5 entries, 4 + 1
        // gives 0, 0 - 1 gives -1 and so 4, and -1 + 1 gives 0.
        var j = (index + step) % count;
        return j < 0 ? j + count : j;
    }

    public void JumpVideo(int jumpIndex)
    {
        var data = Data;
        if (data == null) return;
        if (VideoPlayerDataManager.AllowDownload)
        {
            // A step back from "no position" is counted from 0 so that it lands on the last entry:
            // with 5 entries 0 - 1 gives 4, while -1 - 1 would give 3.
            var j = JumpBy(_downloadVideoIndex < 0 && jumpIndex < 0 ? 0 : _downloadVideoIndex, jumpIndex, _downloadedVideos.Count);
            if (j < 0) return;
            var next = _downloadedVideos[j].DownloadedVideo;
            _currentVideoData = next;
            // Set here because Highlight updates only the position in the related list.
            _downloadVideoIndex = _downloadedVideos.FindIndex(d => d.DownloadedVideo.VideoUrl == next.VideoUrl);
            Highlight(_relatedVideos, next);
            data.mediaPlayer.offlineVideo = true;
            data.PlayOfflineVideo(next, null, _relatedVideos, true);
            return;
        }
        var k = JumpBy(_currentVideoIndex < 0 && jumpIndex < 0 ? 0 : _currentVideoIndex, jumpIndex, _relatedVideos.Count);
        if (k < 0) return;
        var video = _relatedVideos[k];
        // A cached file is preferred when streaming too, and needs no connection.
        if (FileManager.IsFileDownloaded(video.VideoUrl))
        {
            FileManager.GetVideo(paths =>
            {
                var path = paths is { Count: > 0 } ? paths[0] : null;
                // Without a path nothing changes: highlight, current video and running playback
                // stay as they were.
                if (string.IsNullOrEmpty(path)) return;
                Highlight(_relatedVideos, video);
                data.mediaPlayer.offlineVideo = true;
                data.PlayVideo(path);
            }, this, null, null, true, new List<string> { video.VideoUrl });
        }
        else
        {
            Highlight(_relatedVideos, video);
            data.mediaPlayer.offlineVideo = false;
            data.PlayVideo(video.VideoUrl);
        }
    }

    /// <summary>Room for the banner when ads may show.</summary>
    public void SetProperties()
    {
        var ads = AdsCheckManager.Instance != null && AdsCheckManager.Instance.CheckConditions();
        PictureTopOffset = ads ? BannerTop : 0;
        BackButtonPosition = ads ? BackWithBanner : BackWithoutBanner;
        // Only the vertical offsets change; the horizontal ones are read back and kept.
        if (rawImage != null) rawImage.OffsetMax = new Vector2(rawImage.OffsetMax.X, ads ? -60 : 0);
        if (rawImage != null) rawImage.OffsetMin = new Vector2(rawImage.OffsetMin.X, ads ? 50 : 0);
    }

    /// <summary>Back to the grid; the player stops at once so a grid tap is not taken for a running video.</summary>
    public override void PressBack()
    {
        IsOpening = false;
        CancelInvoke();
        Data?.mediaPlayer?.Stop();
        // Cancels a player opening still waiting on its timer, which would otherwise bring the
        // player up after the user has left.
        Data?.VideoSystem?.CancelInvoke("ShowPlayer");
        // While still opening, this panel is not the active one, so stepping back here would leave
        // another screen.
        if (IsPanelActive) UIViewController.Instance?.Back();
        ORXAdsHandler.Instance?.HideBanner();
    }
}
