using System.Globalization;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The Story scene's manager: the list of stories (oldest upload first, broken records left out),
/// the back key, and the reader's side of the book: laying a story into it and what follows each
/// page turn.
/// </summary>
public class StoryManager : GenericSingleton<StoryManager>
{
    public StoryUI storyUI;
    /// <summary>Builds one cell under the grid.</summary>
    public Func<Transform, StoryUIElement> StoryTemplate;
    public RectTransform gridParent;
    public List<GameData.StoryData> StoryCollection = new();
    public GameData.StoryData currStory;
    public Sprite storyLeftPage;
    public bool currentPageSoundAllowed;
    public bool blockDownloads;
    public AudioController AudController;

    public readonly List<StoryUIElement> Cells = new();
    private ActivityFrame frame;
    private bool subscribed;

    private ActivityFrame Frame => frame ??= new ActivityFrame(this, ActivitySceneInfo.Story) { Audio = AudController };

    protected override void OnEnable()
    {
        Frame.Shown(MainMenu);
        Subscribe();
        AudController?.TriggerAudio("BackgroundMusic");
    }

    protected override void OnDisable()
    {
        if (storyUI?.storyBook != null && subscribed) storyUI.storyBook.OnFlip -= OnFlipPage;
        subscribed = false;
        Frame.Hidden();
    }

    private void Subscribe()
    {
        if (subscribed || storyUI?.storyBook == null) return;
        storyUI.storyBook.OnFlip += OnFlipPage;
        subscribed = true;
    }

    protected override void Start()
    {
        _ = ParticleManager.Instance;
        Subscribe();
        StoryCollection = LoadStories();
        PopulateMenu();
        CheckControls();
    }

    // ---- the list ----

    /// <summary>The configured stories a reader can show, oldest upload first (equal dates keep their order).</summary>
    public static List<GameData.StoryData> LoadStories()
    {
        var config = LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories);
        if (config?.Stories == null) return new List<GameData.StoryData>();
        var valid = new List<GameData.StoryData>();
        foreach (var s in config.Stories)
        {
            var problem = Problem(s);
            if (problem != null) { Log.Warning("Story left out (" + (s?.StoryName ?? "?") + "): " + problem); continue; }
            if (!long.TryParse(s.UploadDate, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                Log.Info("Story upload date unreadable, listed as oldest: " + s.StoryName);
            valid.Add(s);
        }
        return valid.OrderBy(s => GameData.UploadSeconds(s.UploadDate)).ToList();
    }

    /// <summary>Why the reader could not show this story, or null. The reader maps pictures by position, so none may be missing.</summary>
    public static string Problem(GameData.StoryData s)
    {
        if (s == null) return "empty record";
        if (s.PageList == null || s.PageList.Count == 0) return "no pages";
        var images = StoryUIElement.GetStoryImages(s);
        if (images.Any(string.IsNullOrEmpty)) return "a picture address is empty";
        var badImage = images.FirstOrDefault(u => FileManager.GetFileType(u) != EFileType.Image);
        if (badImage != null) return "not a picture address: " + badImage;
        if (string.IsNullOrEmpty(s.VoiceOverUrl) || FileManager.GetFileType(s.VoiceOverUrl) != EFileType.Audio) return "no usable voice-over address";
        for (var i = 0; i < s.PageList.Count; i++)
        {
            var p = s.PageList[i];
            if (p == null) return "page " + (i + 1) + " is empty";
            var stamps = p.TimeStamp ?? new List<float>();
            if (stamps.Any(t => !float.IsFinite(t) || t < 0)) return "page " + (i + 1) + " has a bad time";
        }
        return null;
    }

    public void PopulateMenu()
    {
        foreach (var c in Cells) if (c != null) Destroy(c.GameObject);
        Cells.Clear();
        if (gridParent == null || StoryTemplate == null) return;
        foreach (var story in StoryCollection)
        {
            var cell = StoryTemplate(gridParent);
            if (cell == null) continue;
            Cells.Add(cell);
            cell.Init(story);
        }
    }

    /// <summary>The hardware back: out of the scene from the list and the reader alike (no time report).</summary>
    public void MainMenu()
    {
        Log.Info("story books panel");
        if (ActivityFrame.LoaderShowing) return;
        ActivityFrame.HideBanner();
        Frame.LoadTarget();
    }

    // ---- the reader's side ----

    public GameData.StoryData GetCurrentStoryData() => currStory;

    /// <summary>A page's words: split on single spaces, empty pieces kept (each takes its own time).</summary>
    public static List<string> GetIndividualWords(string sentence) => string.IsNullOrEmpty(sentence) ? new List<string>() : sentence.Split(' ').ToList();

    /// <summary>Book index 0 the cover, odd indices the pictures, the even ones after the cover the page background.</summary>
    public static Sprite[] BookSprites(Sprite bg, Sprite cover, IReadOnlyList<Sprite> pages)
    {
        var n = pages.Count;
        var sprites = new Sprite[2 * n];
        sprites[0] = cover;
        for (var k = 0; k < n; k++) sprites[2 * k + 1] = pages[k];
        for (var k = 1; k < n; k++) sprites[2 * k] = bg;
        return sprites;
    }

    public void DisplayStoryPage(GameData.StoryData data, Sprite bg, Sprite cover, Sprite coverLeft, List<Sprite> pages, AudioClip storyClip)
    {
        currStory = data;
        var ui = storyUI;
        var book = ui.storyBook;
        ui.BookCoverLeftSprite = coverLeft;
        book.Background = coverLeft;
        book.Sprites = BookSprites(bg, cover, pages);
        if (ui.testImage != null) ui.testImage.Sprite = bg;
        book.CurrentPage = 0;
        if (ui.storyAudio != null) ui.storyAudio.Clip = storyClip;
        CheckControls();
    }

    /// <summary>Back to the cover: the closed book shows the left side of the cover again.</summary>
    public void ExplicitSetBackground()
    {
        if (storyUI?.storyBook != null) storyUI.storyBook.Background = storyUI.BookCoverLeftSprite;
    }

    public void OnFlipPage(int nextpage, bool pageSound, bool allowHighlight)
    {
        var ui = storyUI;
        if (ui == null || ui.storyBook == null) return;
        var book = ui.storyBook;
        currentPageSoundAllowed = pageSound;
        ui.PauseAudio();
        ui.ResetPageSyncData();
        ui.CleanAllVarCache();
        ui.UnPauseAndResetSprites();

        var turn = 0f;
        if (pageSound && ui.pageTurnSound != null)
        {
            ui.PlayPageTurnSound();
            turn = ui.pageTurnSound.Length;
        }
        var pages = currStory?.PageList?.Count ?? 0;
        ui.currPageNumber = (book.CurrentPage - 2) / 2;
        if (ui.pageNumberText != null)
            ui.pageNumberText.Content = book.CurrentPage >= 2 && ui.currPageNumber < pages
                ? (ui.currPageNumber + 1).ToString(CultureInfo.InvariantCulture) + "/" + pages.ToString(CultureInfo.InvariantCulture)
                : "";
        // The last spread shows the page background on its right.
        if (nextpage >= book.TotalPageCount && ui.testImage != null) book.Background = ui.testImage.Sprite;
        CheckControls();
        if (ui.currPageNumber >= pages) return;
        ui.ShowPageText(null);
        if (ui.currPageNumber < 0 || currStory == null) return;
        var page = currStory.PageList[ui.currPageNumber];
        ui.ShowPageText(page.PageStory);
        var clip = ui.storyAudio?.Clip;
        ui.SyncedHighlighting(clip, turn, page.TimeStamp, clip != null && !string.IsNullOrEmpty(page.PageStory) && allowHighlight);
    }

    public void CheckControls()
    {
        var ui = storyUI;
        if (ui == null) return;
        ui.audioOption?.GameObject.SetActive(true);
        ui.nextPageButton?.GameObject.SetActive(true);
        ui.prevPageButton?.GameObject.SetActive(true);
        if (ui.PreviousButton != null) ui.PreviousButton.Interactable = true;
        if (ui.nextPageButton != null) ui.nextPageButton.Interactable = true;
        if (currStory == null) return;
        var pages = currStory.PageList.Count;
        if (ui.currPageNumber == -1)
        {
            ui.audioOption?.GameObject.SetActive(false);
            ui.prevPageButton?.GameObject.SetActive(false);
            ui.ClearText();
        }
        if (ui.currPageNumber + 1 == pages) ui.nextPageButton?.GameObject.SetActive(false);
    }
}
