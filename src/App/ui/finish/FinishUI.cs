using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The end-of-round celebration: decorations fade in, a banner drops in, up to three stars pop, a
/// particle burst, the achievement sound and a praise line; then an OK button (or a second's wait)
/// closes it and the caller's callback runs, at most once per showing.
/// </summary>
public class FinishUI : UIPanel
{
    public const string TemplatePath = "FinishUI/FinishUI";
    public const string ContainerName = "FinishUIContainer";
    public static readonly string[] PraiseTags = { "awesome", "goodjob", "congratulations", "fantastic", "excellent", "brilliant" };

    private static readonly OverlaySlot<FinishUI> slot = new(TemplatePath, ContainerName, FinishUITemplate.Register);

    public int CriticalLayerSortingOrder = 1000;
    public Button OkButton;
    public AudioController aud;
    public CanvasGroup PanelCanvasGroup;
    public List<Image> StarImages = new();
    public List<Image> DecorImages = new();
    public ParticleSystem Effect;
    public CanvasGroup FinishBanner;
    public Action onOK;

    private Sequence showSequence;
    private Vector2 bannerRest;
    private bool bannerRestKnown;
    // Counts showings, so a finish step reached by an old showing cannot close a newer one.
    private int showing;
    private bool finished = true;

    public static bool IsSpawnedAlready => slot.IsSpawned;

    public static GameObject Container => slot.Container;

    public static FinishUI Instance => slot.Instance;

    /// <summary>The tween sequence of the last showing (none before the first).</summary>
    public Sequence ShowSequence => showSequence;

    public override void OnCreated()
    {
        if (!slot.Claim(this, keepOwnRoot: true, CriticalLayerSortingOrder)) { base.OnCreated(); return; }
        RememberBannerRest();
        // One click handler for the life of the overlay; it only counts while the panel takes clicks.
        if (PanelCanvasGroup != null)
        {
            var trigger = PanelCanvasGroup.GetComponent<EventTrigger>() ?? PanelCanvasGroup.GameObject.AddComponent<EventTrigger>();
            trigger.AddListener(EventTriggerType.PointerClick, _ =>
            {
                if (PanelCanvasGroup != null && PanelCanvasGroup.Interactable) FinishStep(showing);
            });
        }
        base.OnCreated();
        Initialize();
    }

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        EndShowing();
    }

    /// <summary>A hide from outside ends the showing too: its sequence, its effects and its callback.</summary>
    public override void DeactivatePanel(bool quick)
    {
        EndShowing();
        base.DeactivatePanel(quick);
    }

    private void EndShowing()
    {
        if (finished) return;
        finished = true;
        onOK = null;
        StopShowing();
        foreach (var decor in DecorImages) if (decor != null) Tweens.Kill(decor);
        foreach (var star in StarImages)
            if (star != null) { Tweens.Kill(star); Tweens.Kill(star.Transform); }
        if (OkButton != null) OkButton.Interactable = false;
    }

    private void OnSceneLoaded(Scene scene) => RefreshFinishUI();

    /// <summary>Every element back to its hidden start state.</summary>
    public void Initialize()
    {
        if (OkButton != null)
        {
            var okGroup = OkButton.GetComponent<CanvasGroup>();
            if (okGroup != null) { Tweens.Kill(okGroup); okGroup.Alpha = 0; }
            OkButton.Interactable = false;
        }
        if (PanelCanvasGroup != null) PanelCanvasGroup.Interactable = false;
        if (FinishBanner != null) { Tweens.Kill(FinishBanner); FinishBanner.Alpha = 0; }
        foreach (var decor in DecorImages)
        {
            if (decor == null) continue;
            Tweens.Kill(decor);
            decor.Alpha = 0;
        }
        foreach (var star in StarImages)
        {
            if (star == null) continue;
            Tweens.Kill(star);
            Tweens.Kill(star.Transform);
            star.Transform.LocalScale = new Vector3(0, 0, 1);
            star.Alpha = 0;
        }
    }

    /// <summary>Resets and hides, dropping the showing in progress and its callback (after scene loads).</summary>
    public void RefreshFinishUI()
    {
        StopShowing();
        onOK = null;
        finished = true;
        Initialize();
        DeactivatePanel(false);
        GameObject.SetActive(false);
    }

    public Sequence ShowFinishStars(Action onOk, bool waitForInput, int numOfStars)
    {
        StopShowing();
        var id = ++showing;
        finished = false;
        GameObject.SetActive(true);
        Initialize();
        ActivatePanel(false);
        onOK = onOk;

        var seq = Tweens.Sequence().SetTarget(this);
        seq.InsertCallback(0f, () =>
        {
            foreach (var decor in DecorImages) decor?.FadeTo(1f, 0.8f);
            if (Effect == null) return;
            // Screen-space burst from the middle of the overlay, whatever the window size.
            if (GetCanvas != null) Effect.Transform.Position = new Vector3(GetCanvas.RectTransform.WorldCenter, 0);
            Effect.Restart();
        });
        if (FinishBanner != null && FinishBanner.Transform is RectTransform banner)
        {
            banner.AnchoredPosition = bannerRest + new Vector2(0, 150);
            seq.Insert(0f, banner.AnchorPosTo(bannerRest, 0.35f).SetEase(Ease.OutBounce));
            seq.Insert(0f, FinishBanner.FadeTo(1f, 0.2f));
        }
        else seq.AppendInterval(0.35f);
        var stars = Math.Clamp(numOfStars, 0, 3);
        for (var i = 0; i < stars && i < StarImages.Count; i++)
        {
            var star = StarImages[i];
            if (star == null) continue;
            seq.Append(star.Transform.ScaleTo(new Vector3(1, 1, 1), 0.35f).SetEase(Ease.OutBounce));
            seq.Join(star.FadeTo(1f, 0.3f));
        }
        var okGroup = OkButton != null ? OkButton.GetComponent<CanvasGroup>() : null;
        if (waitForInput && OkButton != null)
        {
            if (okGroup != null) seq.Append(okGroup.FadeTo(1f, 0.5f));
            else seq.AppendInterval(0.5f);
            seq.AppendCallback(() =>
            {
                OkButton.Interactable = true;
                if (PanelCanvasGroup != null) PanelCanvasGroup.Interactable = true;
            });
            OkButton.OnClick.RemoveAllListeners();
            OkButton.OnClick.AddListener(() => { if (OkButton.Interactable) FinishStep(id); });
        }
        else
        {
            seq.AppendInterval(1f);
            seq.AppendCallback(() => FinishStep(id));
        }
        showSequence = seq;

        if (aud != null)
        {
            aud.TriggerAudio("achievement");
            aud.TriggerAudio(PraiseTags.RandomAmong());
        }
        return seq;
    }

    private void FinishStep(int id)
    {
        if (id != showing || finished) return;
        finished = true;
        var callback = onOK;
        onOK = null;
        if (OkButton != null) OkButton.Interactable = false;
        if (PanelCanvasGroup != null) PanelCanvasGroup.Interactable = false;
        callback.SafeInvoke();
        // The callback may have started the next showing; that one stays up.
        if (id != showing) return;
        Effect?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        DeactivatePanel(false);
    }

    private void StopShowing()
    {
        showSequence?.Kill();
        showSequence = null;
        Effect?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        if (FinishBanner != null && FinishBanner.Transform is RectTransform banner)
        {
            Tweens.Kill(banner);
            RememberBannerRest();
            banner.AnchoredPosition = bannerRest;
        }
    }

    private void RememberBannerRest()
    {
        if (bannerRestKnown || FinishBanner == null || FinishBanner.Transform is not RectTransform banner) return;
        bannerRest = banner.AnchoredPosition;
        bannerRestKnown = true;
    }

    protected override void OnDestroy()
    {
        showSequence?.Kill();
        slot.Release(this);
    }

    protected override void OnApplicationQuit() => slot.Forget();
}

/// <summary>A sample: shows the celebration with two stars, waiting for OK.</summary>
public class FinishUITest : Component
{
    public void ShowFinishUI() => FinishUI.Instance?.ShowFinishStars(null, true, 2);
}
