/*
 * Runs the Video scene from catalogue to player. VideoSystemPanel loads the chosen section once,
 * waits for the group pictures and hands the groups to GalleryPanel, which makes a tile for each.
 * A tile, or the New or Favourites tab, leads to InstantiateVideoObjects, which refills the one
 * shared grid and activates VideoGridPanel. Activating the grid in turn refreshes the cells'
 * download and favourite state through a callback set in GalleryPanel.OnEnable. Favourites are
 * held by VideoPlayerDataManager and matched against allVideoData, so that list has to be filled
 * first.
 */
using System.Collections;
using System.Numerics;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The Video scene's root: counts the first visit, reads the catalogue of the chosen section,
/// prefetches the group pictures and opens the gallery; owns the scene's one back route
/// (player → grid, grid → main menu, gallery → main menu with the time spent).
/// </summary>
public class VideoSystemPanel : UIPanel
{
    public VideoPanel VideoPanel;
    public GalleryPanel GalleryPanel;
    /// <summary>
    /// A separate list, but its group objects are those of Collection; GalleryPanel copies them
    /// before changing anything.
    /// </summary>
    public List<GameData.VideoGroup> VideoGroups = new();
    /// <summary>
    /// Null when no catalogue could be read.
    /// </summary>
    public GameData.VideoCollection Collection;
    public AudioController Audio;

    /// <summary>
    /// Made in OnCreated, or in OnEnable if it is still missing by then. GalleryPanel.PressBack
    /// uses it to report the time spent.
    /// </summary>
    public ActivityFrame Frame { get; private set; }
    /// <summary>
    /// Set by the first GetGalleryDetails and not reset, so the catalogue is loaded once per panel
    /// instance.
    /// </summary>
    private bool requested;

    public override void OnCreated()
    {
        // Made before the base call, so whatever the base triggers already finds a frame.
        Frame = new ActivityFrame(this, ActivitySceneInfo.Video);
        base.OnCreated();
    }

    protected override void OnEnable()
    {
        Frame ??= new ActivityFrame(this, ActivitySceneInfo.Video);
        // Handed over here and not in OnCreated, because VideoScene.Build assigns Audio after the
        // component has been added.
        Frame.Audio = Audio;
        Frame.Shown(PressBackRoute);
    }

    protected override void OnDisable()
    {
        Frame.Hidden();
        // Takes down the banner that AddVideosToGallery put up, however the panel comes to be
        // disabled.
        ActivityFrame.HideBanner();
    }

    protected override void Start()
    {
        Frame.Started();
        GetGalleryDetails();
    }

    /// <summary>The catalogue of the chosen section, its group pictures fetched in one batch, then the gallery.</summary>
    public void GetGalleryDetails()
    {
        if (requested) return;
        requested = true;
        // Each way out of this method has its own StopLoader: no catalogue, no pictures, batch
        // done and batch failed. A new exit needs one as well, or the loader stays up.
        Frame.StartLoader();
        Collection = LocalDataManager.GetConfig<GameData.VideoCollection>(EConfigFileName.Video);
        if (Collection == null)
        {
            // Nothing cached to show: an empty gallery and a word, never a stuck loader.
            Frame.StopLoader();
            ActivityFrame.ShowToast(ActivityFrame.FetchFailureTag, ActivityFrame.FetchFailureText, ActivityFrame.FetchFailureSeconds);
            AddVideosToGallery(new List<GameData.VideoGroup>());
            return;
        }
        // A section other than Shows falls back to Rhymes.
        var groups = VideoPlayerDataManager.ContentType == VideoContentTypes.Shows ? Collection.Shows : Collection.Rhymes;
        VideoGroups = new List<GameData.VideoGroup>(groups ?? new List<GameData.VideoGroup>());
        // A group without a picture address is left out of the batch but still gets its tile.
        var urls = VideoGroups.Select(g => g.GroupThumbnail).Where(u => !string.IsNullOrEmpty(u)).ToList();
        if (urls.Count == 0)
        {
            Frame.StopLoader();
            AddVideosToGallery(VideoGroups);
            return;
        }
        // The first callback handles success, the second failure. Both open the gallery with the
        // same groups, so missing pictures delay the gallery but do not block it.
        FileManager.GetImage(_ =>
        {
            Log.Info("All Images Downloaded");
            Frame.StopLoader();
            AddVideosToGallery(VideoGroups);
        }, this, _ =>
        {
            Log.Info("Batch Download Failed");
            Frame.StopLoader();
            AddVideosToGallery(VideoGroups);
        }, null, true, urls);
    }

    public void AddVideosToGallery(List<GameData.VideoGroup> inVideoGroups)
    {
        // Checked before the banner, so without a gallery nothing appears at all.
        if (GalleryPanel == null) return;
        ORXAdsHandler.Instance?.ShowBanner();
        Log.Info("Gallery panel opened 1");
        UIViewController.Instance.Activate(GalleryPanel, UIType.BaseView);
        // The routine runs on this panel and waits 0.3 seconds before it fills the gallery
        // activated just above.
        StartRoutine(GalleryPanel.PopulateGallery(inVideoGroups));
    }

    /// <summary>Opens the player on a video of <paramref name="relatedVideos"/>.</summary>
    public void ReadyVideoPlayer(string videoUrl, List<GameData.VideoData> relatedVideos, GameData.VideoData currenVideoData)
    {
        if (VideoPanel == null) return;
        VideoPanel.RefreshDownloadCache();
        var player = VideoPlayerDataManager.Instance?.mediaPlayer;
        // A tap while a video is already playing is dropped here, before the strip, the music or
        // the panel are touched; the download cache has been refreshed by then.
        if (player == null || player.IsVideoPlaying()) return;
        StartRoutine(VideoPanel.FillFilmstrip(videoUrl, relatedVideos, currenVideoData));
        // The strip starts filling now and the panel appears half a second later. The calls below
        // do not wait for that delay.
        Invoke("ShowPlayer", () => UIViewController.Instance.Activate(VideoPanel, UIType.NormalView), 0.5f);
        VideoPlayerDataManager.StopSound("BackgroundMusic");
        VideoPanel.SetProperties();
        VideoPanel.OfferInterstitial();
    }

    /// <summary>Back, hardware or on screen, goes to the top view's own back.</summary>
    public void PressBackRoute()
    {
        if (ActivityFrame.IsLeaving) return;
        // The topmost view is asked first. IsOpening is tested too, so a back press goes to the
        // player even before its panel counts as active. If the grid were tested first while still
        // active beneath the player, back would leave the scene instead of closing the video.
        if (VideoPanel != null && (VideoPanel.IsPanelActive || VideoPanel.IsOpening)) VideoPanel.PressBack();
        else if (GalleryPanel?.VideoGridPanel != null && GalleryPanel.VideoGridPanel.IsPanelActive) GalleryPanel.VideoGridPanel.PressBack();
        else GalleryPanel?.PressBack();
    }
}

/// <summary>The grid of one group's videos (or the New or Favourite videos); back from it leaves the scene.</summary>
public class VideoGridPanel : UIPanel
{
    public override void OnCreated()
    {
        // Set before the base call, so the base sees the panel as closed at start; it opens when
        // InstantiateVideoObjects activates it.
        isActiveOnStart = false;
        base.OnCreated();
    }

    public override void PressBack()
    {
        // Leaving has already begun, so a second press must not load the menu again.
        if (ActivityFrame.IsLeaving) return;
        ActivityFrame.HideBanner();
        UISceneLoader.Instance?.LoadScene(EScenes.MainMenu.GetDescription(), true);
    }
}

/// <summary>
/// The gallery of group tiles, and the grid it opens: a group's videos newest first, the videos of
/// the last 7 days (New) or the child's favourites.
/// </summary>
public class GalleryPanel : UIPanel
{
    /// <summary>
    /// Seven days: 7 × 24 × 60 × 60.
    /// </summary>
    public const long NewAgeSeconds = 604800;
    public const string NewTitle = "New Videos";
    public const string FavTitle = "Favorite Videos";

    /// <summary>
    /// Deep copies of the catalogue's groups, so sorting a group for the grid leaves the catalogue
    /// untouched.
    /// </summary>
    public List<GameData.VideoGroup> currentVideoGroups = new();
    /// <summary>
    /// Sorted within each group but not across groups, and not freed of duplicates: a video listed
    /// in two groups appears twice.
    /// </summary>
    public List<GameData.VideoData> allVideoData = new();
    /// <summary>
    /// The cells now in the grid; destroyed and rebuilt for each group that is opened.
    /// </summary>
    public List<ThumbnailHelper> currentVideoObj = new();
    public List<ThumbnailHelper> GalleryTiles = new();
    public RectTransform GalleryContent;
    public RectTransform VideoListContent;
    public ScrollRect VideoListScroll;
    public VideoGridPanel VideoGridPanel;
    public Text VideoGridTitle;
    public ToggleGroup NavGroup;
    public Toggle NewButton;
    public Toggle FavButton;
    /// <summary>
    /// True just while RefreshVideoGridView rebuilds the favourites.
    /// </summary>
    public bool initializingFavoriteData;
    /// <summary>
    /// Given the parent, it returns a finished tile. If the template is unset or returns null, that
    /// tile is skipped.
    /// </summary>
    public Func<Transform, ThumbnailHelper> GalleryThumbnailTemplate;
    public Func<Transform, ThumbnailHelper> VideoThumbnailTemplate;
    public Vector2 TileSize = new(300, 250);
    public Vector2 CellSize = new(270, 205);
    /// <summary>
    /// Used as a divisor in the grid layout, so it must be at least 1.
    /// </summary>
    public int Columns = 4;
    /// <summary>The group now in the grid (also New and Favourites).</summary>
    public GameData.VideoGroup ShownGroup;

    /// <summary>
    /// Can be null, so users of it test for that or use the null-conditional operator.
    /// </summary>
    private static VideoPlayerDataManager Data => VideoPlayerDataManager.Instance;

    public override void OnCreated()
    {
        isActiveOnStart = false;
        base.OnCreated();
    }

    protected override void OnEnable()
    {
        if (VideoGridPanel != null)
        {
            // Assigned rather than added, so enabling the gallery again replaces the callback
            // instead of stacking a second one.
            VideoGridPanel.CallBackOnPanelActivate = () =>
            {
                StartRoutine(RefreshVideoList());
                // Releases the pressed tab, so pressing it again raises a fresh on event. Off
                // events are ignored by the handlers below.
                if (NavGroup != null) NavGroup.SetAllTogglesOff(true);
            };
            VideoGridPanel.CallBackOnPanelDeactivate = () =>
            {
                VideoPlayerDataManager.StopSound(VideoPlayerDataManager.DownloadSound);
                // Favourites changed in the grid are written out as soon as it closes.
                LocalDataManager.SaveNow();
                FileManager.RemoveReference(this);
            };
        }
        if (NewButton != null)
        {
            // Cleared first, because OnEnable can run more than once and a doubled listener would
            // build the grid twice per press.
            NewButton.OnValueChanged.RemoveAllListeners();
            NewButton.OnValueChanged.AddListener(on => { if (on) StartRoutine(OnPressNew()); });
        }
        if (FavButton != null)
        {
            FavButton.OnValueChanged.RemoveAllListeners();
            FavButton.OnValueChanged.AddListener(on => { if (on) StartRoutine(OnPressFav(false)); });
        }
    }

    public IEnumerator PopulateGallery(List<GameData.VideoGroup> inVideoGroups)
    {
        yield return new WaitForSeconds(0.3f);
        Log.Info("populate");
        currentVideoGroups = (inVideoGroups ?? new List<GameData.VideoGroup>()).Select(Copy).ToList();
        allVideoData = currentVideoGroups.SelectMany(g => NewestFirst(g.VideosList)).ToList();
        // Has to follow the filling of allVideoData, against which the saved favourites are
        // matched.
        RefreshVideoGridView();
        // Removes tiles of an earlier run, so populating again does not double them.
        foreach (var t in GalleryTiles) if (t != null) Destroy(t.GameObject);
        GalleryTiles.Clear();
        for (var i = 0; i < currentVideoGroups.Count; i++)
        {
            // A local of the loop body, so each tile's click keeps its own group; the loop
            // variable i would be shared by the closures.
            var group = currentVideoGroups[i];
            var tile = GalleryThumbnailTemplate?.Invoke(GalleryContent);
            if (tile == null) continue;
            PlaceTile((RectTransform)tile.Transform, i);
            GalleryTiles.Add(tile);
            tile.SetContentType(ThumbnailTypes.Gallery, VideoPlayerDataManager.ContentType);
            tile.SetThumbnailDetails(group.GroupName, group.GroupThumbnail, null, () => StartRoutine(InstantiateVideoObjects(group)));
        }
        // A left margin of 24 plus 324 per tile: 3 groups give 996 and fit the 1180 wide view, 5
        // give 1644 and scroll.
        if (GalleryContent != null) GalleryContent.SizeDelta = new Vector2(24 + currentVideoGroups.Count * (TileSize.X + 24), GalleryContent.SizeDelta.Y);
        // The New tab is offered when the catalogue holds a new video (checked after population).
        if (NewButton != null) NewButton.GameObject.SetActive(GetNewVideosList().Count > 0);
        yield return WaitForEndOfFrame.Instance;
    }

    private void PlaceTile(RectTransform rt, int i)
    {
        // Anchored at the left middle; tile 2, the third, starts at 24 + 2 × 324 = 672.
        rt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24 + i * (TileSize.X + 24), 0), TileSize);
    }

    private static GameData.VideoGroup Copy(GameData.VideoGroup g) => new()
    {
        GroupName = g.GroupName,
        GroupThumbnail = g.GroupThumbnail,
        VideosList = (g.VideosList ?? new List<GameData.VideoData>()).Select(v => v.Copy()).ToList(),
    };

    /// <summary>Newest upload first; equal dates keep their order; a date that is no number counts as the oldest.</summary>
    public static List<GameData.VideoData> NewestFirst(IEnumerable<GameData.VideoData> videos) =>
        (videos ?? Enumerable.Empty<GameData.VideoData>()).OrderByDescending(v => GameData.UploadSeconds(v.UploadDate)).ToList();

    /// <summary>The favourites rebuilt from the save data against the catalogue.</summary>
    public void RefreshVideoGridView()
    {
        Log.Info("Refresh");
        initializingFavoriteData = true;
        var saved = LocalDataManager.Instance?.SaveData?.FavoriteVideos?.FavVideoList;
        if (Data != null) Data.FavoriteVideos = VideoPlayerDataManager.MatchFavorites(allVideoData, saved);
        initializingFavoriteData = false;
    }

    /// <summary>Videos uploaded less than 7 days ago (a date in the future counts as new).</summary>
    public List<GameData.VideoData> GetNewVideosList()
    {
        var now = new DateTimeOffset(Clock.UtcNow).ToUnixTimeSeconds();
        // A video exactly 604800 seconds old is no longer new. A future date gives a negative age
        // and passes.
        return allVideoData.Where(v => now - GameData.UploadSeconds(v.UploadDate) < NewAgeSeconds).ToList();
    }

    public IEnumerator OnPressNew()
    {
        yield return InstantiateVideoObjects(new GameData.VideoGroup(NewTitle, GetNewVideosList(), ""));
    }

    public IEnumerator OnPressFav(bool initcall)
    {
        // With true the favourites are just rebuilt and the grid stays as it is; the tab passes
        // false to open it.
        if (initcall)
        {
            RefreshVideoGridView();
            yield break;
        }
        // The live favourites list is passed on but not reordered, because NewestFirst returns a
        // new list.
        yield return InstantiateVideoObjects(new GameData.VideoGroup(FavTitle, Data?.FavoriteVideos ?? new List<GameData.VideoData>(), ""));
    }

    public IEnumerator InstantiateVideoObjects(GameData.VideoGroup videoGroup)
    {
        foreach (var t in currentVideoObj) if (t != null) Destroy(t.GameObject);
        currentVideoObj.Clear();
        // A frame passes between destroying the old cells and building the new ones.
        yield return WaitForEndOfFrame.Instance;
        ShownGroup = videoGroup;
        var list = NewestFirst(videoGroup.VideosList);
        // The grid, ShownGroup and the list passed on when a cell is clicked therefore share one
        // order.
        videoGroup.VideosList = list;
        for (var i = 0; i < list.Count; i++)
        {
            var video = list[i];
            var cell = VideoThumbnailTemplate?.Invoke(VideoListContent);
            if (cell == null) continue;
            var rt = (RectTransform)cell.Transform;
            // Laid out from the top left, row by row. Cell 5 falls in column 5 % 4 = 1 and row 5 /
            // 4 = 1, so x = 20 + 290 = 310 and y = -16 - 225 = -241.
            rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(20 + i % Columns * (CellSize.X + 20), -16 - i / Columns * (CellSize.Y + 20)), CellSize);
            currentVideoObj.Add(cell);
            cell.SetContentType(ThumbnailTypes.Video, VideoPlayerDataManager.ContentType);
            // The first callback sets up the cell, the second handles a click. Both look up Data
            // when they run, and do nothing if it is gone.
            cell.SetThumbnailDetails(video.VideoName, video.ThumbnailUrl, () => Data?.VideoItemInitialize(video, cell),
                () => Data?.VideoItemOnClick(video, cell, list, null, null, false));
        }
        if (VideoListContent != null)
        {
            // Division rounded up: 5 videos give 8 / 4 = 2 rows, 9 give 3, and none give 0, which
            // leaves a height of 32.
            var rows = (list.Count + Columns - 1) / Columns;
            VideoListContent.SizeDelta = new Vector2(VideoListContent.SizeDelta.X, 32 + rows * (CellSize.Y + 20));
            // Back to the top, since the list may still be scrolled from the group shown before.
            VideoListContent.AnchoredY = 0;
        }
        if (VideoGridTitle != null) VideoGridTitle.Content = videoGroup.GroupName;
        // Comes after the cells are built, because activation triggers RefreshVideoList, which
        // walks them.
        UIViewController.Instance.Activate(VideoGridPanel, UIType.NormalView);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Each grid thumbnail shows its cache and favourite state again.</summary>
    public IEnumerator RefreshVideoList()
    {
        yield return WaitForEndOfFrame.Instance;
        var data = Data;
        if (data == null) yield break;
        foreach (var t in currentVideoObj)
        {
            // Another group may have been opened during the wait, and a cell without VideoData has
            // nothing to look up yet.
            if (t == null || t.IsDestroyed || t.VideoData == null) continue;
            var video = t.VideoData;
            t.SetVideoDetails(FileManager.IsFileDownloaded(video.VideoUrl), true, data.IsFavorite(video.VideoUrl), on =>
            {
                // The change goes to the data manager at once; the save follows when the grid
                // closes.
                if (on) data.AddFavoriteTag(video); else data.RemoveFavoriteTag(video);
            });
        }
    }

    /// <summary>Back from the gallery: the main menu, with the time spent in the scene.</summary>
    public override void PressBack()
    {
        if (ActivityFrame.IsLeaving) return;
        ActivityFrame.HideBanner();
        // Fetched before the scene load begins, so the report does not depend on the data manager
        // still being there afterwards.
        var frame = VideoPlayerDataManager.Instance?.VideoSystem?.Frame;
        UISceneLoader.Instance?.LoadScene(EScenes.MainMenu.GetDescription(), true);
        if (frame != null) frame.ReportTime(ActivitySceneInfo.Video.ExitParameter);
        else new ActivityFrame(this, ActivitySceneInfo.Video).ReportTime();
    }
}
