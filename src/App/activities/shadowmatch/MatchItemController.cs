/*
 * Runs the shadow-matching game as a loop over one fixed set of four shadow and four picture
 * images. Start notes where they stand and hides them; Gate shows an interstitial when allowed and
 * leads to GeneratePuzzle, which gives the images new sprites and fades them in. Drops arrive
 * through static events of PuzzleDropScript and PuzzleDragScript. RightDrop counts the right ones
 * and, once four are matched, plays the fly-away and the celebration and returns to Gate. The
 * picture offset, match count and noted positions are static, so they outlive a single controller.
 */
using System.Collections;
using System.Numerics;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;

namespace BrimLark;

/// <summary>
/// Shadow match: four shadows and the four pictures that cast them, in two random orders. A picture
/// dropped on its own shadow snaps in; after the fourth the pairs fly away, the celebration shows and
/// four more are drawn from the pictures not shown yet (the pool refills when fewer than four are left).
/// </summary>
public class MatchItemController : Component
{
    public const int PerPuzzle = 4;
    public const string CorrectSound = "MatchCorrect";
    public const string IncorrectSound = "MatchIncorrect";
    public const string CheerSound = "CheerUp";

    public List<Sprite> MatchItems = new();
    public List<Image> MatchImages = new();
    public List<Image> MatchDropSpots = new();
    public Transform ParentTransform;
    public RectTransform OnCompletePosition;
    public AudioController AudController;

    /// <summary>Offset into the pictures for the next puzzle; carried over between visits.</summary>
    public static int CurrPuzzle;
    public static int ItemsMatched;
    public static List<Vector3> MatchImageOriginalPos = new();
    public static List<Vector3> MatchDropSpotsOriginalPos = new();

    public ActivityFrame Frame { get; private set; }

    protected override void Awake() => Frame = new ActivityFrame(this, ActivitySceneInfo.ShadowMatch);

    protected override void OnEnable()
    {
        Frame.Audio = AudController;
        Frame.Shown(OnClickExitButton);
        PuzzleDropScript.Subscribe(OnRightDrop);
        PuzzleDragScript.OnDropFailure += OnWrongDrop;
    }

    protected override void OnDisable()
    {
        // These events are static and outlive the scene; handlers left on them would go on calling
        // a controller that is gone.
        PuzzleDropScript.ClearDropSuccess();
        PuzzleDragScript.ClearDropFailure();
        Frame.Hidden();
    }

    protected override void Start()
    {
        Log.Info("Shadow activity opened--------------2");
        Frame.StartLoader();
        MatchImages = MatchImages.Take(PerPuzzle).ToList();
        MatchDropSpots = MatchDropSpots.Take(PerPuzzle).ToList();
        // Fresh lists each visit: the old ones pointed into the last visit's scene.
        MatchImageOriginalPos = MatchImages.Select(i => Anchored(i.RectTransform)).ToList();
        MatchDropSpotsOriginalPos = MatchDropSpots.Select(i => Anchored(i.RectTransform)).ToList();
        // Must come after the positions are noted: it moves the shadows to OnCompletePosition, and
        // SetVisible brings them back to the noted places.
        SetInvisible(0);
        Gate("Shadow matching---------2");
    }

    private static Vector3 Anchored(RectTransform rt) => new(rt.AnchoredPosition, rt.LocalPosition.Z);

    private void Gate(string log)
    {
        if (AdsCheckManager.Instance != null && AdsCheckManager.Instance.ShowInterestialIfAllowed(ActivityType.ACTIVITY) && ORXAdsHandler.Instance != null)
        {
            Log.Info(log);
            ORXAdsHandler.Instance.ShowInterstitial(GeneratePuzzle);
        }
        else GeneratePuzzle();
    }

    /// <summary>The four pictures of the next puzzle: drawn at random from those at or after the offset.</summary>
    public List<Sprite> DrawItems()
    {
        // With 10 pictures, offsets 0 and 4 leave 10 and 6 to draw from. At 8 only 2 are left, so
        // the offset goes back to 0 and the draw is made from the whole list.
        var pool = CurrPuzzle < MatchItems.Count ? MatchItems.Skip(CurrPuzzle).ToList() : new List<Sprite>();
        var four = pool.OrderBy(_ => Rand.Value).Take(PerPuzzle).ToList();
        if (four.Count < PerPuzzle)
        {
            CurrPuzzle = 0;
            four = MatchItems.OrderBy(_ => Rand.Value).Take(PerPuzzle).ToList();
        }
        return four;
    }

    public void GeneratePuzzle()
    {
        // An interstitial may call back after the scene has closed, when there is nothing left to
        // fill.
        if (IsDestroyed) return;
        ORXAdsHandler.Instance?.ShowBanner();
        ActivityFrame.CountItem();
        ItemsMatched = 0;
        var items = DrawItems();
        Place(MatchDropSpots, items, picture: false);
        Place(MatchImages, items, picture: true);
        CurrPuzzle += PerPuzzle;
        Invoke("ShowPuzzle", () =>
        {
            Frame.StopLoader();
            SetVisible();
        }, 0.5f);
    }

    private static void Place(List<Image> images, List<Sprite> items, bool picture)
    {
        // A copy, because entries are removed below and the second Place call needs the full list.
        var candidates = items.ToList();
        foreach (var img in images)
        {
            if (candidates.Count == 0) break;
            var pick = candidates[Rand.Range(0, candidates.Count)];
            // Removal goes by name, so items sharing a name are used up together; names within a
            // puzzle must differ.
            candidates.RemoveAll(s => s.Name == pick.Name);
            img.Sprite = pick;
            img.SetNativeSize();
            img.GameObject.Name = pick.Name;
            if (!picture) continue;
            img.Transform.LocalEulerZ = 0;
            if (img.GetComponent<CanvasGroup>() is { } g) g.BlocksRaycasts = true;
        }
    }

    public void SetVisible()
    {
        for (var i = 0; i < MatchImages.Count; i++)
        {
            var rt = MatchImages[i].RectTransform;
            // A matched picture sits under its slot, so it goes back to the common parent before
            // its old anchored position is applied, which is relative to that parent.
            rt.SetParent(ParentTransform, false);
            rt.AnchoredPosition = new Vector2(MatchImageOriginalPos[i].X, MatchImageOriginalPos[i].Y);
        }
        for (var i = 0; i < MatchDropSpots.Count; i++)
        {
            var rt = MatchDropSpots[i].RectTransform;
            rt.AnchoredPosition = new Vector2(MatchDropSpotsOriginalPos[i].X, MatchDropSpotsOriginalPos[i].Y);
            rt.LocalEulerZ = 0;
        }
        foreach (var img in MatchImages.Concat(MatchDropSpots)) img.FadeTo(1, 1f).SetTarget(img);
    }

    /// <summary>
    /// Only the shadows are moved: matched pictures are children of their slots and are carried
    /// along, needing just a fade. The turn lasts twice the duration. For RightDrop's 0.5 that is 1
    /// s, which ends before the next SetVisible, at least 1.2 s after the call (0.5 + 0.2 + 0.5).
    /// </summary>
    public void SetInvisible(float duration)
    {
        var to = OnCompletePosition.Position;
        foreach (var shadow in MatchDropSpots)
        {
            var t = shadow.Transform;
            t.MoveTo(to, duration).SetTarget(t);
            shadow.FadeTo(0, duration).SetTarget(shadow);
            t.RotateTo(Rand.Range(0, 2) == 0 ? 180f : -180f, 2 * duration).SetEase(Ease.OutCubic).SetTarget(t);
        }
        foreach (var picture in MatchImages) picture.FadeTo(0, duration).SetTarget(picture);
    }

    private void OnWrongDrop() => AudController?.TriggerAudio(IncorrectSound);

    private void OnRightDrop(GameObject slot) => StartRoutine(RightDrop(slot));

    private IEnumerator RightDrop(GameObject slot)
    {
        ItemsMatched += 1;
        AudController?.TriggerAudio(CorrectSound);
        ParticleManager.Instance?.EmitParticle(ParticleManager.ClickTag, new Vector3(Input.MousePosition, 0));
        if (slot.Transform.ChildCount > 0 && slot.Transform.GetChild(0) is RectTransform first) first.AnchoredPosition = Vector2.Zero;
        yield return new WaitForSeconds(0.5f);
        if (ItemsMatched < PerPuzzle) yield break;

        ActivityFrame.HideBanner();
        ActivityFrame.CountSuccess();
        // Nobody listens now, which also closes the exit until the next puzzle.
        PuzzleDropScript.ClearDropSuccess();
        foreach (var picture in MatchImages)
        {
            // A fade-in or other tween still running on a picture would work against the fade-out
            // that follows.
            Tweens.Kill(picture.Transform);
            Tweens.Kill(picture);
        }
        yield return new WaitForSeconds(0.2f);
        SetInvisible(0.5f);
        // Matches the duration given to SetInvisible, so the cheer comes when the images are gone;
        // change both together.
        yield return new WaitForSeconds(0.5f);
        AudController?.TriggerAudio(CheerSound);
        // Set by the celebration's callback, or at once when there is no FinishUI to call back.
        var done = false;
        var finish = FinishUI.Instance;
        if (finish != null) finish.ShowFinishStars(() => done = true, false, 3);
        else done = true;
        yield return new WaitUntil(() => done);
        yield return new WaitForSeconds(0.2f);
        // Listening again also reopens the exit, since OnClickExitButton checks for subscribers.
        PuzzleDropScript.Subscribe(OnRightDrop);
        Gate("Shadow matching---------1");
    }

    /// <summary>The exit; closed while no right drop is listened for (the fly-away and the celebration).</summary>
    public void OnClickExitButton()
    {
        if (!PuzzleDropScript.HasDropSuccessSubscribers) return;
        Frame.Exit(checkLoader: false);
    }
}
