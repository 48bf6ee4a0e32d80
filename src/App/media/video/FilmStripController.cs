using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>What a finished swipe over the player asks of the film strip.</summary>
public enum FilmStripSwipe { None = 0, Show = 1, Hide = 2 }

/// <summary>
/// The film strip under the picture: its controls fade in for a moment each time the player shows,
/// a swipe up brings the strip up for 15 s, a swipe down (or the close button) puts it away.
/// </summary>
public class FilmStripController : Component
{
    public const float HiddenY = 329f;
    public const float ShowSeconds = 15f;

    public CanvasGroup canvasGroup;
    public float _activeDuration = 2.5f;
    public float hidePos = HiddenY;
    public float showPos;
    public RectTransform _rectPanel;
    public GameObject closeButton;
    public GameObject filmStripContainer;
    public GameObject fimStripContainerContent;
    public Image BG_Black_Image;
    public Image viewPort;
    public Image filmStripScroll;
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;
    /// <summary>A tap over the player brings its controls back.</summary>
    public VideoControls Controls;
    /// <summary>Swipes count only while this panel is up.</summary>
    public UIPanel Owner;
    /// <summary>Scales the tall layout's anchored positions to this canvas (1 keeps them).</summary>
    public float LayoutScale = 1f;

    public bool IsShown { get; private set; }

    protected override void Start()
    {
        if (closeButton != null) closeButton.SetActive(false);
        if (canvasGroup != null && !IsShown) canvasGroup.Alpha = 0;
    }

    protected override void Update()
    {
        if (Owner != null && !Owner.IsPanelActive) return;
        if (Input.GetMouseButtonDown(0)) firstPressPos = Input.MousePosition;
        if (!Input.GetMouseButtonUp(0)) return;
        secondPressPos = Input.MousePosition;
        currentSwipe = secondPressPos - firstPressPos;
        switch (Classify(firstPressPos, secondPressPos))
        {
            case FilmStripSwipe.Show: OnShowFilmStripDrag(); break;
            case FilmStripSwipe.Hide: OnHideFilmStrip(); break;
            default:
                if (currentSwipe.Length() < 20f) Controls?.SetControlBar(true);
                break;
        }
    }

    /// <summary>
    /// Direction of press to release, normalised (shorter than 0.00001 counts as none; screen y grows upwards):
    /// leaning right (x &gt; 0.5) does nothing; up (y &gt; 0.5) shows; straight down (|x| ≤ 0.5, y &lt; -0.5) hides.
    /// </summary>
    public static FilmStripSwipe Classify(Vector2 press, Vector2 release)
    {
        var d = release - press;
        var s = d.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(d);
        if (s.X > 0.5f) return FilmStripSwipe.None;
        if (s.X > -1f && s.Y > 0.5f) return FilmStripSwipe.Show;
        if (s.X >= -0.5f && s.X <= 0.5f && s.Y < -0.5f) return FilmStripSwipe.Hide;
        return FilmStripSwipe.None;
    }

    /// <summary>The strip's controls: faded in, held, faded out; gone from touches when faded.</summary>
    public void SetControlBar(bool active)
    {
        if (canvasGroup == null) return;
        Tweens.Kill(canvasGroup);
        CancelInvoke(nameof(FadeOut));
        if (!active) return;
        var group = canvasGroup;
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.5f).SetTarget(group);
        group.BlocksRaycasts = true;
        group.Interactable = true;
        Invoke(nameof(FadeOut), FadeOut, 0.5f + _activeDuration);
    }

    private void FadeOut()
    {
        if (canvasGroup == null || IsShown) return;
        var group = canvasGroup;
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.5f).SetTarget(group)
            .OnComplete(() => { group.BlocksRaycasts = false; group.Interactable = false; });
    }

    public void OnShowFilmStripDrag()
    {
        _activeDuration = ShowSeconds;
        IsShown = true;
        CancelInvoke(nameof(FadeOut));
        CancelInvoke(nameof(OnHideFilmStrip));
        if (canvasGroup != null)
        {
            Tweens.Kill(canvasGroup);
            canvasGroup.Alpha = 1;
            canvasGroup.BlocksRaycasts = canvasGroup.Interactable = true;
        }
        if (_rectPanel != null)
        {
            Tweens.Kill(_rectPanel);
            _rectPanel.AnchorPosYTo(showPos * LayoutScale, 0.5f).SetTarget(_rectPanel);
        }
        Invoke(nameof(OnHideFilmStrip), OnHideFilmStrip, ShowSeconds);
        if (closeButton != null) closeButton.SetActive(true);
        if (viewPort != null) viewPort.Enabled = false;
        if (filmStripScroll != null) { filmStripScroll.Enabled = true; filmStripScroll.RaycastTarget = false; }
        if (BG_Black_Image != null) BG_Black_Image.RaycastTarget = false;
    }

    public void OnHideFilmStrip()
    {
        hidePos = HiddenY;
        IsShown = false;
        CancelInvoke(nameof(OnHideFilmStrip));
        if (BG_Black_Image != null) BG_Black_Image.RaycastTarget = true;
        if (filmStripScroll != null) filmStripScroll.RaycastTarget = true;
        _activeDuration = 2.5f;
        if (viewPort != null) viewPort.Enabled = true;
        if (filmStripScroll != null) filmStripScroll.Enabled = false;
        if (_rectPanel != null)
        {
            Tweens.Kill(_rectPanel);
            _rectPanel.AnchorPosYTo(hidePos * LayoutScale, 0.5f).SetTarget(_rectPanel);
        }
        if (closeButton != null && closeButton.ActiveSelf) closeButton.SetActive(false);
        Invoke(nameof(FadeOut), FadeOut, _activeDuration);
    }
}
