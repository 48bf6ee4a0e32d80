/*
 * Runs the story reader: it lights a page's words in step with the voice-over and turns pages by
 * dragging a corner in code. A finished flip reaches StoryManager.OnFlipPage, which clears the old
 * page's timers, calls ShowPageText to fill wordList, then SyncedHighlighting to start one timed
 * routine per word. Those routines record where to resume, and PauseStory rebuilds the remaining
 * routines from that record. Anything that leaves or restarts a page has to stop the routines and
 * cancel the delayed audio calls first, or the old page's timing would run on into the new one.
 */
using System.Collections;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The story reader: the book, the page text lit word by word in time with the one voice-over of the
/// story, pause and resume, mute, the arrows that turn pages by moving a corner, and the way back to
/// the list or out of the scene. Words are lit as coloured runs over the plain page text, so nothing
/// in a story's text is ever read as mark-up.
/// </summary>
public class StoryUI : UIPanel
{
    /// <summary>
    /// Seconds the pause button stays up after the last call to ShowControls.
    /// </summary>
    public const float MaxTimerForPause = 2.0f;
    /// <summary>
    /// The local X at which a mover ends, not the length of its path: from 500 to -1200 it covers
    /// 1700 units.
    /// </summary>
    public const float MoverDistance = 1200f;
    public const float MoverSeconds = 1f;
    public static readonly Color HighlightColor = new(1, 0, 0, 1);
    public static readonly Color TextColor = new(0, 0, 0, 1);

    public PageCurlBook storyBook;
    public Image testImage;
    public Sprite BookCoverLeftSprite;
    public AudioSource storyAudio;
    public AudioSource effectsAudio;
    public AudioClip pageTurnSound, hornOne, HornTwo;
    public AudioSource downloadNotificationAudio;
    public AudioController audioController;
    public List<Sprite> bookCovers = new();

    public Text pageTextContainer;
    public Text pageNumberText;
    /// <summary>
    /// The current sentence, kept so that muting can put the text back without highlights.
    /// </summary>
    public string blackText = "";
    public List<string> wordList = new();
    /// <summary>
    /// Zero-based index into the story's PageList, with -1 for the cover. OnFlipPage derives it
    /// from the book: page 0 gives -1, page 2 gives 0 and page 4 gives 1.
    /// </summary>
    public int currPageNumber = -1;
    /// <summary>
    /// Positions in the voice-over clip, in seconds, whereas adjustedTimestamps holds delays
    /// counted from the start of the page.
    /// </summary>
    public List<float> actualTimestamps = new();
    public List<float> adjustedTimestamps = new();
    /// <summary>
    /// The delay of the next word to light, copied from adjustedTimestamps; PauseStory finds its
    /// place by looking for this exact value.
    /// </summary>
    public float resumeTime;
    public float audioResumeTime;
    /// <summary>
    /// Index of the next word to light. PauseStory takes 0 to mean that there is no position to
    /// resume from and restarts the page.
    /// </summary>
    public int currWordlistIndex;
    public bool isStoryPaused;
    public bool isMuted;

    public Button nextPageButton, prevPageButton, PreviousButton, pauseStoryButton, playStoryButton, audioOption, headlightButton, busHornOne, busHornTwo;
    public Image muteIcon, muteIconBG;
    public RectTransform bus;
    public CanvasGroup pausePlayCanvasGroup;
    /// <summary>
    /// Counts down while positive; -1 means no countdown is running.
    /// </summary>
    public float currentTimerForPause = -1f;
    public RectTransform fakeMoverNext, fakeMoverPrev;
    public UIPanel menuContainer;
    public ScrollRect mainMenuScrollView;
    /// <summary>
    /// The first flag moves the list towards position 1 and is set by ScrollMenuRight; the second
    /// moves it towards 0 and is set by ScrollMenuLeft.
    /// </summary>
    public bool isScrollDownLeft, isScrollDownRight;

    /// <summary>
    /// Indices into wordList, so the two are cleared together when the page changes.
    /// </summary>
    private readonly SortedSet<int> lit = new();
    private ActivityFrame frame;

    /// <summary>Word indices lit on this page.</summary>
    public IReadOnlyCollection<int> LitWords => lit;

    private StoryManager Manager => StoryManager.Instance;

    public override void OnCreated()
    {
        isActiveOnStart = false;
        base.OnCreated();
    }

    protected override void Start()
    {
        frame = new ActivityFrame(this, ActivitySceneInfo.Story) { Audio = audioController };
        ActivityFrame.CountFirstVisit(ActivitySceneInfo.Story.FirstOpenKey);
        wordList.Clear();
        if (pausePlayCanvasGroup != null)
        {
            pausePlayCanvasGroup.Alpha = 0;
            pausePlayCanvasGroup.BlocksRaycasts = false;
            pausePlayCanvasGroup.Interactable = false;
        }
        var ads = Assets.ORXAds.ORXAdsHandler.Instance;
        // The banner waits a second after the callback, and the handler is looked up again then
        // because it may have gone in the meantime.
        if (ads != null && orx.ads.AdsCheckManager.Instance != null && orx.ads.AdsCheckManager.Instance.ShowInterestialIfAllowed(orx.ads.ActivityType.ACTIVITY))
            ads.ShowInterstitial(() => Invoke("ShowBanner", () => Assets.ORXAds.ORXAdsHandler.Instance?.ShowBanner(), 1f));
        frame.Started();
    }

    // ---- panel ----

    public override void ActivatePanel(bool quick)
    {
        if (pageTextContainer != null)
        {
            // Emptied and made transparent before the panel appears, so words from an earlier
            // story do not show.
            SetText("");
            pageTextContainer.Color = new Color(TextColor.R, TextColor.G, TextColor.B, 0);
        }
        base.ActivatePanel(quick);
    }

    public override void ActivateControl()
    {
        var g = GetCanvasGroup;
        g.Interactable = true;
        g.BlocksRaycasts = true;
        g.Alpha = 1;
        IsPanelActive = true;
    }

    public override void DeactivateControl()
    {
        var g = GetCanvasGroup;
        g.Interactable = false;
        g.BlocksRaycasts = false;
        g.Alpha = 0;
        IsPanelActive = false;
    }

    /// <summary>
    /// Hides at once whatever quick says, as it goes through DeactivateControl and not through the
    /// base method.
    /// </summary>
    public override void DeactivatePanel(bool quick)
    {
        CacheUIPanels();
        DeactivateControl();
    }

    public override void OnFrame()
    {
        base.OnFrame();
        // The text belongs to the page lying still; while a page turns it would float over the sheet.
        if (pageTextContainer != null && storyBook != null) pageTextContainer.Enabled = !storyBook.Flip.IsTurning;
        // HidePauseButton sets the timer to -1, so this block runs it once per countdown.
        if (currentTimerForPause > 0)
        {
            currentTimerForPause -= Time.DeltaTime;
            if (currentTimerForPause <= 0) HidePauseButton();
        }
        if (mainMenuScrollView != null)
        {
            // Adds a step per frame for as long as the flag is held.
            if (isScrollDownLeft && mainMenuScrollView.HorizontalNormalizedPosition < 1) ScrollBy(0.01f);
            if (isScrollDownRight && mainMenuScrollView.HorizontalNormalizedPosition > 0) ScrollBy(-0.01f);
        }
    }

    private void ScrollBy(float amount)
    {
        var view = mainMenuScrollView;
        // Clamped so that a step near the end stops there: 0.995 plus 0.01 gives 1.
        var to = Math.Clamp(view.HorizontalNormalizedPosition + amount, 0, 1);
        Tweens.To(() => view.HorizontalNormalizedPosition, v => view.HorizontalNormalizedPosition = v, to, 0.1f).SetEase(Ease.InOutSine).SetTarget(view);
    }

    // ---- text ----

    public string ShownText => pageTextContainer?.Content ?? "";

    private void SetText(string text)
    {
        if (pageTextContainer == null) return;
        pageTextContainer.Content = text ?? "";
        ApplyRuns();
    }

    private void ApplyRuns()
    {
        if (pageTextContainer == null) return;
        var runs = new List<TextRun>();
        // Word offsets hold only while the shown text is exactly the words joined by single
        // spaces; for other text no run is made.
        if (pageTextContainer.Content == string.Join(" ", wordList))
        {
            var start = 0;
            for (var i = 0; i < wordList.Count; i++)
            {
                // In "The red fox" with word 1 lit, start is 4 and the length 3. Empty pieces from
                // double spaces get no run but still move start on by one.
                if (lit.Contains(i) && wordList[i].Length > 0) runs.Add(new TextRun(start, wordList[i].Length, HighlightColor));
                start += wordList[i].Length + 1;
            }
        }
        pageTextContainer.ColorRuns = runs;
    }

    // ---- highlighting ----

    /// <summary>Delays of each word from the start of the page: the turn sound first, when one played.</summary>
    public List<float> CreateAdjustedTimeStamps(List<float> timeStamp)
    {
        var lead = Manager != null && Manager.currentPageSoundAllowed && pageTurnSound != null ? pageTurnSound.Length : 0f;
        if (timeStamp == null || timeStamp.Count == 0) return new List<float>();
        // The first word gets the lead alone, since its own time is subtracted. With a lead of
        // 0.5, times 12, 12.4 and 13 become 0.5, 0.9 and 1.5.
        return timeStamp.Select(t => lead + t - timeStamp[0]).ToList();
    }

    /// <summary>
    /// Expects wordList to be filled already by ShowPageText. While muted it schedules nothing, and
    /// the text stays unlit.
    /// </summary>
    public void SyncedHighlighting(AudioClip audio, float timetopause, List<float> timeStamp, bool hasText)
    {
        // A page with words but no timings reads like one without text (nothing to start from).
        if (timeStamp == null || timeStamp.Count == 0) hasText = false;
        if (storyAudio != null && storyAudio.Clip != null && !isMuted && hasText)
        {
            storyAudio.Clip = audio;
            // One clip holds the whole story, so playback starts at the page's first time, delayed
            // by the page-turn sound just as the first word is.
            InvokePlayAudio(timetopause, timeStamp[0]);
            // Both lists must be set before the routines start: HighlightText reads them, and with
            // a delay of 0 it does not wait.
            actualTimestamps = timeStamp.ToList();
            adjustedTimestamps = CreateAdjustedTimeStamps(timeStamp);
            var a = adjustedTimestamps;
            // Words and times may differ in number; the loop ends with the shorter list. The
            // routines all count from this moment, so each gets its full delay and not the gap to
            // the word before.
            for (var k = 0; k < a.Count && k < wordList.Count; k++)
            {
                var last = k == a.Count - 1;
                StartRoutine(HighlightText(wordList[k], a[k], last ? a[k] : a[k + 1], k, last));
            }
        }
        if (!hasText) PauseAudio();
    }

    /// <summary>
    /// Waits for its moment, notes where a pause should resume, lights its word and restarts the
    /// voice-over if it is silent. The resume argument is the next word's delay, or its own for the
    /// last word.
    /// </summary>
    public IEnumerator HighlightText(string text, float time, float resume, int wordListIndex, bool isLastWordOnPage)
    {
        if (time > 0) yield return new WaitForSeconds(time);
        resumeTime = resume;
        var now = storyAudio != null ? storyAudio.Time : 0f;
        // The first word time not yet passed by the clip, or 0 when none is left; playback
        // restarts from there.
        var next = actualTimestamps.Where(t => t >= now).ToList();
        audioResumeTime = next.Count > 0 ? next[0] : 0f;
        // Keeps the index inside the list: on a page of three words it becomes 1, 2 and then 2
        // again.
        currWordlistIndex = currWordlistIndex == wordList.Count - 1 ? wordListIndex : wordListIndex + 1;
        if (wordListIndex >= 0 && wordListIndex < wordList.Count)
        {
            lit.Add(wordListIndex);
            SetText(string.Join(" ", wordList));
        }
        // This is what brings the voice back after a pause, because PauseStory starts routines but
        // does not play the clip itself.
        if (storyAudio != null && !storyAudio.IsPlaying) PlayAudioAtTime(audioResumeTime, 0);
        if (isLastWordOnPage)
        {
            // Gives the last word a second to be spoken before the clip runs into the next page.
            // The index goes back to 0, so resuming after this replays the page.
            InvokePauseAudio(1f);
            currWordlistIndex = 0;
            adjustedTimestamps = CreateAdjustedTimeStamps(actualTimestamps);
        }
    }

    // ---- voice-over ----

    public void PauseAudio()
    {
        if (storyAudio != null && storyAudio.IsPlaying) storyAudio.Pause();
    }

    public void PlayAudio()
    {
        if (storyAudio == null || storyAudio.Clip == null) return;
        if (storyAudio.IsPaused) storyAudio.UnPause();
        else if (!storyAudio.IsPlaying) storyAudio.Play();
    }

    /// <summary>The voice-over from <paramref name="t"/> seconds in, after <paramref name="delay"/> seconds.</summary>
    public void PlayAudioAtTime(float t, float delay)
    {
        // Registered under this name so that CancelInvoke can drop it; when due, it comes back
        // with a delay of 0.
        if (delay > 0) { Invoke("PlayAudioAtTime", () => PlayAudioAtTime(t, 0), delay); return; }
        if (storyAudio == null || storyAudio.Clip == null) return;
        // Noted before Play can change the state. A paused source is moved first and resumed
        // after, so the old position is not heard.
        var wasPaused = storyAudio.IsPaused;
        if (!storyAudio.IsPlaying && !wasPaused) storyAudio.Play();
        storyAudio.Time = t;
        if (wasPaused) storyAudio.UnPause();
    }

    public void InvokePauseAudio(float time) => Invoke("PauseAudio", PauseAudio, time);

    public void InvokePlayAudio(float time, float seekTime)
    {
        if (storyAudio == null || storyAudio.Clip == null) return;
        PauseAudio();
        // Moves a paused clip at once, not just when the delay ends, because HighlightText reads
        // its position to choose the resume time.
        if (storyAudio.IsPaused) storyAudio.Time = seekTime;
        PlayAudioAtTime(seekTime, time);
    }

    public void PlayPageTurnSound()
    {
        if (effectsAudio != null && pageTurnSound != null) effectsAudio.PlayOneShot(pageTurnSound);
    }

    // ---- small steps ----

    public void ResetPageSyncData()
    {
        // Stops word routines and delayed audio of the old page. The calls are cancelled by name,
        // so a pending StoryControlsToggle still runs and gives the arrows back.
        StopAllRoutines();
        CancelInvoke("PauseAudio");
        CancelInvoke("PlayAudioAtTime");
        wordList.Clear();
        lit.Clear();
    }

    public void CleanAllVarCache() => currWordlistIndex = 0;

    public void UnPauseAndResetSprites()
    {
        ActivatePauseButton();
        isStoryPaused = false;
    }

    public void ActivatePauseButton()
    {
        pauseStoryButton?.GameObject.SetActive(true);
        playStoryButton?.GameObject.SetActive(false);
    }

    public void ActivatePlayButton()
    {
        pauseStoryButton?.GameObject.SetActive(false);
        playStoryButton?.GameObject.SetActive(true);
    }

    public void ShowControls()
    {
        // The cover has nothing to pause. On other pages a further tap starts the countdown
        // afresh.
        if (currPageNumber < 0 || pausePlayCanvasGroup == null) return;
        currentTimerForPause = MaxTimerForPause;
        pausePlayCanvasGroup.BlocksRaycasts = true;
        pausePlayCanvasGroup.Interactable = true;
        pausePlayCanvasGroup.FadeTo(1, 0.5f);
    }

    public void HidePauseButton()
    {
        currentTimerForPause = -1;
        if (pausePlayCanvasGroup == null) return;
        // Taps are refused at once, before the fade has finished.
        pausePlayCanvasGroup.BlocksRaycasts = false;
        pausePlayCanvasGroup.Interactable = false;
        pausePlayCanvasGroup.FadeTo(0, 0.5f);
    }

    public void StoryControlsOn() => StoryControls(true);
    public void StoryControlsOff() => StoryControls(false);

    private void StoryControls(bool on)
    {
        if (nextPageButton != null) nextPageButton.Interactable = on;
        if (prevPageButton != null) prevPageButton.Interactable = on;
        if (PreviousButton != null) PreviousButton.Interactable = on;
    }

    public void StoryControlsToggle(bool active, float delay) => Invoke("StoryControlsToggle", () => StoryControls(active), delay);

    /// <summary>Used by the page flip: the page text as laid out, and the words to light.</summary>
    internal void ShowPageText(string sentence)
    {
        wordList.Clear();
        lit.Clear();
        SetText("");
        if (pageTextContainer == null) return;
        pageTextContainer.Color = TextColor;
        // Made the last child of the book so that the words are drawn over its pages.
        if (storyBook != null) { pageTextContainer.Transform.Parent.SetParent(storyBook.Transform, false); pageTextContainer.Transform.Parent.SetAsLastSibling(); }
        if (string.IsNullOrEmpty(sentence)) return;
        // Filled before SetText, which compares the text with the joined words. Splitting on
        // single spaces and joining again gives back the same sentence.
        wordList.AddRange(StoryManager.GetIndividualWords(sentence));
        blackText = sentence;
        SetText(sentence);
        // Starts transparent so that the fade has something to bring in.
        pageTextContainer.Color = new Color(0, 0, 0, 0);
        pageTextContainer.FadeTo(1, 0.4f);
    }

    /// <summary>
    /// Leaves wordList and lit as they are; ResetPageSyncData clears those.
    /// </summary>
    internal void ClearText()
    {
        blackText = "";
        SetText("");
    }

    // ---- buttons ----

    public void PauseStory()
    {
        audioController?.TriggerAudio(ActivityFrame.ClickSound);
        ShowControls();
        // Pausing drops the pending words but keeps resumeTime and currWordlistIndex, which the
        // resume below depends on.
        if (!isStoryPaused)
        {
            StopAllRoutines();
            CancelInvoke("PauseAudio");
            CancelInvoke("PlayAudioAtTime");
            PauseAudio();
            ActivatePlayButton();
            isStoryPaused = true;
            return;
        }
        ActivatePauseButton();
        // An exact comparison works because resumeTime was copied from this list. If it is
        // missing, the list is taken from its start.
        var k0 = adjustedTimestamps.FindIndex(v => v == resumeTime);
        if (k0 < 0) k0 = 0;
        var a = adjustedTimestamps.Skip(k0).ToList();
        // Delays counted from now. With 0.5, 0.9 and 1.5 and a pause after the first word,
        // resumeTime is 0.9 and the rest becomes 0 and 0.6, so word 1 lights at once and restarts
        // the voice.
        var r = a.Select(v => v - resumeTime).ToList();
        if (!isMuted)
        {
            // At index 0 the page is begun again through OnFlipPage without the turn sound. While
            // muted, just the button and the flag change.
            if (currWordlistIndex != 0)
            {
                var from = currWordlistIndex;
                for (var j = 0; j < r.Count; j++)
                {
                    var last = j == r.Count - 1;
                    var index = from + j;
                    var word = index < wordList.Count ? wordList[index] : "";
                    if (index >= wordList.Count) break;
                    // The next word's delay is passed in page time and not in the shifted time, so
                    // that a second pause can find it in adjustedTimestamps.
                    StartRoutine(HighlightText(word, r[j], last ? a[j] : a[j + 1], index, last));
                }
            }
            else Manager?.OnFlipPage(storyBook != null ? storyBook.CurrentPage : 0, false, true);
        }
        isStoryPaused = false;
    }

    public void AudioMute()
    {
        audioController?.TriggerAudio(ActivityFrame.ClickSound);
        if (isMuted)
        {
            isMuted = false;
            muteIcon?.FadeTo(0, 0.2f);
            muteIconBG?.ColorTo(new Color(0, 1, 0, 1), 0.2f);
            // Restarts the page from its first word, since muting threw the position away.
            Manager?.OnFlipPage(storyBook != null ? storyBook.CurrentPage : 0, false, true);
            return;
        }
        isMuted = true;
        muteIcon?.FadeTo(1, 0.2f);
        muteIconBG?.ColorTo(new Color(1, 0, 0, 1), 0.2f);
        // Without the routines stopped, the next word would light up and start the clip again.
        StopAllRoutines();
        CancelInvoke("PlayAudioAtTime");
        PauseAudio();
        lit.Clear();
        SetText(blackText);
    }

    public void SimulatedNextPage()
    {
        HidePauseButton();
        // Reading stops before the checks below, so a press ends it even when no page can turn.
        ResetPageSyncData();
        ActivatePauseButton();
        PauseAudio();
        isStoryPaused = false;
        if (storyBook == null || storyBook.CurrentPage >= storyBook.TotalPageCount || storyBook.Flip.IsTurning) return;
        Move(fakeMoverNext, -MoverDistance, true);
    }

    public void SimulatedPrevPage()
    {
        HidePauseButton();
        ResetPageSyncData();
        ActivatePauseButton();
        PauseAudio();
        isStoryPaused = false;
        if (storyBook == null || storyBook.Flip.IsTurning) return;
        // From the first spread the next stop is the cover, so the left side of the cover is put
        // back before the sheet moves.
        if (storyBook.CurrentPage <= 2) Manager?.ExplicitSetBackground();
        if (storyBook.CurrentPage <= 0) return;
        Move(fakeMoverPrev, MoverDistance, false);
    }

    /// <summary>
    /// Turns a page by sliding an invisible handle and passing its position to the book in every
    /// tween update. Arrows and touch are locked meanwhile, so that a second turn cannot begin on
    /// top of this one.
    /// </summary>
    private void Move(RectTransform mover, float toX, bool forward)
    {
        if (mover == null) return;
        StoryControlsOff();
        var start = mover.LocalPosition;
        storyBook.StopTween = true;
        storyBook.Interactable = false;
        var began = forward ? storyBook.DragRightPageToPoint(Local(mover)) : storyBook.DragLeftPageToPoint(Local(mover));
        // The book refused the drag, so the locks are undone here; OnComplete will not run to do
        // it.
        if (!began) { storyBook.StopTween = false; storyBook.Interactable = true; StoryControlsOn(); return; }
        Tweens.To(() => mover.LocalPosition.X, x => mover.LocalPosition = new Vector3(x, mover.LocalPosition.Y, mover.LocalPosition.Z), toX, MoverSeconds)
            .SetEase(Ease.Linear).SetTarget(mover)
            .OnUpdate(() => { if (forward) storyBook.UpdateBookRTLToPoint(Local(mover)); else storyBook.UpdateBookLTRToPoint(Local(mover)); })
            .OnComplete(() =>
            {
                // Unlocked before ReleasePage, so the book handles the release in its normal
                // state. The mover then returns to its corner, ready for the next turn.
                storyBook.StopTween = false;
                storyBook.Interactable = true;
                StoryControlsToggle(true, 0.1f);
                storyBook.ReleasePage();
                mover.LocalPosition = start;
            });
    }

    /// <summary>
    /// The book takes drag points in its own space, hence the conversion from the mover's world
    /// position.
    /// </summary>
    private Vector2 Local(RectTransform mover) => storyBook.Rect.InverseTransformPoint(new Vector2(mover.Position.X, mover.Position.Y));

    public void BackToStories()
    {
        audioController?.TriggerAudio(ActivityFrame.ClickSound);
        Assets.ORXAds.ORXAdsHandler.Instance?.ShowBanner();
        ClearText();
        audioController?.TriggerAudio("BackgroundMusic");
        DeactivatePanel(true);
        menuContainer?.ActivatePanel(false);
        ResetPageSyncData();
        PauseAudio();
        storyBook?.ClearSprites();
        if (testImage != null) testImage.Sprite = null;
        // Story and page number are reset together, so the next story opens from the cover state
        // and ShowControls ignores taps until then.
        if (Manager != null) Manager.currStory = null;
        currPageNumber = -1;
    }

    public void LoadMainMenu()
    {
        // The list can be left before Start has made the frame, so it is created here if needed.
        frame ??= new ActivityFrame(this, ActivitySceneInfo.Story) { Audio = audioController };
        // A second press while the scene is leaving would load and report twice.
        if (ActivityFrame.IsLeaving) return;
        frame.PlayClick();
        ActivityFrame.HideBanner();
        frame.LoadTarget();
        frame.ReportTime();
    }

    public void HeadlightSwitch()
    {
        var image = headlightButton?.TargetGraphic;
        // Fades out from full brightness and in from anything less, so a press in mid-fade brings
        // the light back up.
        if (image != null) image.FadeTo(image.Color.A >= 1f ? 0f : 1f, 0.5f);
        if (effectsAudio != null && hornOne != null) effectsAudio.PlayOneShot(hornOne);
    }

    public void BusHorn()
    {
        // Both horns stay off until the shake completes, so that two shakes do not overlap.
        if (busHornOne != null) busHornOne.Interactable = false;
        if (busHornTwo != null) busHornTwo.Interactable = false;
        bus?.ShakeRotation(1f, 15f, 3, 15f).OnComplete(() =>
        {
            if (busHornOne != null) busHornOne.Interactable = true;
            if (busHornTwo != null) busHornTwo.Interactable = true;
        });
        if (effectsAudio != null && HornTwo != null) effectsAudio.PlayOneShot(HornTwo);
    }

    public void ScrollMenuRight(bool value)
    {
        // The click sounds when scrolling starts and not when it ends; OnFrame does the moving
        // while the flag is set.
        if (value) audioController?.TriggerAudio(ActivityFrame.ClickSound);
        isScrollDownLeft = value;
    }

    public void ScrollMenuLeft(bool value)
    {
        if (value) audioController?.TriggerAudio(ActivityFrame.ClickSound);
        isScrollDownRight = value;
    }
}
