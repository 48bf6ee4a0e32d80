/*
 * Wraps the engine's video player and keeps the player's widgets in step with it. SetVideoPath
 * opens and plays; the engine's events then arrive in OnPlayerEvent, which passes them to the
 * stored actions or to the error handling. The first frame starts a check each second for stalled
 * streams, and the end or an error leads to MoveOn, which steps the panel on or goes back.
 * SeekBarController moves the slider during playback and pauses while it is held. VideoControls
 * works on its own, showing the bar for a while and switching the picture's proportions.
 */
using System.Collections;
using System.Globalization;
using BrimLark.Engine;
using BrimLark.Engine.Media;
using BrimLark.Engine.UI;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>What the video section asks of the player, whatever plays the pictures.</summary>
public interface IPlayer
{
    void SetVideoPath(string caller);
    void Play();
    void Pause();
    void Stop();
    bool IsVideoPlaying();
    void SetMediaEndReached(Action onEndReached);
    void SetPlayerStartedAction(Action onPrepared);
    void SetPrepared(Action onPrepared);
    void Seek(float sliderPos);
    void EmptyPath();
    string CurrentTime();
    string GetTotalSeconds();
    double GetSliderValue();
}

/// <summary>
/// Wraps the engine's video player for the player panel: opening with autoplay, the pause button,
/// the seek bar's value, the time texts, the buffering panel, and the step at the end of a video.
/// </summary>
public class VideoPlayerManager : Component, IPlayer
{
    public const string OfflineToastTag = "OnDownloadInterrupt";
    public const string TechnicalToastTag = "OnTechnicalIssue";
    public const string TechnicalToastText = "Technical Issue!";

    private static VideoPlayerManager instance;
    /// <summary>
    /// Gives null once the component is destroyed, so callers can test it with a plain null check.
    /// </summary>
    public static VideoPlayerManager Instance => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>
    /// Created in Awake unless one was assigned before; closed and disposed in OnDestroy either
    /// way.
    /// </summary>
    public IVideoPlayer videoPlayer;
    public Action onEndReached;
    public Action onPlayerStarted;
    public Action onPrepared;
    public Slider slider;
    public VideoPanel videoPanel;
    public Text currentVideoTime;
    public Text totalVideoTime;
    public GameObject pauseButton;
    public GameObject playButton;
    public GameObject bufferPanel;
    /// <summary>The picture the frames go to.</summary>
    public RawImage rawImage;

    /// <summary>
    /// Starts at 1 and grows by one for each check in BufferCheck that finds a new second. The
    /// panel sets it back to 1 on next and previous.
    /// </summary>
    public int bufferTime = 1;
    public int videoTime;
    /// <summary>
    /// Set by whoever starts a video, before the start. It keeps the buffering panel away from
    /// cached files and decides which error message fits.
    /// </summary>
    public bool offlineVideo;
    /// <summary>
    /// What is wanted, not what is happening: it stays true while a stream stalls, which is how
    /// BufferCheck tells a stall from a pause.
    /// </summary>
    public bool shouldPlay;
    /// <summary>Raised after a player error has been handled (tests, logging).</summary>
    public Action<string> onError;

    /// <summary>
    /// The whole second seen by the last check; -1 means none yet, so the first check of a video
    /// cannot count as stuck.
    /// </summary>
    private int lastCheckedSecond = -1;
    /// <summary>
    /// Errors since a picture last appeared; the limit in OnPlayerError uses it.
    /// </summary>
    private int errorsInARow;

    protected override void Awake()
    {
        // The first living instance keeps the place; a later one still runs but is not reachable
        // through Instance.
        if (Instance == null) instance = this;
        videoPlayer ??= VideoPlayers.Create();
        videoPlayer.OnEvent += OnPlayerEvent;
        onEndReached += OnEndReached;
        onPrepared += OnPrepared;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer != null)
        {
            // Unsubscribed before closing, so an event raised by Close does not reach a component
            // being destroyed.
            videoPlayer.OnEvent -= OnPlayerEvent;
            videoPlayer.Close();
            videoPlayer.Dispose();
        }
        // Cleared only by its owner, so destroying a second instance does not remove the
        // registered one.
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        // Runs on unscaled time, so slowing or pausing the game clock does not hold up the video.
        videoPlayer?.Update(Time.UnscaledDeltaTime);
        if (rawImage != null && videoPlayer != null && rawImage.Texture != videoPlayer.Picture) rawImage.Texture = videoPlayer.Picture;
        if (currentVideoTime != null) currentVideoTime.Content = CurrentTime();
        if (totalVideoTime != null) totalVideoTime.Content = GetTotalSeconds();
    }

    private void OnPlayerEvent(VideoEvent kind, string reason)
    {
        switch (kind)
        {
            case VideoEvent.Started: onPlayerStarted.SafeInvoke(); break;
            // Only a picture clears the error count. A video that opens but fails before its first
            // frame still counts towards the limit.
            case VideoEvent.FirstFrame: errorsInARow = 0; onPrepared.SafeInvoke(); break;
            case VideoEvent.Finished: onEndReached.SafeInvoke(); break;
            case VideoEvent.Error: OnPlayerError(reason); break;
        }
    }

    // ---- IPlayer ----

    public void SetVideoPath(string caller)
    {
        PerformanceManager.Instance?.IncrementAttempts(1);
        videoPlayer.Open(caller, true);
        // Runs here as well as on the engine's Started event, so actions added through
        // SetPlayerStartedAction may run twice for one video and must bear that.
        onPlayerStarted.SafeInvoke();
        AnalyticsManager.LogEvent("video_start", "VideoPath", caller);
        Play();
    }

    public void Play()
    {
        shouldPlay = true;
        videoPlayer.Play();
        TogglePause(true);
    }

    public void Pause()
    {
        videoPlayer.Pause();
        TogglePause(false);
        shouldPlay = false;
    }

    public void Stop()
    {
        videoPlayer.Stop();
        TogglePause(false);
        // With this false, a check still running sees the standstill as intended and does not show
        // the buffering panel.
        shouldPlay = false;
    }

    public bool IsVideoPlaying() => videoPlayer != null && videoPlayer.IsPlaying;

    /// <summary>
    /// Adds to the list instead of replacing it, so registering the same action twice makes it run
    /// twice. The same holds for the two below.
    /// </summary>
    public void SetMediaEndReached(Action onEnd) => onEndReached += onEnd;
    public void SetPlayerStartedAction(Action started) => onPlayerStarted += started;
    public void SetPrepared(Action prepared) => onPrepared += prepared;

    /// <summary>Seeks to that share of the video; ignored while the duration is unknown.</summary>
    public void Seek(float sliderPos)
    {
        var duration = videoPlayer.Duration;
        // Written as a negation so that a duration of NaN is turned away too. With 200 seconds,
        // 0.25 seeks to 50 and 1.3 is cut to the end.
        if (!(duration > 0) || float.IsNaN(sliderPos)) return;
        videoPlayer.Seek(duration * Math.Clamp(sliderPos, 0f, 1f));
    }

    public void EmptyPath() => videoPlayer.Close();

    public string CurrentTime() => GetTimeFromSeconds(videoPlayer?.Position ?? 0);
    public string GetTotalSeconds() => GetTimeFromSeconds(videoPlayer?.Duration ?? 0);

    /// <summary>Share of the video played; 0 while the duration is unknown.</summary>
    public double GetSliderValue()
    {
        var duration = videoPlayer?.Duration ?? 0;
        return duration > 0 ? Math.Clamp(videoPlayer.Position / duration, 0, 1) : 0;
    }

    // ---- seek bar, buttons, buffering ----

    public void OnPointerDown() => Pause();

    public void OnPointerUp(Slider s)
    {
        // Seeks while still paused by OnPointerDown, then plays. Without a slider it only resumes.
        if (s != null) Seek(s.Value);
        Play();
    }

    public void TogglePause(bool shouldShow)
    {
        if (pauseButton != null) pauseButton.SetActive(shouldShow);
        if (playButton != null) playButton.SetActive(!shouldShow);
    }

    /// <summary>The pause and play buttons' own action.</summary>
    public void TogglePlayback()
    {
        // Goes by the wish and not by the engine's state, so a press during loading or a stall
        // pauses.
        if (shouldPlay) Pause(); else Play();
    }

    public void ToggleBuffer(bool show)
    {
        if (bufferPanel != null) bufferPanel.SetActive(show);
    }

    public void MoveSlider(float value)
    {
        // Sets the value without raising the slider's change event, so playback moving the bar is
        // not taken for input.
        if (slider != null) slider.SetValueWithoutNotify(value);
    }

    public void ResetTimeVariables() => bufferTime = 1;

    /// <summary>"mm:ss", and "h:mm:ss" from an hour on.</summary>
    public static string GetTimeFromSeconds(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        // Cut to whole seconds, never rounded up: 59.9 gives 00:59 and 3725.9 gives 1:02:05.
        var t = TimeSpan.FromSeconds(Math.Floor(seconds));
        // Total hours are used because the Hours part starts again at 24: 90000 seconds give
        // 25:00:00.
        return t.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}", (int)t.TotalHours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t.Minutes, t.Seconds);
    }

    private void OnPrepared()
    {
        MoveSlider(0);
        ToggleBuffer(false);
        lastCheckedSecond = -1;
        // Cancelled before it is started again, so the next video does not end up with two checks
        // per second.
        CancelInvoke(nameof(BufferCheck));
        InvokeRepeating(nameof(BufferCheck), 1f, 1f);
    }

    /// <summary>A streamed video that should play but whose position stood still for a second is buffering.</summary>
    public void BufferCheck()
    {
        videoTime = (int)(videoPlayer?.Position ?? 0);
        // Compares whole seconds one check apart. Positions 4.2, 5.1, 5.3 read as 4, 5, 5, so the
        // third check finds it stuck. The duration test keeps a video resting on its last second
        // from counting.
        var stuck = videoTime == lastCheckedSecond && videoTime < (int)(videoPlayer?.Duration ?? 0);
        // When the video stands still because it is paused or cached, neither branch applies and
        // the panel keeps its state.
        if (!offlineVideo && shouldPlay && stuck) ToggleBuffer(true);
        else if (videoTime != lastCheckedSecond)
        {
            ToggleBuffer(false);
            bufferTime++;
        }
        lastCheckedSecond = videoTime;
    }

    private void OnEndReached()
    {
        Log.Info("on end reached " + nameof(OnEndReached));
        PerformanceManager.Instance?.IncrementSuccess(1);
        AnalyticsManager.LogEvent("video_end", "Video Ended Filename", "");
        // Cancelled before MoveOn, which may start the next video.
        CancelInvoke(nameof(BufferCheck));
        MoveOn();
    }

    private void MoveOn()
    {
        var autoplay = LocalDataManager.Instance?.SaveData?.Autoplay ?? false;
        // Without autoplay, or with nothing to step to, playback leads back to the grid.
        if (autoplay && videoPanel != null && videoPanel.CanStep) videoPanel.JumpToVideoBy(1);
        else
        {
            Log.Info("back to video list");
            // Goes back only if the panel is up or on its way, so a late event does not move some
            // other screen.
            if (videoPanel != null && (videoPanel.IsPanelActive || videoPanel.IsOpening)) videoPanel.PressBack();
        }
    }

    /// <summary>A video that cannot play: no spinner left on, a word for the child, then on to the next one or back.</summary>
    private void OnPlayerError(string reason)
    {
        Log.Info("video error: " + reason);
        CancelInvoke(nameof(BufferCheck));
        ToggleBuffer(false);
        // Lowered by hand, since Pause and Stop, which normally do it, are not called here.
        shouldPlay = false;
        TogglePause(false);
        // The connection is blamed only for a streamed video while offline; a cached file that
        // fails gets the technical message.
        if (!offlineVideo && !VideoPlayerDataManager.IsOnline()) ActivityFrame.ShowToast(OfflineToastTag, VideoPlayerDataManager.DownloadInterruptText, 4f);
        else ActivityFrame.ShowToast(TechnicalToastTag, TechnicalToastText, 4f);
        errorsInARow++;
        onError.SafeInvoke(reason);
        // Every video of the list failing in turn must not cycle for ever.
        var related = videoPanel?.RelatedCount ?? 0;
        // With 5 related videos and autoplay on, errors one to four move on and the fifth goes
        // back. An empty list gives a limit of 1, so the first error goes back.
        if (errorsInARow >= Math.Max(1, related))
        {
            // Reset so that the next opening starts with the full number of tries.
            errorsInARow = 0;
            if (videoPanel != null && (videoPanel.IsPanelActive || videoPanel.IsOpening)) videoPanel.PressBack();
            return;
        }
        MoveOn();
    }
}

/// <summary>The seek bar: follows playback, pauses while held, seeks on release and follows again 2 s later.</summary>
public class SeekBarController : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float ResumeAfter = 2f;

    public VideoPlayerManager videoPlayerDataManager;
    public IPlayer player;
    /// <summary>
    /// False from the press until two seconds after release, or until a video starts or shows its
    /// first frame.
    /// </summary>
    public bool isSliderAllowed = true;

    protected override void OnEnable() => isSliderAllowed = true;

    protected override void Start()
    {
        // An assigned player is kept; otherwise the wrapper serves as both player and slider
        // owner.
        player ??= videoPlayerDataManager;
        if (player == null) return;
        // Both registrations free the bar for a new video, even if the wait after a release is not
        // over.
        player.SetPrepared(AllowSlider);
        player.SetPlayerStartedAction(AllowSlider);
    }

    private void AllowSlider() => isSliderAllowed = true;

    protected override void Update()
    {
        // The bar stays where it is while held, during the wait after release and while nothing
        // plays.
        if (player == null || videoPlayerDataManager == null || !isSliderAllowed || !player.IsVideoPlaying()) return;
        videoPlayerDataManager.MoveSlider((float)player.GetSliderValue());
    }

    public void OnPointerDown(PointerEventData e)
    {
        // Lowered before the pause, so playback no longer moves the bar under the finger.
        isSliderAllowed = false;
        CancelInvoke(nameof(AllowSlider));
        videoPlayerDataManager?.OnPointerDown();
    }

    public void OnPointerUp(PointerEventData e)
    {
        // One seek per release: the wrapper seeks and plays again.
        videoPlayerDataManager?.OnPointerUp(videoPlayerDataManager.slider);
        // The seek has been made by now; only the bar's return to following playback is delayed.
        StartRoutine(SeekCompleted());
    }

    public IEnumerator SeekCompleted()
    {
        yield return new WaitForSeconds(ResumeAfter);
        isSliderAllowed = true;
    }
}

/// <summary>The controls bar over the picture: shown on each opening, faded out after a while; full screen and back.</summary>
public class VideoControls : Component
{
    public AspectRatioFitter aspectRatioFitter;
    public RectTransform backBtn;
    public GameObject FullscreenButton;
    public GameObject MinimizeButton;
    public CanvasGroup canvasGroup;
    /// <summary>
    /// Seconds the bar stays visible after its latest showing.
    /// </summary>
    public float _activeDuration = 4f;

    protected override void Start()
    {
        // SetControlBar may run before Start. The flag keeps Start from hiding a bar that has just
        // been shown.
        if (canvasGroup != null && !shownOnce) canvasGroup.Alpha = 0;
        if (MinimizeButton != null) MinimizeButton.SetActive(false);
    }

    private bool shownOnce;

    public void SetControlBar(bool active)
    {
        // Passing false does nothing; hiding is left to the timer.
        if (canvasGroup == null || !active) return;
        shownOnce = true;
        Tweens.Kill(canvasGroup);
        canvasGroup.Alpha = 1;
        // Restarts the countdown, so an earlier showing cannot hide the bar too soon.
        CancelInvoke(nameof(HideBar));
        Invoke(nameof(HideBar), HideBar, _activeDuration);
    }

    private void HideBar()
    {
        // Only the transparency changes; the object stays active.
        if (canvasGroup != null) canvasGroup.Alpha = 0;
    }

    /// <summary>Top offset of the back button in the tall layout's units (kept for the layout, not moved here).</summary>
    public float BackTopOffset = TopOffsetNormal;
    public const float TopOffsetFull = 1070f;
    public const float TopOffsetNormal = 900f;

    public void FullScreen()
    {
        if (aspectRatioFitter != null)
        {
            // Covers the whole parent and lets the rest overhang: in a parent of 2000 by 1000 the
            // picture becomes 2280 by 1000.
            aspectRatioFitter.AspectMode = AspectMode.EnvelopeParent;
            aspectRatioFitter.AspectRatio = 2.28f;
        }
        BackTopOffset = TopOffsetFull;
        if (FullscreenButton != null) FullscreenButton.SetActive(false);
        if (MinimizeButton != null) MinimizeButton.SetActive(true);
    }

    public void NotFullScreen()
    {
        if (aspectRatioFitter != null)
        {
            // The height is kept and the width follows from it: a height of 1000 gives a width of
            // 1700.
            aspectRatioFitter.AspectMode = AspectMode.HeightControlsWidth;
            aspectRatioFitter.AspectRatio = 1.7f;
        }
        BackTopOffset = TopOffsetNormal;
        if (FullscreenButton != null) FullscreenButton.SetActive(true);
        if (MinimizeButton != null) MinimizeButton.SetActive(false);
    }
}
