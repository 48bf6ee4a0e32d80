using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;

namespace BrimLark;

/// <summary>
/// The scratching scene: a built-in picture under a scratch surface. More than 60 % erased and the
/// finger resting for 1 s, or everything erased, reveals it: one success, a cheer, the celebration,
/// then the next picture (after the last, the first). Previous, next and reset move between the
/// pictures or cover the current one again. Revealed pictures stay revealed for the visit.
/// </summary>
public class ScratchingActivityManager : Component
{
    public const float completedThreshold = 0.6f;
    public const float delayTime = 1.0f;
    public const string ScratchSuffix = "_Scratched";
    public const float InputLockSeconds = 0.5f;
    public const float CelebrationDelay = 1f;
    public const string CheerSound = "CheerUp";
    /// <summary>The card's aspect on 4:3 and 3:2 screens.</summary>
    public const float BoxyCardAspect = 1.2f;

    /// <summary>The current picture; kept when the scene is opened again in the same run.</summary>
    public static int ImageIndex;

    static ScratchingActivityManager() => Runtime.OnReset(() => ImageIndex = 0);

    public List<Texture2D> ScratchingImages = new();
    public RawImage Buffer1;
    public AspectRatioFitter ScratchCardAspect;
    public Button ArrowNext, ArrowPrev, ResetButton;
    public GameObject Arrows;
    public AudioController AudController;
    public GameData.ScratchingBookCollection Config;
    public ScratchCard scratchCard;
    public EraseProgress eraseProgress;
    public GameObject particleSprinkleSystem;
    public bool hasReachedThreshold;

    private ActivityFrame frame;
    private List<string> paths = new();
    // Revealed pictures of this visit, by their resource path; they die with the scene.
    private readonly HashSet<string> revealed = new(StringComparer.Ordinal);
    private Tween unlock;
    private Tween celebration;
    // A picture takes input once its short lock is over and it is on show (an interstitial may come first).
    private bool lockOver, onShow;

    public ActivityFrame Frame => frame ??= new ActivityFrame(this, ActivitySceneInfo.Scratching);
    public int Count => ScratchingImages.Count;
    public string CurrentKey => ImageIndex >= 0 && ImageIndex < paths.Count ? paths[ImageIndex] + ScratchSuffix : "";
    public bool IsRevealed(int index) => index >= 0 && index < paths.Count && revealed.Contains(paths[index] + ScratchSuffix);

    protected override void OnEnable()
    {
        Frame.Audio = AudController;
        Frame.Shown(MainMenu);
        Frame.UseMultiTouch(DoUIHack);
        if (eraseProgress != null)
        {
            eraseProgress.OnProgress += OnThresholdReached;
            eraseProgress.OnCompleted += OnComplete;
        }
    }

    protected override void OnDisable()
    {
        if (eraseProgress != null)
        {
            eraseProgress.OnProgress -= OnThresholdReached;
            eraseProgress.OnCompleted -= OnComplete;
        }
        Frame.Hidden();
    }

    protected override void OnDestroy()
    {
        unlock?.Kill();
        celebration?.Kill();
        revealed.Clear();
    }

    protected override void Start()
    {
        Frame.Started();
        ActivityFrame.StopSceneSpinner();
        FetchNewImages();
    }

    public void FetchNewImages()
    {
        AdsCheckManager.Instance?.ShowBannerIfAllowed();
        Config = LocalDataManager.GetLocalConfig<GameData.ScratchingBookCollection>(EConfigFileName.ScratchingBook);
        scratchCard?.SetInput(false);
        paths = Config?.ScratchingBookPages?.Select(p => p?.ScratchingBookUrl ?? "").ToList();
        if (paths == null)
        {
            paths = new List<string>();
            scratchCard?.SetInput(true);
            Frame.ContentFailure();
            return;
        }
        var loaded = Frame.FetchPictures(paths, textures =>
        {
            ScratchingImages = textures;
            scratchCard?.SetInput(true);
            LoadNewImage(0);
        });
        if (!loaded) scratchCard?.SetInput(true);
    }

    public void LoadNewImage(int dir)
    {
        if (Count == 0) return;
        RandomBackground.instance?.ScratchCardSurfaceBG();
        Log.Info("New image loaded=========================");
        ActivityFrame.CountItem();
        Arrows?.SetActive(false);
        hasReachedThreshold = false;

        ImageIndex = Math.Clamp(ImageIndex + dir, 0, Count - 1);
        SetInteractable(ArrowPrev, ImageIndex > 0);
        SetInteractable(ArrowNext, ImageIndex < Count - 1);
        SetInteractable(ResetButton, true);

        if (Buffer1 != null) Buffer1.Texture = ScratchingImages[ImageIndex];
        lockOver = onShow = false;
        Frame.PassGate(() =>
        {
            onShow = true;
            DisplayCanvas();
            if (lockOver) scratchCard?.SetInput(true);
        });

        Reset(false);
        if (IsRevealed(ImageIndex))
        {
            scratchCard?.SetImage(false);
            eraseProgress?.Reset(true);
        }
        else
        {
            scratchCard?.SetImage(true);
            eraseProgress?.Reset(false);
        }

        scratchCard?.SetInput(false);
        unlock?.Kill();
        unlock = Tweens.Delay(InputLockSeconds, () =>
        {
            lockOver = true;
            Frame.StopLoader();
            Arrows?.SetActive(true);
            if (onShow) scratchCard?.SetInput(true);
        }).SetTarget(this);

        AdsCheckManager.Instance?.ShowBannerIfAllowed();
    }

    public void LoadNextImage()
    {
        if (ImageIndex + 1 < Count) LoadNewImage(+1);
        else
        {
            ImageIndex = 0;
            LoadNewImage(0);
        }
    }

    /// <summary>Covers the picture again; with <paramref name="clean"/> (the reset button) it also forgets it was revealed.</summary>
    public void Reset(bool clean)
    {
        hasReachedThreshold = false;
        scratchCard?.Reset();
        if (!clean) return;
        revealed.Remove(CurrentKey);
        scratchCard?.SetImage(true);
        eraseProgress?.Reset(false);
    }

    public void OnThresholdReached(float value)
    {
        if (value <= completedThreshold || hasReachedThreshold) return;
        hasReachedThreshold = true;
        SetInteractable(ResetButton, false);
        SetInteractable(ArrowPrev, false);
        SetInteractable(ArrowNext, false);
    }

    protected override void FixedUpdate()
    {
        if (hasReachedThreshold && scratchCard != null && scratchCard.EnoughTimePassedSinceLastInput(delayTime)) OnComplete(1);
    }

    /// <summary>The picture is revealed: counted once however the reveal came (the idle check or everything erased).</summary>
    public void OnComplete(float value)
    {
        hasReachedThreshold = false;
        var key = CurrentKey;
        if (key.Length == 0 || !revealed.Add(key)) return;
        ActivityFrame.CountSuccess();
        if (scratchCard != null)
        {
            scratchCard.isScratching = false;
            scratchCard.SetInput(false);
            scratchCard.SetImage(false);
        }
        ToggleParticleSystem(false);
        AdsCheckManager.Instance?.CloseBanner();
        AudController?.TriggerAudio(CheerSound);
        celebration?.Kill();
        celebration = Tweens.Delay(CelebrationDelay, () =>
        {
            if (FinishUI.Instance != null) FinishUI.Instance.ShowFinishStars(LoadNextImage, false, 3);
            else LoadNextImage();
        }).SetTarget(this);
        scratchCard?.SetEffectsStatus(false, true);
    }

    public void DisplayCanvas() => Buffer1?.GetComponent<UIPanel>()?.ActivatePanel(true);

    public void ToggleParticleSystem(bool shouldShow)
    {
        Log.Info("ToggleParticleSystem" + shouldShow);
        particleSprinkleSystem?.SetActive(shouldShow && !IsRevealed(ImageIndex));
    }

    public void MoveParticleSystem(Vector2 position)
    {
        if (particleSprinkleSystem == null || IsRevealed(ImageIndex)) return;
        particleSprinkleSystem.Transform.Position = new Vector3(position, 0);
    }

    public void MainMenu()
    {
        AdsCheckManager.Instance?.CloseBanner();
        if (ActivityFrame.LoaderShowing || ActivityFrame.IsLeaving) return;
        Resources.UnloadUnusedAssets();
        Frame.Exit();
    }

    /// <summary>On 4:3 and 3:2 screens the card is a little narrower.</summary>
    public void DoUIHack()
    {
        // The scene has no camera of its own: the screen's aspect is the view's.
        var aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : ActivityFrame.ScreenAspect;
        if (ScratchCardAspect != null && ActivityFrame.IsBoxyAspect(aspect)) ScratchCardAspect.AspectRatio = BoxyCardAspect;
    }

    private static void SetInteractable(Button b, bool on)
    {
        if (b != null) b.Interactable = on;
    }
}
