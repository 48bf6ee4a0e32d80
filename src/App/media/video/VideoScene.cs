/*
 * Builds the Video scene entirely in code: it creates the objects, lays them out and gives the
 * components references to one another. Build first makes an inactive hub for the shared data
 * manager and an inactive system panel, then nests gallery, grid and player under that panel, and
 * finally switches on the hub and then the panel. Tab and Tile make the repeated widgets. Tile is
 * handed to the panels as a template function, so tiles come into being later, when a panel fills
 * its list. The three back buttons share one route, VideoSystemPanel.PressBackRoute, which picks
 * the view that should answer.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The Video scene: gallery of group tiles, the grid, and the player with its strip and controls.</summary>
public static class VideoScene
{
    private static readonly Color Orange = new(0.93f, 0.42f, 0.1f);

    public static void Build(Scene scene)
    {
        var root = PuzzleSceneKit.Canvas("Video");
        // The first string of each pair is the key by which a sound is later played or stopped.
        // VideoSystemPanel stops "BackgroundMusic" by that literal text, so a key renamed here
        // must be renamed there too.
        var audio = PuzzleSceneKit.Audio(new[]
        {
            ("OnClick", "sounds/click"), ("OnArrow", "sounds/tick"), (VideoPlayerDataManager.DownloadSound, "sounds/download_loop"),
            (VideoPlayerDataManager.NoInternetSound, "voice/en/nointernet"), ("BackgroundMusic", "sounds/music_loop"),
        });
        var hub = new GameObject("VideoPlayerDataManager");
        // The hub stays inactive while its references are filled in below; the end of Build
        // switches it on.
        hub.SetActive(false);
        var data = hub.AddComponent<VideoPlayerDataManager>();
        data.AudioController = audio;
        // The value is discarded; the property is read just for what reading it does, before any
        // panel is built.
        _ = UIViewController.Instance;

        var systemGo = UIFactory.CreateElement("VideoSystemPanel", root);
        systemGo.Stretch();
        // Inactive until the last line of Build, so the panels nested below do not start with half
        // their fields unset.
        systemGo.GameObject.SetActive(false);
        var system = systemGo.GameObject.AddComponent<VideoSystemPanel>();
        system.Audio = audio;
        // GalleryPanel.PressBack reaches the activity frame through this reference when it reports
        // the time spent.
        data.VideoSystem = system;

        // Gallery.
        var galleryRt = UIFactory.CreateElement("GalleryPanel", systemGo);
        galleryRt.Stretch();
        var gallery = galleryRt.GameObject.AddComponent<GalleryPanel>();
        system.GalleryPanel = gallery;
        // The section is read once, at build time, so VideoPlayerDataManager.ContentType has to be
        // chosen before Build runs; a later change would leave this heading as it is.
        var heading = PuzzleSceneKit.Title(galleryRt, VideoPlayerDataManager.ContentType == VideoContentTypes.Shows ? "Shows" : "Rhymes", new Vector2(0, 280), 56);
        heading.Font = UIKit.TitleFont;
        var tiles = UIFactory.CreateScrollView(galleryRt, "GalleryScrollable", new Vector2(1180, 320), vertical: false, background: new Color(1, 1, 1, 0));
        tiles.RectTransform.AnchoredPosition = new Vector2(0, -10);
        gallery.GalleryContent = tiles.Content;
        // The lambda reads TileSize when a tile is made, not now, so a size changed before the
        // gallery is populated still counts. GalleryPanel places tiles by the same field, which
        // keeps size and spacing in step.
        gallery.GalleryThumbnailTemplate = parent => Tile(parent, gallery.TileSize, ThumbnailTypes.Gallery);
        var nav = galleryRt.GameObject.AddComponent<ToggleGroup>();
        // Both tabs must be able to be off at once: GalleryPanel clears the group whenever the
        // grid opens, so that the same tab can be pressed again afterwards.
        nav.AllowSwitchOff = true;
        gallery.NavGroup = nav;
        gallery.NewButton = Tab(galleryRt, "NewButton", "New", "ui/icons/star", new Vector2(-150, -270), nav);
        gallery.FavButton = Tab(galleryRt, "FavButton", "Favourites", "ui/icons/heart", new Vector2(150, -270), nav);

        // Grid.
        var gridRt = UIFactory.CreateElement("VideoGridPanel", systemGo);
        gridRt.Stretch();
        var grid = gridRt.GameObject.AddComponent<VideoGridPanel>();
        grid.isActiveOnStart = false;
        gallery.VideoGridPanel = grid;
        // Left empty here; GalleryPanel writes the name of the opened group into it.
        gallery.VideoGridTitle = PuzzleSceneKit.Title(gridRt, "", new Vector2(0, 300), 44);
        // The width of 1180 fits the grid's default layout exactly: 4 columns of 270 with gaps of
        // 20 take 20 + 4 × 290 = 1180. A change to CellSize or Columns in GalleryPanel needs a
        // matching width here.
        var list = UIFactory.CreateScrollView(gridRt, "VideoListScrollable", new Vector2(1180, 560), vertical: true, background: new Color(1, 1, 1, 0));
        list.RectTransform.AnchoredPosition = new Vector2(0, -50);
        gallery.VideoListContent = list.Content;
        gallery.VideoListScroll = list;
        gallery.VideoThumbnailTemplate = parent => Tile(parent, gallery.CellSize, ThumbnailTypes.Video);
        PuzzleSceneKit.BackButton(gridRt, () => system.PressBackRoute());

        // Player.
        var playerRt = UIFactory.CreateElement("VideoPanel", systemGo);
        playerRt.Stretch();
        var panel = playerRt.GameObject.AddComponent<VideoPanel>();
        system.VideoPanel = panel;
        // Created first, so it lies behind the picture, the controls and the strip, which are
        // later siblings. The strip controller also gets a reference to it below.
        var black = UIFactory.CreateImage(playerRt, "BG_Black_Image", new Color(0, 0, 0, 1), Vector2.Zero);
        black.RectTransform.Stretch();
        var pictureRt = UIFactory.CreateElement("RawImage", playerRt);
        // Full height, width from the ratio; the controls and the strip lie over it.
        pictureRt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1224, 0));
        var picture = pictureRt.GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        // The panel takes the picture's rect, while the manager's field of the same name takes the
        // RawImage component on that same object.
        panel.rawImage = pictureRt;
        // Created without a parent, so it sits outside the panel tree and is not switched off
        // along with the system panel.
        var managerGo = new GameObject("VideoPlayerManager");
        var manager = managerGo.AddComponent<VideoPlayerManager>();
        manager.rawImage = picture;
        manager.videoPanel = panel;
        data.mediaPlayer = manager;

        var buffer = UIFactory.CreateText(playerRt, "BufferPanel", "Loading...", 40, new Vector2(400, 80), TextAnchor.MiddleCenter, Color.White);
        buffer.RaycastTarget = false;
        buffer.GameObject.SetActive(false);
        manager.bufferPanel = buffer.GameObject;

        // Controls bar.
        var barRt = UIFactory.CreateElement("Controls", playerRt);
        // Anchored and pivoted at the bottom centre: the bar's lower edge is 70 above the screen's
        // bottom and its upper edge at 70 + 96 = 166.
        barRt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(1240, 96));
        var barBack = barRt.GameObject.AddComponent<Image>();
        barBack.Sprite = UIKit.Sprite("ui/panel_dark", 48);
        barBack.Type = ImageType.Sliced;
        barBack.Color = new Color(0.1f, 0.1f, 0.18f, 0.7f);
        var barGroup = barRt.GameObject.AddComponent<CanvasGroup>();
        var controls = barRt.GameObject.AddComponent<VideoControls>();
        controls.canvasGroup = barGroup;
        // The fitter sits on the picture's object, not on the bar, so the controls resize the
        // picture and not themselves.
        controls.aspectRatioFitter = pictureRt.GameObject.AddComponent<AspectRatioFitter>();
        // Runs after canvasGroup and aspectRatioFitter are set, but before backBtn, which is
        // assigned near the end of Build. Code added to NotFullScreen has to cope with backBtn
        // being null on this first call.
        controls.NotFullScreen();
        data.Controls = controls;
        var prev = UITemplates.KitButton(barRt, "PreviousButton", null, "ui/arrow_left", new Vector2(80, 80), new Vector2(-550, 0));
        prev.OnClick.AddListener(panel.PreviousVideo);
        var pause = UITemplates.KitButton(barRt, "PauseButton", null, "ui/pause_button", new Vector2(80, 80), new Vector2(-450, 0));
        pause.OnClick.AddListener(manager.TogglePlayback);
        // Play lies exactly over pause and calls the same toggle, so a press has the same effect
        // whichever of the two is visible. The manager gets both objects so that it can swap them.
        var play = UITemplates.KitButton(barRt, "PlayButton", null, "ui/play_button", new Vector2(80, 80), new Vector2(-450, 0));
        play.OnClick.AddListener(manager.TogglePlayback);
        manager.pauseButton = pause.GameObject;
        manager.playButton = play.GameObject;
        var next = UITemplates.KitButton(barRt, "NextButton", null, "ui/arrow_right", new Vector2(80, 80), new Vector2(550, 0));
        next.OnClick.AddListener(panel.NextVideo);
        manager.currentVideoTime = UIFactory.CreateText(barRt, "CurrentTime", "00:00", 26, new Vector2(110, 40), TextAnchor.MiddleCenter, Color.White);
        manager.currentVideoTime.RectTransform.AnchoredPosition = new Vector2(-340, 0);
        manager.totalVideoTime = UIFactory.CreateText(barRt, "TotalTime", "00:00", 26, new Vector2(110, 40), TextAnchor.MiddleCenter, Color.White);
        manager.totalVideoTime.RectTransform.AnchoredPosition = new Vector2(440, 0);
        // Measured from the bar's centre, with centred pivots, the slider covers -260 to 360. The
        // current time ends at -285, the total time starts at 385 and ends at 495, and the next
        // button starts at 510, so widening one of them soon touches its neighbour.
        var slider = UIFactory.CreateSlider(barRt, "SeekBar", new Vector2(620, 36));
        slider.RectTransform.AnchoredPosition = new Vector2(50, 0);
        manager.slider = slider;
        var seek = slider.GameObject.AddComponent<SeekBarController>();
        // Despite its name, this field takes the VideoPlayerManager made above, not the
        // VideoPlayerDataManager on the hub.
        seek.videoPlayerDataManager = manager;

        // Film strip.
        var stripRt = UIFactory.CreateElement("FilmStrip", playerRt);
        // The anchor is the bottom edge but the pivot is the strip's top, so at Y 0 the strip
        // hangs wholly below the screen, and at Y 180, its own height, it is fully in view.
        stripRt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(1280, 180));
        var stripGroup = stripRt.GameObject.AddComponent<CanvasGroup>();
        var stripScroll = UIFactory.CreateScrollView(stripRt, "FilmStripScrollable", new Vector2(1260, 170), vertical: false, background: new Color(0, 0, 0, 0.55f));
        panel.FilmStripContent = stripScroll.Content;
        panel.FilmStripScroll = stripScroll;
        panel.FilmstripThumbnailTemplate = parent => Tile(parent, panel.StripItemSize, ThumbnailTypes.Video, filmstrip: true);
        var strip = stripRt.GameObject.AddComponent<FilmStripController>();
        strip.canvasGroup = stripGroup;
        strip._rectPanel = stripRt;
        // Positions in the controller are multiplied by this factor to get the anchored Y, as the
        // starting position below shows. The negative sign turns the controller's negative values
        // into upward movement: showPos of -300 gives -300 × -0.6 = 180, the full height of the
        // strip.
        strip.LayoutScale = -0.6f;
        strip.showPos = -300f;
        strip.hidePos = FilmStripController.HiddenY;
        // Replaces the Y of 0 set above, so the strip starts at its hidden position. It must use
        // the same product as the controller, and LayoutScale has to be set before it.
        stripRt.AnchoredY = FilmStripController.HiddenY * strip.LayoutScale;
        strip.Controls = controls;
        strip.Owner = panel;
        // This field wants the background Image of the scroll view; the ScrollRect itself went to
        // panel.FilmStripScroll.
        strip.filmStripScroll = stripScroll.GetComponent<Image>();
        strip.BG_Black_Image = black;
        // Relative to the strip's centre the top edge is at 90, so a 60 high button at 100
        // straddles the top right corner, reaching from 70 to 130.
        var close = UITemplates.KitButton(stripRt, "CloseButton", null, "ui/close_button", new Vector2(60, 60), new Vector2(600, 100));
        close.OnClick.AddListener(strip.OnHideFilmStrip);
        strip.closeButton = close.GameObject;
        data.filmStripController = strip;
        // One button serves both the panel and the controls, so moving or hiding it through either
        // reference affects the other. Being created last, it lies over the strip and the bar.
        var back = PuzzleSceneKit.BackButton(playerRt, () => system.PressBackRoute());
        panel.backButton = back.RectTransform;
        controls.backBtn = back.RectTransform;

        PuzzleSceneKit.BackButton(galleryRt, () => system.PressBackRoute());
        // The hub goes first because the panels look it up through
        // VideoPlayerDataManager.Instance. They skip a null Instance silently: the favourites, for
        // one, would simply not be matched.
        hub.SetActive(true);
        // Must stay last: enabling the tree runs VideoSystemPanel.OnEnable, which reads Audio, and
        // GalleryPanel.OnEnable, which attaches listeners to the grid and the tabs and skips those
        // still null.
        systemGo.GameObject.SetActive(true);
    }

    /// <summary>
    /// Turns a stock toggle into a pill-shaped tab. No listener is attached here;
    /// GalleryPanel.OnEnable does that.
    /// </summary>
    private static Toggle Tab(Transform parent, string name, string label, string icon, Vector2 at, ToggleGroup group)
    {
        var toggle = UIFactory.CreateToggle(parent, name, label, at, false, group);
        var rt = (RectTransform)toggle.Transform;
        rt.SizeDelta = new Vector2(260, 76);
        // CreateToggle has to leave an Image on the toggle's root. It is used unchecked, whereas
        // the Background and Label children may be absent.
        var pill = toggle.GetComponent<Image>();
        pill.Sprite = UIKit.Sprite("ui/button_pink", 36);
        pill.Type = ImageType.Sliced;
        pill.Color = Color.White;
        // The pill itself is the tab; the row's tick box is not wanted here.
        var box = rt.Find("Background");
        if (box != null) box.GameObject.SetActive(false);
        var text = rt.Find("Label")?.GameObject.GetComponent<Text>();
        if (text != null)
        {
            text.Font = UIKit.TitleFont;
            text.FontSize = 30;
            text.Color = Color.White;
            text.Alignment = TextAnchor.MiddleCenter;
            // Stretched over the pill, then 70 narrower and moved 30 right: on a width of 260 the
            // text is 190 wide and covers -65 to 125 from the centre. The 46 wide icon at -88 ends
            // at -65, so the two just meet.
            text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(30, 0), new Vector2(-70, 0));
            text.RaycastTarget = false;
        }
        var art = UIFactory.CreateImage(rt, "Icon", Color.White, new Vector2(46, 46), UIKit.Sprite(icon));
        art.RaycastTarget = false;
        art.RectTransform.AnchoredPosition = new Vector2(-88, 0);
        // Without a graphic the toggle has no mark to show or hide, which suits a tab whose tick
        // box is switched off.
        toggle.Graphic = null;
        return toggle;
    }

    /// <summary>A picture tile: frame, thumbnail, title, status icons with the radial, favourite heart.</summary>
    private static ThumbnailHelper Tile(Transform parent, Vector2 size, ThumbnailTypes type, bool filmstrip = false)
    {
        var tileRt = UIFactory.CreateElement(type == ThumbnailTypes.Gallery ? "GalleryTile" : "VideoThumbnail", parent);
        tileRt.SizeDelta = size;
        var frame = tileRt.GameObject.AddComponent<Image>();
        frame.Sprite = UIKit.Sprite("ui/panel", 48);
        frame.Type = ImageType.Sliced;
        var go = tileRt.GameObject;
        var button = go.AddComponent<Button>();
        var thumbRt = UIFactory.CreateElement("Thumbnail", tileRt);
        thumbRt.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Overrides the zero offsets just set. The 46 at the bottom leaves room for the title,
        // which covers 4 to 44; a 300 by 250 gallery tile keeps a picture of 280 by 194.
        thumbRt.OffsetMin = new Vector2(10, 46);
        thumbRt.OffsetMax = new Vector2(-10, -10);
        var raw = thumbRt.GameObject.AddComponent<RawImage>();
        // The tile's own Button takes the clicks, so the picture, the title and the status images
        // are taken out of raycasting.
        raw.RaycastTarget = false;
        thumbRt.GameObject.AddComponent<UIRemoteImage>();
        var title = UIFactory.CreateText(tileRt, "Title", "", type == ThumbnailTypes.Gallery ? 30 : 22, new Vector2(size.X - 20, 40), TextAnchor.MiddleCenter, Color.White);
        title.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(size.X - 20, 40));
        title.Font = UIKit.TitleFont;
        // Long names shrink to fit, down to 14, instead of spilling over the frame.
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 14;
        title.ResizeTextMaxSize = type == ThumbnailTypes.Gallery ? 30 : 22;
        title.RaycastTarget = false;
        // The halves of the frame are one picture here; both point at it.
        var thumb = go.AddComponent<ThumbnailHelper>();
        thumb.ThumbnailType = type;
        thumb.TitleText = title;
        thumb.Button = button;
        thumb.FrameR = frame;
        thumb.FrameL = frame;
        // One tint per section. The panel that makes the tile names the section afterwards through
        // SetContentType.
        thumb.Frames.Add(new ThumbnailFrameDetail { RelativeContentType = VideoContentTypes.Rhymes, FrameTint = new Color(0.95f, 0.45f, 0.45f) });
        thumb.Frames.Add(new ThumbnailFrameDetail { RelativeContentType = VideoContentTypes.Shows, FrameTint = new Color(0.98f, 0.82f, 0.3f) });
        if (filmstrip)
        {
            // The same Image already serves as FrameR and FrameL, so in a strip tile the active
            // tint and the section tint overwrite each other and the last one written shows.
            thumb.FilmstripState = frame;
            thumb.FilmstripSprites = new FilmstripThumbnailState { ActiveTint = new Color(1f, 0.85f, 0.2f), DeactiveTint = new Color(0.55f, 0.55f, 0.6f) };
        }
        // Gallery tiles end here: StatusGroup, PlayPanel, DownloadIcon, LoaderImage,
        // DownloadedBadge and FavToggle stay unassigned, so code that handles both kinds of tile
        // must allow for that.
        if (type == ThumbnailTypes.Gallery) return thumb;

        // A child of the picture, not of the tile, so the status icons centre on the picture and
        // leave the title uncovered.
        var statusRt = UIFactory.CreateElement("StatusGroup", thumbRt);
        statusRt.Stretch();
        thumb.StatusGroup = statusRt.GameObject.AddComponent<CanvasGroup>();
        thumb.StatusGroup.BlocksRaycasts = false;
        var plate = UIFactory.CreateImage(statusRt, "Plate", new Color(0.1f, 0.1f, 0.18f, 0.55f), new Vector2(84, 84), UIKit.Sprite("ui/round_grey"));
        plate.RaycastTarget = false;
        var playImg = UIFactory.CreateImage(statusRt, "PlayPanel", Color.White, new Vector2(56, 56), UIKit.Sprite("ui/icons/play"));
        playImg.RaycastTarget = false;
        thumb.PlayPanel = playImg.GameObject;
        thumb.PlayImage = playImg;
        thumb.PlaySprites = new FilmstripThumbnailState { ActiveTint = Color.White, DeactiveTint = new Color(0.5f, 0.5f, 0.5f, 0.8f) };
        var dl = UIFactory.CreateImage(statusRt, "DownloadIcon", Color.White, new Vector2(56, 56), UIKit.Sprite("ui/icons/download"));
        dl.RaycastTarget = false;
        thumb.DownloadIcon = dl.GameObject;
        // As large as the plate, so it runs round the plate's rim. With a fill of 0 nothing is
        // drawn until progress is written to FillAmount.
        var ring = UIFactory.CreateImage(statusRt, "LoaderImage", new Color(0.2f, 0.8f, 0.4f), new Vector2(84, 84), UIKit.Sprite("ui/progress_ring"));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0;
        ring.RaycastTarget = false;
        thumb.LoaderImage = ring;
        var tick = UIFactory.CreateImage(statusRt, "Downloaded", new Color(0.2f, 0.75f, 0.3f), new Vector2(40, 40), UIKit.Sprite("ui/icons/check"));
        tick.RaycastTarget = false;
        // Pinned to the picture's top left corner, 6 in from both edges, opposite the favourite
        // heart at the tile's top right.
        tick.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -6), new Vector2(40, 40));
        thumb.DownloadedBadge = tick.GameObject;
        if (!filmstrip)
        {
            // Parented to the tile rather than to the status group, whose BlocksRaycasts is off,
            // so the heart can still be clicked. Strip tiles have no heart and their FavToggle
            // stays null.
            var fav = UIFactory.CreateToggle(tileRt, "FavToggle", "", Vector2.Zero);
            var favRt = (RectTransform)fav.Transform;
            favRt.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-6, -6), new Vector2(58, 58));
            // Off: a pale heart on a dark plate; on: the red heart over it.
            var box = favRt.Find("Background")?.GameObject.GetComponent<Image>();
            if (box != null)
            {
                box.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(54, 54));
                box.Sprite = UIKit.Sprite("ui/round_grey");
                box.Color = new Color(0.15f, 0.15f, 0.2f, 0.55f);
                var check = box.RectTransform.Find("Checkmark")?.GameObject.GetComponent<Image>();
                if (check != null)
                {
                    check.Sprite = UIKit.Sprite("ui/icons/heart");
                    check.Color = new Color(0.95f, 0.2f, 0.35f);
                    check.RectTransform.SizeDelta = new Vector2(40, 40);
                }
                var pale = UIFactory.CreateImage(box.RectTransform, "HeartOff", new Color(1, 1, 1, 0.8f), new Vector2(34, 34), UIKit.Sprite("ui/icons/heart"));
                pale.RaycastTarget = false;
                // First sibling means drawn first: the red heart, 40 wide, then covers the pale
                // one, 34 wide, when the toggle is on.
                pale.Transform.SetAsFirstSibling();
            }
            favRt.Find("Label")?.GameObject.SetActive(false);
            thumb.FavToggle = fav;
        }
        return thumb;
    }
}
