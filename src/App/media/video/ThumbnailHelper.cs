/*
 * Runs one picture cell of the video section: its frame and title colours, its status icons and
 * its tap. SetContentType sets the look, SetThumbnailDetails the title, picture and tap action,
 * and SetVideoDetails the status, after which ShowProgress draws a running download. OnTap runs
 * the stored action directly or once an interstitial closes. The alreadyClicked guard ties these
 * together: OnTap and ShowProgress raise it, ReleaseGuard and SetVideoDetails lower it.
 * VideoPlayerDataManager.AllowDownload selects the mode: when set, the icons follow the cache;
 * otherwise the play picture follows the network.
 */
using System.Collections;
using Ads;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;

namespace BrimLark;

/// <summary>Gallery tile or video thumbnail; only video thumbnails pass the interstitial gate.</summary>
public enum ThumbnailTypes { Gallery = 0, Video = 1 }

/// <summary>The frame picture of one content type.</summary>
public sealed class ThumbnailFrameDetail
{
    /// <summary>
    /// May be null: the halves then keep their sprite and just take the tint.
    /// </summary>
    public Sprite FrameSprite;
    public Color FrameTint = Color.White;
    public VideoContentTypes RelativeContentType;
}

/// <summary>Two looks of one picture: active (current, or playable) and not.</summary>
public sealed class FilmstripThumbnailState
{
    /// <summary>
    /// A null sprite leaves the picture as it is, and the tint alone marks the state.
    /// </summary>
    public Sprite ActiveSprite;
    public Sprite DeactiveSprite;
    public Color ActiveTint = Color.White;
    public Color DeactiveTint = Color.White;
}

/// <summary>
/// One picture of the video section (group tile, grid thumbnail or film-strip item): title, frame,
/// status icons, the radial download progress, the favourite heart, and the tap guard with the ad gate.
/// </summary>
public class ThumbnailHelper : Component
{
    public static readonly Color RhymesTitle = new(1, 0, 0, 1);
    /// <summary>
    /// In bytes this yellow is 255, 235, 4.
    /// </summary>
    public static readonly Color ShowsTitle = new(1, 0.92156863f, 0.015686275f, 1);

    public ThumbnailTypes ThumbnailType;
    /// <summary>
    /// Write through ContentType, whose setter also recolours the title.
    /// </summary>
    private VideoContentTypes contentType;
    public Text TitleText;
    public float ClickResetTime = 1f;
    public CanvasGroup StatusGroup;
    public Image LoaderImage;
    public GameObject PlayPanel;
    public Image PlayImage;
    public GameObject DownloadIcon;
    /// <summary>The tick on a video that is in the cache (download mode).</summary>
    public GameObject DownloadedBadge;
    public Toggle FavToggle;
    public Button Button;
    public GameData.VideoData VideoData;
    /// <summary>
    /// ShowProgress draws nothing while this is false, so it must be set before progress is
    /// reported.
    /// </summary>
    public bool IsDownloading;
    public Action OnDownloadStarts;
    /// <summary>
    /// Receives the fraction from 0 to 1, not the percentage given to ShowProgress.
    /// </summary>
    public Action<float> Downloading;
    public Action<bool> IfDownloading;
    public Action OnDownloadCompleted;
    public Image FrameR;
    public Image FrameL;
    public List<ThumbnailFrameDetail> Frames = new();
    public Image FilmstripState;
    public FilmstripThumbnailState FilmstripSprites = new();
    public FilmstripThumbnailState PlaySprites = new();
    public bool isDownloaded;
    public bool alreadyClicked;
    private Action onClick;

    public VideoContentTypes ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            if (TitleText == null) return;
            // Video titles are white whatever their content; a gallery type other than Rhymes and
            // Shows keeps the present colour.
            if (ThumbnailType == ThumbnailTypes.Video) TitleText.Color = Color.White;
            else if (value == VideoContentTypes.Rhymes) TitleText.Color = RhymesTitle;
            else if (value == VideoContentTypes.Shows) TitleText.Color = ShowsTitle;
        }
    }

    protected override void Awake()
    {
        if (FavToggle != null) FavToggle.GameObject.SetActive(false);
        if (StatusGroup != null)
        {
            // The group stays transparent until SetVideoDetails fades it in with the right icons.
            StatusGroup.Alpha = 0;
            PlayPanel?.SetActive(false);
            DownloadIcon?.SetActive(false);
            DownloadedBadge?.SetActive(false);
            LoaderImage?.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The event is static, so the pair must stay balanced: a cell left subscribed would be kept
    /// alive and called after it was disabled.
    /// </summary>
    protected override void OnEnable() => ZoInternet.statusChanged += NetStatusChange;
    protected override void OnDisable() => ZoInternet.statusChanged -= NetStatusChange;

    public void SetContentType(ThumbnailTypes thumbType, VideoContentTypes type)
    {
        if (FrameR == null || FrameL == null) return;
        // Must precede ContentType, whose setter reads ThumbnailType to choose the title colour.
        ThumbnailType = thumbType;
        ContentType = type;
        foreach (var f in Frames)
        {
            // The loop runs on after a match, so with two entries for one type the later one wins.
            if (f.RelativeContentType != type) continue;
            foreach (var half in new[] { FrameR, FrameL })
            {
                if (f.FrameSprite != null) half.Sprite = f.FrameSprite;
                half.Color = f.FrameTint;
            }
        }
    }

    public void SetThumbnailDetails(string thumbnailName, string thumbnailUrl, Action onInitAction, Action onClickAction)
    {
        onInitAction.SafeInvoke();
        if (TitleText != null) TitleText.Content = thumbnailName ?? "";
        GetComponentInChildren<UIRemoteImage>(true)?.SetUrl(thumbnailUrl, false);
        // Stored rather than added to the button, so that a tap has to go through the guard and
        // the ad gate in OnTap.
        onClick = onClickAction;
        if (Button == null) return;
        // A cell can be filled again; a leftover listener would make one tap count twice.
        Button.OnClick.RemoveAllListeners();
        Button.OnClick.AddListener(OnTap);
    }

    /// <summary>The tap: ignored while guarded or while this video downloads; else through the ad gate for video thumbnails.</summary>
    public void OnTap()
    {
        if (alreadyClicked) return;
        if (ThumbnailType == ThumbnailTypes.Video && VideoData != null && !string.IsNullOrEmpty(VideoData.VideoUrl) &&
            FileManager.IsDownloadInitiated(new List<string> { VideoData.VideoUrl })) return;
        var allowed = AdsCheckManager.Instance != null && AdsCheckManager.Instance.ShowInterestialIfAllowed(ActivityType.VIDEO);
        Log.Info("AdsCheckManager.Instance.ShowInterestialIfAllowed(ActivityType.VIDEO) :: " + (allowed ? "True" : "False"));
        if (allowed && ThumbnailType == ThumbnailTypes.Video && ORXAdsHandler.Instance != null)
        {
            if (VideoPlayerDataManager.Instance != null) VideoPlayerDataManager.Instance.currentInterstitialCount = 0;
            ORXAdsHandler.Instance.ShowInterstitial(() =>
            {
                // The ad may close after the child left the grid: the tapped cell is gone then.
                if (IsDestroyed) return;
                TapAction();
                Log.Info("play video on click------------");
                VideoPlayerDataManager.Instance?.Invoke("ShowBannerAfterAd", () => ORXAdsHandler.Instance?.ShowBanner(), 2f);
            });
        }
        else TapAction();
        // Raised after the action, because SetVideoDetails called from within it would lower the
        // guard again.
        alreadyClicked = true;
        StartRoutine(ReleaseGuard());
    }

    private void TapAction()
    {
        if (VideoPlayerManager.Instance != null) VideoPlayerManager.Instance.bufferTime = 1;
        VideoPlayerDataManager.PlaySound(ActivityFrame.ClickSound);
        onClick.SafeInvoke();
    }

    private IEnumerator ReleaseGuard()
    {
        yield return new WaitForSeconds(ClickResetTime);
        // A visible radial means a download began after the tap, so the guard stays up until
        // SetVideoDetails. With a reset time of 1 s and first progress at 0.4 s, the check at 1 s
        // leaves it raised.
        if (LoaderImage != null && LoaderImage.GameObject.ActiveSelf) yield break;
        alreadyClicked = false;
    }

    /// <summary>
    /// Settles the cell's status and releases the tap guard; call it again when a download ends.
    /// With resetFavoriteButton false the heart keeps its state and listeners.
    /// </summary>
    public void SetVideoDetails(bool downloaded, bool resetFavoriteButton, bool isFavorite, Action<bool> onFavoriteToggle)
    {
        isDownloaded = downloaded;
        if (StatusGroup != null)
        {
            var group = StatusGroup;
            // Stops the fade of an earlier call, so that two tweens do not write the same alpha.
            // The new one ends after 0.3 + 0.5 = 0.8 s.
            Tweens.Kill(group);
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.5f).SetDelay(0.3f).SetTarget(group);
            if (LoaderImage != null)
            {
                LoaderImage.FillAmount = 0;
                // Hiding the radial also re-arms ShowProgress, which takes a hidden radial as the
                // sign of a new download.
                LoaderImage.GameObject.SetActive(false);
            }
            ApplyPlaySprite(true);
            if (!VideoPlayerDataManager.AllowDownload)
            {
                // Replaces the playable look set just above: offline and not downloaded gives the
                // inactive one.
                NetStatusChange(VideoPlayerDataManager.IsOnline());
                PlayPanel?.SetActive(true);
                DownloadIcon?.SetActive(false);
                DownloadedBadge?.SetActive(false);
            }
            else if (downloaded)
            {
                PlayPanel?.SetActive(true);
                DownloadIcon?.SetActive(false);
                DownloadedBadge?.SetActive(true);
                // Also raised for a video already in the cache when the cell is set up, so
                // handlers must not assume that a download has just finished.
                OnDownloadCompleted.SafeInvoke();
                IfDownloading.SafeInvoke(false);
            }
            else
            {
                PlayPanel?.SetActive(false);
                DownloadIcon?.SetActive(true);
                DownloadedBadge?.SetActive(false);
            }
            if (FavToggle != null && resetFavoriteButton)
            {
                // Old handlers go first, since they belong to the earlier video, and the value is
                // set without notice so that showing a stored favourite does not count as a
                // toggle.
                FavToggle.OnValueChanged.RemoveAllListeners();
                FavToggle.SetIsOnWithoutNotify(isFavorite);
                FavToggle.OnValueChanged.AddListener(on =>
                {
                    onFavoriteToggle.SafeInvoke(on);
                    VideoPlayerDataManager.PlaySound("OnArrow");
                });
                FavToggle.GameObject.SetActive(true);
            }
        }
        // Outside the StatusGroup test, so cells without status icons are released too.
        alreadyClicked = false;
    }

    /// <summary>Download progress, 0 to 100: the radial fills and the tap guard stays held.</summary>
    public void ShowProgress(float progress)
    {
        if (!IsDownloading)
        {
            IfDownloading.SafeInvoke(false);
            return;
        }
        if (LoaderImage != null)
        {
            // True on the first progress of a download, so the start callbacks run once and later
            // calls just move the fill.
            if (!LoaderImage.GameObject.ActiveSelf)
            {
                LoaderImage.GameObject.SetActive(true);
                DownloadIcon?.SetActive(false);
                OnDownloadStarts.SafeInvoke();
                IfDownloading.SafeInvoke(true);
            }
            // A progress of 45 fills 0.45 of the radial.
            LoaderImage.FillAmount = progress / 100f;
            Downloading.SafeInvoke(progress / 100f);
        }
        // Raised again on each report, as ReleaseGuard may have lowered it in the meantime when
        // there is no radial.
        alreadyClicked = true;
    }

    public void NetStatusChange(bool online)
    {
        if (VideoPlayerDataManager.AllowDownload) return;
        // A downloaded video stays playable when the network goes away.
        ApplyPlaySprite(online || isDownloaded);
    }

    private void ApplyPlaySprite(bool playable)
    {
        if (PlayImage == null) return;
        var sprite = playable ? PlaySprites.ActiveSprite : PlaySprites.DeactiveSprite;
        if (sprite != null) PlayImage.Sprite = sprite;
        PlayImage.Color = playable ? PlaySprites.ActiveTint : PlaySprites.DeactiveTint;
    }

    public void SetFilmstripState(bool isActive)
    {
        if (FilmstripState == null) return;
        var sprite = isActive ? FilmstripSprites.ActiveSprite : FilmstripSprites.DeactiveSprite;
        if (sprite != null) FilmstripState.Sprite = sprite;
        FilmstripState.Color = isActive ? FilmstripSprites.ActiveTint : FilmstripSprites.DeactiveTint;
    }

    public void SetVideoData(GameData.VideoData vData) => VideoData = vData;

    /// <summary>
    /// Applies the same rule as NetStatusChange, but asks for the network state at the moment of
    /// the call and in both modes.
    /// </summary>
    public bool IsReady() => VideoPlayerDataManager.IsOnline() || isDownloaded;
}
