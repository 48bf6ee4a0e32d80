using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The splash slideshow: a new picture every 2 s, cross-faded in over 1 s, and
/// <see cref="OnPageChange"/> at every change (the start-up driver counts them). It sits on an object
/// that Skip does not hide, so the pages keep counting after a skip.
/// </summary>
public class Tutorial : Component
{
    // Static state goes with the world (tests, restarts).
    static Tutorial() => Runtime.OnReset(ResetState);

    public const float PageSeconds = 2f;
    public const float FadeSeconds = 1f;

    private static Action onPageChange;

    public GameObject tutorialGO;
    public Image fgImage;
    public Sprite[] bgImages = Array.Empty<Sprite>();
    public int nextImage;
    public int randomImageIndex;

    private Routine pages;

    public static event Action OnPageChange { add => onPageChange += value; remove => onPageChange -= value; }

    /// <summary>Drops every subscriber (the start-up driver does this when the splash is left).</summary>
    public static void ClearOnPageChange() => onPageChange = null;

    protected override void OnEnable()
    {
        if (tutorialGO != null) tutorialGO.SetActive(true);
        pages = StartRoutine(PageRoutine());
        SceneManager.SceneLoaded += OnSceneLoaded;
        var n = bgImages?.Length ?? 0;
        randomImageIndex = Rand.Range(0, Math.Max(0, n - 1));
        // Set at once: this also ends the fade the first page step began, so the first page stays hidden.
        if (fgImage != null) SetAlpha(0f);
    }

    protected override void OnDisable()
    {
        if (tutorialGO != null) tutorialGO.SetActive(false);
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    private IEnumerator PageRoutine()
    {
        while (true)
        {
            PageStep();
            yield return new WaitForSeconds(PageSeconds);
        }
    }

    private void PageStep()
    {
        StaticEvents.Raise(ref onPageChange);
        var n = bgImages?.Length ?? 0;
        // No pictures: the pages still count, or start-up would wait for ever.
        if (n == 0) return;
        nextImage = (randomImageIndex + 1) % n;
        randomImageIndex = nextImage;
        if (fgImage == null) return;
        fgImage.Sprite = bgImages[nextImage];
        AlphaFGImgae(1f);
    }

    public void AlphaFGImgae(float alpha)
    {
        if (fgImage == null) return;
        Tweens.Kill(fgImage);
        fgImage.FadeTo(alpha, FadeSeconds).SetTarget(fgImage);
    }

    private void SetAlpha(float alpha)
    {
        Tweens.Kill(fgImage);
        var c = fgImage.Color;
        fgImage.Color = new Color(c.R, c.G, c.B, alpha);
    }

    public void OnSkipPressed()
    {
        if (tutorialGO != null) tutorialGO.SetActive(false);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != EScenes.MainMenu.GetDescription()) return;
        if (pages != null) StopRoutine(pages);
        pages = null;
        Enabled = false;
    }

    internal static void ResetState() => onPageChange = null;
}
