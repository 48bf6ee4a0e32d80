/*
 * Shows one story as a list entry and moves it between three looks: offered for download,
 * downloading, and ready to open. Init prepares the thumbnail and calls SetData, which picks the
 * look from what FileManager reports and puts the matching listener on Button. RequestDownload
 * starts the DownloadStory coroutine, which calls SetData again on success and on failure. OnClick
 * passes the ad gate and runs StartStory, which loads the files and hands them to StoryManager.
 * The entries share StoryManager's blockDownloads flag, held from the start of a download until it
 * completes or fails.
 */
using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// One story in the list: its cover and thumbnail, a tick once downloaded (a tap then opens it), or a
/// download button with a ring that fills while the pictures and the voice-over arrive. Only one
/// story downloads at a time, also when the list is left and opened again during a download.
/// </summary>
public class StoryUIElement : Component
{
    public const string DownloadSuccessTag = "OnDownloadSuccess";
    public const string DownloadSuccessText = "Download Completed";
    public const string InterruptTag = "OnDownloadInterrupt";
    public const string InterruptText = "Oops! Download failed, please check your internet connection";
    public const string BusyText = "Another download is in progress, please wait for it to finish";
    public const string NoInternetSound = "OnNoInternetConnection";
    /// <summary>How long a downloaded story may take to open before the attempt is given up.</summary>
    public const float OpenTimeoutSeconds = 30f;

    public UIRemoteImage Thumbnail;
    public Image BookCover, TickMark, DownloadButton, Loader, LoaderBG, DownloadOverlay;
    public Button Button;
    public AudioController AudioController;
    public GameData.StoryData storyData;
    /// <summary>
    /// SetProgress divides their sum by 200, so each counts from 0 to 100 and fills half of the
    /// ring.
    /// </summary>
    public float pageProgress, audioProgress;

    /// <summary>
    /// True while ShowThumbnail is subscribed, so a second Init before the picture arrives does not
    /// add the handler twice.
    /// </summary>
    private bool thumbnailListening;
    /// <summary>
    /// Raised at the start of StartStory and lowered on both of its ways out; OnClick ignores taps
    /// while it is set.
    /// </summary>
    private bool opening;

    private static StoryManager Manager => StoryManager.Instance;

    protected override void Start()
    {
        var covers = Manager?.storyUI?.bookCovers;
        if (BookCover != null && covers is { Count: > 0 }) BookCover.Sprite = covers.PickRandom();
    }

    /// <summary>
    /// The same object is passed to GetImage and GetAudio as the requester, so a destroyed entry
    /// withdraws itself here.
    /// </summary>
    protected override void OnDestroy() => FileManager.RemoveReference(this);

    public void Init(GameData.StoryData data)
    {
        if (Thumbnail != null)
        {
            var raw = Thumbnail.DynamicImage;
            // Hidden until ShowThumbnail runs, so a reused entry does not show the previous
            // story's picture under the new title.
            if (raw != null) raw.Enabled = false;
            if (!thumbnailListening)
            {
                thumbnailListening = true;
                // Subscribed before SetUrl, so that a picture delivered during that call is not
                // missed.
                Thumbnail.OnPictureLoaded += ShowThumbnail;
            }
            Thumbnail.SetUrl(data.ThumbnailUrl, false);
        }
        SetData(data, false);
    }

    /// <summary>
    /// Handles one picture and then unsubscribes; clearing the flag lets the next Init subscribe
    /// again.
    /// </summary>
    private void ShowThumbnail(Texture2D _)
    {
        if (Thumbnail == null) return;
        Thumbnail.OnPictureLoaded -= ShowThumbnail;
        thumbnailListening = false;
        if (Thumbnail.DynamicImage != null) Thumbnail.DynamicImage.Enabled = true;
    }

    /// <summary>Page background, cover, then each page's picture: the reader relies on this order.</summary>
    public static List<string> GetStoryImages(GameData.StoryData s)
    {
        var list = new List<string> { s.PageBackgroundUrl, s.BookCoverUrl };
        // A null PageList adds nothing, and a null page adds a null address so that later pages
        // keep their position. Three pages give five entries, with the first page at index 2.
        list.AddRange((s.PageList ?? new List<GameData.StoryPageData>()).Select(p => p?.ImageUrl));
        return list;
    }

    public List<string> GetStoryImages() => GetStoryImages(storyData);

    private List<string> VoiceOver => new() { storyData.VoiceOverUrl };

    /// <summary>
    /// The null test must stay first, because GetStoryImages reads storyData without checking it.
    /// </summary>
    public bool IsDownloaded => storyData != null && FileManager.IsFileDownloaded(GetStoryImages()) && FileManager.IsFileDownloaded(storyData.VoiceOverUrl);

    /// <summary>
    /// Rebuilds the whole look from the files present. With isFailed true the check for a running
    /// download is skipped, so a failed story returns to its download button instead of joining the
    /// download that is just being cancelled.
    /// </summary>
    public void SetData(GameData.StoryData data, bool isFailed)
    {
        storyData = data;
        // This method runs repeatedly on the same button; without the clearing, one tap could both
        // request a download and open the story.
        Button?.OnClick.RemoveAllListeners();
        Show(DownloadOverlay, false);
        if (IsDownloaded)
        {
            Show(TickMark, true);
            Show(Loader, false);
            Show(LoaderBG, false);
            Show(DownloadButton, false);
            Button?.OnClick.AddListener(OnClick);
            return;
        }
        Show(TickMark, false);
        if (Loader != null) Loader.FillAmount = 0;
        Show(Loader, false);
        Show(LoaderBG, false);
        Show(DownloadButton, true);
        if (!isFailed && (FileManager.IsDownloadInitiated(GetStoryImages()) || FileManager.IsDownloadInitiated(VoiceOver)))
        {
            // The download of an earlier visit still runs: show it here and keep others waiting for it.
            if (Manager != null) Manager.blockDownloads = true;
            // No listener is added on this path, so taps do nothing until DownloadStory ends and
            // calls SetData.
            StartRoutine(DownloadStory());
            return;
        }
        Button?.OnClick.AddListener(RequestDownload);
    }

    public void RequestDownload()
    {
        if (!Ads.ZoInternet.Status)
        {
            ActivityFrame.ShowToast(InterruptTag, InterruptText, 4f);
            AudioController?.TriggerAudio(NoInternetSound);
            return;
        }
        var manager = Manager;
        if (manager != null && manager.blockDownloads)
        {
            UIToastNotification.Instance?.TriggerToast(BusyText, 4f);
            return;
        }
        if (manager != null) manager.blockDownloads = true;
        var chime = manager?.storyUI?.downloadNotificationAudio;
        if (chime != null && chime.Clip != null && chime.IsActiveAndEnabled) chime.Play();
        StartRoutine(DownloadStory());
        // With the listener gone, further taps on this entry do nothing, while taps on other
        // entries reach the busy toast.
        Button?.OnClick.RemoveAllListeners();
    }

    public void SetProgress()
    {
        // With the pictures at 100 and the voice at 50 the ring shows 150 / 200 = 0.75.
        if (Loader != null) Loader.FillAmount = Math.Clamp((audioProgress + pageProgress) / 200f, 0f, 1f);
    }

    public IEnumerator DownloadStory()
    {
        AudioController?.TriggerAudio(ActivityFrame.ClickSound);
        if (DownloadOverlay != null)
        {
            Show(DownloadOverlay, true);
            // Keeps the tint but resets alpha to 0, so the fade to 0.4 starts from clear on a
            // retry too.
            DownloadOverlay.Color = new Color(DownloadOverlay.Color.R, DownloadOverlay.Color.G, DownloadOverlay.Color.B, 0);
            DownloadOverlay.FadeTo(0.4f, 0.2f);
        }
        Show(DownloadButton, false);
        Show(Loader, true);
        Show(LoaderBG, true);
        pageProgress = audioProgress = 0;
        SetProgress();
        bool imagesDone = false, voiceDone = false, failed = false;
        var images = GetStoryImages();
        var voice = VoiceOver;
        void Failed(EFailureReason reason, List<string> other)
        {
            FailureToast(reason);
            // The old value is read before the flag is raised, and the flag is raised before
            // CancelDownload. The cancelled part calls back into this function, and would cancel
            // the first part in turn if it still saw failed as false.
            var firstFailure = !failed;
            failed = true;
            // The cancelled part reports SELF and lands here once more, silently.
            if (firstFailure) FileManager.CancelDownload(other);
            // Pictures that did arrive go as well, so the next attempt starts from nothing and
            // SetData cannot find a complete set.
            foreach (var u in images) FileManager.RemoveFile(u);
            FileManager.RemoveFile(storyData.VoiceOverUrl);
            if (Manager != null) Manager.blockDownloads = false;
            SetData(storyData, true);
        }
        FileManager.GetImage(_ => imagesDone = true, this, r => Failed(r, voice), p => { pageProgress = p; SetProgress(); }, false, images);
        // Skipped if the picture request failed during its own call; the voice would otherwise
        // start after its cancellation.
        if (!failed) FileManager.GetAudio(_ => voiceDone = true, this, r => Failed(r, images), p => { audioProgress = p; SetProgress(); }, false, voice);
        // The waits also test failed, since a failed part may never set its done flag. Failed has
        // restored the entry by then, so the coroutine just ends.
        yield return new WaitUntil(() => imagesDone || failed);
        if (failed) yield break;
        yield return new WaitUntil(() => voiceDone || failed);
        if (failed) yield break;
        ActivityFrame.ShowToast(DownloadSuccessTag, DownloadSuccessText, 1f);
        // The tick does not follow from the callbacks alone: SetData asks FileManager again
        // whether the files are there.
        SetData(storyData, false);
        if (Manager != null) Manager.blockDownloads = false;
    }

    /// <summary>
    /// SELF has no case here, so cancelling the other half adds no second toast.
    /// </summary>
    private void FailureToast(EFailureReason reason)
    {
        switch (reason)
        {
            case EFailureReason.TECHNICAL: ActivityFrame.ShowToast("OnTechnicalIssue", "Technical Issue!", 4f); break;
            case EFailureReason.STORAGEFULL: ActivityFrame.ShowToast("OnStorageFull", "Storage Full!", 4f); break;
            case EFailureReason.INTERNETCONNECTION:
                ActivityFrame.ShowToast(InterruptTag, InterruptText, 4f);
                AudioController?.TriggerAudio(NoInternetSound);
                break;
        }
    }

    // ---- opening ----

    public void OnClick()
    {
        if (opening) return;
        LocalDataManager.Instance?.SaveData?.IncrementCurrentActivitySession();
        var p = Input.MousePosition;
        ParticleManager.Instance?.EmitParticle(ParticleManager.ClickTag, new System.Numerics.Vector3(p, 0));
        AudioController?.StopAudio("BackgroundMusic");
        ActivityFrame.PassGate(orx.ads.ActivityType.ACTIVITY, () => StartRoutine(StartStory()));
    }

    public IEnumerator StartStory()
    {
        opening = true;
        AudioController?.TriggerAudio(ActivityFrame.ClickSound);
        Log.Info("Story started");
        ActivityFrame.HideBanner();
        PerformanceManager.Instance?.IncrementAttempts(1);
        UILoader.Instance?.StartLoader();
        List<Texture2D> textures = null;
        List<AudioClip> clips = null;
        var failed = false;
        // A downloaded story whose files cannot be read (or vanished) must not keep the loader up.
        void Failed(EFailureReason reason) => failed = true;
        FileManager.GetImage(t => textures = t, this, Failed, null, true, GetStoryImages());
        if (!failed) FileManager.GetAudio(c => clips = c, this, Failed, null, true, VoiceOver);
        var waited = 0f;
        while (!failed && (textures == null || clips == null) && waited < OpenTimeoutSeconds)
        {
            // Unscaled time keeps the limit at 30 real seconds even if the game clock is slowed or
            // stopped.
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        var images = GetStoryImages();
        // A timeout ends here too, as one of the lists is then still null. The counts must match
        // because pictures are used by position.
        if (failed || textures == null || clips == null || textures.Count != images.Count || clips.Count == 0 || clips[0] == null || textures.Any(t => t == null))
        {
            Log.Warning("Story could not be opened: " + storyData.StoryName);
            FileManager.RemoveReference(this);
            // Were the files kept, IsDownloaded could stay true and SetData would offer the same
            // unreadable story again instead of a download.
            foreach (var u in images) FileManager.RemoveFile(u);
            FileManager.RemoveFile(storyData.VoiceOverUrl);
            StopLoader();
            ActivityFrame.ShowToast("OnTechnicalIssue", "Technical Issue!", 4f);
            opening = false;
            SetData(storyData, true);
            yield break;
        }
        var manager = Manager;
        var sprites = textures.Select(Sprite.Create).ToList();
        // Follows the order of GetStoryImages: 0 is the background, 1 the cover, the rest pages.
        // Twelve textures thus give ten pages.
        manager.DisplayStoryPage(storyData, sprites[0], sprites[1], manager.storyLeftPage, sprites.Skip(2).ToList(), clips[0]);
        var ui = manager.storyUI;
        ui.ActivatePanel(false);
        manager.CheckControls();
        if (ui.nextPageButton != null) ui.nextPageButton.Interactable = true;
        if (ui.prevPageButton != null) ui.prevPageButton.Interactable = true;
        ui.storyBook.Interactable = true;
        ui.menuContainer?.DeactivatePanel(true);
        manager.OnFlipPage(0, false, true);
        StopLoader();
        opening = false;
    }

    private static void StopLoader()
    {
        if (UILoader.IsSpawnedAlready) UILoader.Instance?.StopLoader(false);
    }

    /// <summary>
    /// Accepts null, so a layout may leave out a graphic, and switches the whole object rather than
    /// the component.
    /// </summary>
    private static void Show(Graphic g, bool on)
    {
        if (g != null) g.GameObject.SetActive(on);
    }
}
