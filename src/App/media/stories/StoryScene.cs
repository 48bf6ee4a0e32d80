/*
 * Assembles the Story scene in code and wires its parts together. Build makes the canvas and audio
 * first, then an inactive StoryManager, the list panel and the reader panel, filling the fields of
 * the manager and of StoryUI along the way. The manager is switched on last and later calls the
 * stored template, through which Cell makes one list entry per story. Buttons and the book's tap
 * event lead straight to StoryUI methods.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Builds the Story scene: the list of story books and, over it, the reader with its book.</summary>
public static class StoryScene
{
    public static readonly Vector2 CellSize = new(200, 240);
    public static readonly Vector2 BookSize = new(1000, 560);
    /// <summary>
    /// Cell picks one of these at random for a cover, and the reader gets one panel sprite per
    /// entry.
    /// </summary>
    public static readonly Color[] CoverTints = { new(0.85f, 0.3f, 0.3f), new(0.3f, 0.55f, 0.85f), new(0.35f, 0.7f, 0.4f) };

    public static void Build(Scene scene)
    {
        var root = PuzzleSceneKit.Canvas("Story");
        var audio = PuzzleSceneKit.Audio(new[] { ("OnClick", "sounds/click"), (StoryUIElement.NoInternetSound, "voice/en/nointernet") });
        using (CreationScope.Begin())
        {
            // Does not play on awake: StoryManager.OnEnable and StoryUI.BackToStories start it
            // through its trigger tag, so the tag must match the string they use.
            var music = new AudioComponent
            {
                CustomTriggerTag = "BackgroundMusic",
                ClipToPlay = Resources.Load<AudioClip>("sounds/music_loop"),
                NeedSource = true,
                DoLoop = true,
                PlayOnAwake = false,
                Volume = 0.3f,
                AudioLayer = AudioController.EAudioLayer.Music,
            };
            audio.AudioFiles.Add(music);
        }

        var go = new GameObject("StoryManager");
        // Kept inactive until the end of Build, because OnEnable and Start read the book, the grid
        // and the cell template that are assigned below. Woken earlier, the manager would find no
        // grid and list no stories.
        go.SetActive(false);
        var manager = go.AddComponent<StoryManager>();
        manager.AudController = audio;
        manager.storyLeftPage = UIKit.Sprite("ui/panel");

        // ---- the list ----
        var menuGo = UIFactory.CreateElement("StoryList", root).Stretch();
        menuGo.GameObject.AddComponent<CanvasGroup>();
        var menu = menuGo.GameObject.AddComponent<UIPanel>();
        PuzzleSceneKit.Title(menuGo, "Story Books", new Vector2(0, 290), 56);
        var scroll = UIFactory.CreateScrollView(menuGo, "StoryScroll", new Vector2(1040, 510), vertical: false, background: new Color(1, 1, 1, 0));
        // Clear of the title above and of the banner below.
        scroll.RectTransform.AnchoredPosition = new Vector2(0, -20);
        var grid = scroll.Content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(48, 20);
        grid.StartAxis = GridAxis.Vertical;
        // Two rows of 240 with a gap of 20 take 500 units, which fits the scroll view's height of
        // 510. More stories add columns, so the list grows sideways.
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 2;
        // Widens the content with its columns, which gives the horizontal scroll its range.
        scroll.Content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        manager.gridParent = scroll.Content;
        manager.StoryTemplate = parent => Cell(parent, audio);

        // ---- the reader ----
        var readerRt = UIFactory.CreateElement("StoryReader", root).Stretch();
        readerRt.GameObject.AddComponent<CanvasGroup>();
        // At 1040 by 600 it shows 20 units around the book on each side. StoryManager also keeps
        // the page background sprite here and reads it back for the last spread.
        var bgImage = UIFactory.CreateImage(readerRt, "PageBackground", new Color(1, 1, 1, 0.15f), BookSize + new Vector2(40, 40));
        bgImage.RaycastTarget = false;
        var ui = readerRt.GameObject.AddComponent<StoryUI>();
        manager.storyUI = ui;
        ui.testImage = bgImage;
        ui.menuContainer = menu;
        ui.mainMenuScrollView = scroll;
        ui.audioController = audio;
        ui.pageTurnSound = Resources.Load<AudioClip>("sounds/page_turn");
        ui.hornOne = Resources.Load<AudioClip>("sounds/horn_one");
        ui.HornTwo = Resources.Load<AudioClip>("sounds/horn_two");
        ui.bookCovers = CoverTints.Select(_ => UIKit.Sprite("ui/panel", 48)).ToList();
        // The voice-over has a source of its own, so pausing it does not cut off the page-turn
        // sound on effectsAudio.
        ui.storyAudio = readerRt.GameObject.AddComponent<AudioSource>();
        ui.storyAudio.Group = "Sound";
        ui.effectsAudio = readerRt.GameObject.AddComponent<AudioSource>();
        // Sits on the list's object rather than the reader's, apart from the two sources above.
        var chime = menuGo.GameObject.AddComponent<AudioSource>();
        chime.Clip = Resources.Load<AudioClip>("sounds/chime");
        ui.downloadNotificationAudio = chime;

        var bookRt = UIFactory.CreateElement("StoryBook", readerRt);
        bookRt.SizeDelta = BookSize;
        bookRt.AnchoredPosition = new Vector2(0, -10);
        ui.storyBook = bookRt.GameObject.AddComponent<PageCurlBook>();

        var textBox = UIFactory.CreateElement("PageTextContainer", bookRt);
        // Anchored to the right half of the book: 500 by 560, less 80 and 120, leaves 420 by 440
        // for the words.
        textBox.Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-80, -120));
        var text = UIFactory.CreateText(textBox, "PageText", "", 40, Vector2.Zero, TextAnchor.MiddleCenter, StoryUI.TextColor);
        text.RectTransform.Stretch();
        text.Font = UIKit.BodyFont;
        // Tags in a story must stay plain characters, since StoryUI finds the words to colour by
        // counting characters.
        text.SupportRichText = false;
        text.RaycastTarget = false;
        ui.pageTextContainer = text;

        var number = UIFactory.CreateText(readerRt, "PageNumber", "", 30, new Vector2(200, 44), TextAnchor.MiddleCenter, new Color(0.2f, 0.25f, 0.4f));
        number.Font = UIKit.TitleFont;
        number.RaycastTarget = false;
        number.RectTransform.AnchoredPosition = new Vector2(0, -320);
        ui.pageNumberText = number;

        ui.prevPageButton = UITemplates.KitButton(readerRt, "PrevPage", null, "ui/arrow_left", new Vector2(90, 90), new Vector2(-580, -10));
        ui.prevPageButton.OnClick.AddListener(ui.SimulatedPrevPage);
        ui.nextPageButton = UITemplates.KitButton(readerRt, "NextPage", null, "ui/arrow_right", new Vector2(90, 90), new Vector2(580, -10));
        ui.nextPageButton.OnClick.AddListener(ui.SimulatedNextPage);
        // The same button under two fields: CheckControls shows and hides it through
        // prevPageButton and makes it interactable through PreviousButton.
        ui.PreviousButton = ui.prevPageButton;
        // The movers start near the book's lower corners, at (500, -240) and (-500, -240).
        // StoryUI.Move slides them across, and the page corner follows.
        ui.fakeMoverNext = Mover(bookRt, "FakeMoverNext", new Vector2(BookSize.X / 2, -BookSize.Y / 2 + 40));
        ui.fakeMoverPrev = Mover(bookRt, "FakeMoverPrev", new Vector2(-BookSize.X / 2, -BookSize.Y / 2 + 40));

        ui.audioOption = UITemplates.KitButton(readerRt, "Mute", null, "ui/round_green", new Vector2(90, 90), Vector2.Zero);
        ui.audioOption.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(90, 90));
        ui.audioOption.OnClick.AddListener(ui.AudioMute);
        // The cast needs a button whose target graphic is an Image. Green background and
        // transparent cross match isMuted being false at the start.
        ui.muteIconBG = (Image)ui.audioOption.TargetGraphic;
        ui.muteIconBG.Color = new Color(0, 1, 0, 1);
        var speaker = UIFactory.CreateImage(ui.audioOption.Transform, "Speaker", Color.White, new Vector2(60, 60), UIKit.Sprite("ui/sound_button"));
        speaker.RaycastTarget = false;
        ui.muteIcon = UIFactory.CreateImage(ui.audioOption.Transform, "MuteCross", new Color(1, 1, 1, 0), new Vector2(70, 70), UIKit.Sprite("ui/close_button"));
        ui.muteIcon.RaycastTarget = false;

        var controls = UIFactory.CreateElement("PausePlay", readerRt);
        controls.SizeDelta = new Vector2(130, 130);
        controls.AnchoredPosition = new Vector2(0, -250);
        // One group fades and blocks both buttons together; StoryUI.Start makes it invisible until
        // the book is tapped.
        ui.pausePlayCanvasGroup = controls.GameObject.AddComponent<CanvasGroup>();
        ui.pauseStoryButton = UITemplates.KitButton(controls, "Pause", null, "ui/pause_button", new Vector2(110, 110), Vector2.Zero);
        ui.pauseStoryButton.OnClick.AddListener(ui.PauseStory);
        ui.playStoryButton = UITemplates.KitButton(controls, "Play", null, "ui/play_button", new Vector2(110, 110), Vector2.Zero);
        // Both buttons call the same method, which pauses or resumes according to isStoryPaused
        // and swaps which of them is visible.
        ui.playStoryButton.OnClick.AddListener(ui.PauseStory);
        ui.playStoryButton.GameObject.SetActive(false);
        // A tap on the open book brings the pause button up for a moment.
        ui.storyBook.Tapped += ui.ShowControls;

        // This one closes the reader and returns to the list, while the one on the list leaves the
        // scene.
        var back = PuzzleSceneKit.BackButton(readerRt, ui.BackToStories);
        back.GameObject.Name = "BackToStories";
        var home = PuzzleSceneKit.BackButton(menuGo, ui.LoadMainMenu);
        home.GameObject.Name = "LeaveStories";
        // Everything the manager reads is in place by now.
        go.SetActive(true);
    }

    private static RectTransform Mover(RectTransform book, string name, Vector2 at)
    {
        var m = UIFactory.CreateElement(name, book);
        m.AnchoredPosition = at;
        return m;
    }

    /// <summary>
    /// Builds one list entry without story data; StoryManager.PopulateMenu calls Init on it
    /// afterwards. Children are created from back to front: cover, thumbnail, overlay, loader,
    /// download icon, tick. The pictures refuse raycasts, so a tap anywhere on the cell reaches the
    /// button.
    /// </summary>
    private static StoryUIElement Cell(Transform parent, AudioController audio)
    {
        var button = UIFactory.CreateButton(parent, "StoryCell", null, CellSize, null, Color.White);
        var face = (Image)button.TargetGraphic;
        // Invisible, yet kept as the button's own graphic; the cover drawn above it gives the cell
        // its look.
        face.Color = new Color(1, 1, 1, 0);
        var cell = button.GameObject.AddComponent<StoryUIElement>();
        cell.Button = button;
        cell.AudioController = audio;
        cell.BookCover = UIFactory.CreateImage(button.Transform, "BookCover", CoverTints[Rand.Range(0, CoverTints.Length)], CellSize, UIKit.Sprite("ui/panel", 48));
        cell.BookCover.Type = ImageType.Sliced;
        cell.BookCover.RaycastTarget = false;
        var thumbRt = UIFactory.CreateElement("Thumbnail", button.Transform);
        // A thumbnail of 170 by 210 leaves a rim of 15 units of the tinted cover around it.
        thumbRt.SizeDelta = CellSize - new Vector2(30, 30);
        var raw = thumbRt.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        thumbRt.GameObject.AddComponent<CanvasGroup>();
        cell.Thumbnail = thumbRt.GameObject.AddComponent<UIRemoteImage>();
        cell.Thumbnail.isLoadOnRecieveUrl = true;
        cell.DownloadOverlay = UIFactory.CreateImage(button.Transform, "DownloadOverlay", new Color(0, 0, 0, 0), CellSize);
        cell.DownloadOverlay.RaycastTarget = false;
        cell.LoaderBG = UIFactory.CreateImage(button.Transform, "LoaderBG", new Color(0, 0, 0, 0.35f), new Vector2(110, 110), UIKit.Sprite("ui/round_grey"));
        cell.LoaderBG.RaycastTarget = false;
        cell.Loader = UIFactory.CreateImage(button.Transform, "Loader", new Color(0.3f, 0.85f, 0.4f), new Vector2(110, 110), UIKit.Sprite("ui/progress_ring"));
        // Filled radially, so a part of the ring can be shown as progress.
        cell.Loader.Type = ImageType.Filled;
        cell.Loader.FillMethod = FillMethod.Radial360;
        cell.Loader.RaycastTarget = false;
        cell.DownloadButton = UIFactory.CreateImage(button.Transform, "DownloadButton", Color.White, new Vector2(90, 90), UIKit.Sprite("ui/download_button"));
        cell.DownloadButton.RaycastTarget = false;
        cell.TickMark = UIFactory.CreateImage(button.Transform, "TickMark", Color.White, new Vector2(64, 64), UIKit.Sprite("ui/ok_button"));
        cell.TickMark.RaycastTarget = false;
        // Puts the centre at (64, -84); with half a size of 32 the tick ends 4 units inside the
        // lower right corner.
        cell.TickMark.RectTransform.AnchoredPosition = new Vector2(CellSize.X / 2 - 36, -CellSize.Y / 2 + 36);
        return cell;
    }
}
