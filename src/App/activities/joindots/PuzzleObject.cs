/*
 * Runs one figure from building to celebration. SetData, after an ad if one is due, starts
 * Building, which creates the dots and a MakingLines object; Activate then starts Arrange for the
 * labels and states and, for an unsolved figure, HandHint. Linking moves the dot states on after
 * each link, and PuzzleSolved reveals the picture and leads to the next figure. The solved state
 * is also written to the shared DotsPuzzleHolder, so a figure visited again appears already
 * revealed.
 */
using System.Collections;
using System.Numerics;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;

namespace BrimLark;

/// <summary>The figure on show and whether it was solved in this visit.</summary>
public sealed class DotsPuzzleHolder
{
    public GameData.JoinCharacterPuzzle Puzzle;
    /// <summary>
    /// Outlives the PuzzleObject, which the navigation destroys on each switch.
    /// </summary>
    public bool Solved;
}

/// <summary>
/// One figure: its dots over a faint drawing, linked in order; closing it reveals the coloured
/// picture with a punch, its sound, and 2 s later the celebration that leads to the next figure.
/// </summary>
public class PuzzleObject : Component
{
    public const string OnCompleteSound = "OnComplete";

    public Func<Transform, Dot> DotTemplate;
    public RectTransform DotContainer;
    public Image RevealImage;
    public Image FaintImage;
    public CanvasGroup DrawingCanvasGroup;
    public Vector2[] DotsToConnect = Array.Empty<Vector2>();
    public string audioName;

    private List<DotsPuzzleHolder> _puzzles;
    private int _puzzleIndex;
    private readonly List<Dot> _dots = new();
    private bool _puzzleSolved;
    /// <summary>
    /// The scale, rotation and hybrid sequences are built once in Start and wait; PuzzleSolved
    /// picks one of them as the selected one. The reward and hand sequences are made when needed.
    /// </summary>
    private Sequence _scaleSequence, _rotationSequence, _hybridSequence, _selectedSequence, _rewardSequence, _handAnim;
    private Image _handImage;
    private Sprite _defSprite, _altHandImage;
    private MakingLines lines;

    /// <summary>Raised on every link; nothing in the app listens.</summary>
    public static event Action<Dot> OnDotLinked;

    public IReadOnlyList<Dot> Dots => _dots;
    public int DotCount => _dots.Count;
    public bool IsSolved => _puzzleSolved;
    /// <summary>
    /// Null before SetData has run or when the index is past the end of the list.
    /// </summary>
    public DotsPuzzleHolder Holder => _puzzles != null && _puzzleIndex < _puzzles.Count ? _puzzles[_puzzleIndex] : null;
    public MakingLines Lines => lines;

    /// <summary>The world point (where the lines live) of dot <paramref name="i"/>, from where the dot really is.</summary>
    public Vector3 DotWorld(int i)
    {
        // A canvas position serves as a screen point here, so the holder's scale and offset are
        // already in it. Without a camera, X and Y are kept and only Z is flattened.
        var screen = _dots[i].Transform.Position;
        var cam = Camera.Main;
        return cam != null ? cam.ScreenToWorldPoint(new Vector2(screen.X, screen.Y)) : screen with { Z = 0 };
    }

    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void Awake()
    {
        // Invisible until Start fades it in. RevealImage can still be null here, because the
        // template assigns it after adding this component.
        Group.Alpha = 0;
        if (RevealImage != null) HideReveal();
    }

    protected override void Start()
    {
        Group.FadeTo(1, 1f).SetTarget(Group);
        // A figure solved earlier in the visit was built revealed before this ran.
        if (!_puzzleSolved) HideReveal();
        var t = RevealImage.Transform;
        // Auto-play is off so the punch waits for PuzzleSolved, and auto-kill is off so the
        // sequence stays available for Restart.
        _scaleSequence = Tweens.Sequence().SetId("scale").SetAutoKill(false).SetAutoPlay(false).SetTarget(t);
        _scaleSequence.Append(t.PunchScale(new Vector3(0.15f, 0.2f, 0), 1f, 5, 1f).SetEase(Ease.OutCubic));
        _rotationSequence = Tweens.Sequence().SetId("rotation").SetAutoKill(false).SetAutoPlay(false).SetTarget(t);
        _rotationSequence.Append(t.PunchRotation(new Vector3(0, 0, 15f), 1f, 4, 1f).SetEase(Ease.OutCubic));
        _hybridSequence = Tweens.Sequence().SetId("hybrid").SetAutoKill(false).SetAutoPlay(false).SetTarget(t);
        _hybridSequence.Append(t.PunchScale(new Vector3(0.15f, 0.2f, 0), 1f, 5, 1f).SetEase(Ease.OutCubic));
        // Join plays the rotation together with the scale punch, not after it.
        _hybridSequence.Join(t.PunchRotation(new Vector3(0, 0, 15f), 1f, 4, 1f).SetEase(Ease.OutCubic));
    }

    protected override void OnDisable()
    {
        _scaleSequence?.Kill();
        _rotationSequence?.Kill();
        _hybridSequence?.Kill();
        // Killing the reward keeps a figure that has been left from opening the next one.
        _rewardSequence?.Kill();
        // The hand belongs to the scene and is shared by all figures, so it must be hidden when
        // this one goes.
        HideHandAnimation();
    }

    protected override void OnDestroy()
    {
        // MakingLines sits on its own root object and would not be destroyed along with the
        // figure.
        if (lines != null && !lines.IsDestroyed) Destroy(lines.GameObject);
    }

    private void HideReveal()
    {
        RevealImage.Alpha = 0;
        RevealImage.GameObject.SetActive(false);
    }

    private void ShowReveal()
    {
        RevealImage.GameObject.SetActive(true);
        RevealImage.FadeTo(1, 0.5f).SetTarget(RevealImage);
    }

    public void SetData(List<DotsPuzzleHolder> puzzles, int index, Image handImage, Sprite defHandSprite, Sprite altHandSprite)
    {
        _puzzles = puzzles;
        _puzzleIndex = index;
        _handImage = handImage;
        _defSprite = defHandSprite;
        _altHandImage = altHandSprite;
        _puzzleSolved = Holder?.Solved ?? false;
        if (AdsCheckManager.Instance != null && AdsCheckManager.Instance.ShowInterestialIfAllowed(ActivityType.ACTIVITY) && ORXAdsHandler.Instance != null)
            ORXAdsHandler.Instance.ShowInterstitial(() =>
            {
                // The figure may have been switched away while the ad was showing.
                if (IsDestroyed) return;
                StartRoutine(Building(true));
                ORXAdsHandler.Instance?.ShowBanner();
            });
        else StartRoutine(Building(true));
    }

    /// <summary>Builds the figure again from scratch without counting it or asking the ad rules (an unfinished drag was lifted).</summary>
    public void Rebuild()
    {
        // A solved figure stays revealed. The false below skips both the attempt and the session
        // count.
        if (_puzzleSolved) return;
        StartRoutine(Building(false));
    }

    private IEnumerator Building(bool counted)
    {
        if (counted) PerformanceManager.Instance?.IncrementAttempts(1);
        yield return WaitForEndOfFrame.Instance;
        if (counted) LocalDataManager.Instance?.SaveData?.IncrementCurrentActivitySession();
        var puzzle = Holder.Puzzle;
        var picture = Resources.Load<Texture2D>(puzzle.ImageUrl);
        // If the picture is missing, the reveal image keeps the sprite it had.
        if (picture != null) RevealImage.Sprite = Sprite.Create(picture);
        // The faint drawing is found by name: "pictures/cat" pairs with "pictures/cat_faint". If
        // it is missing, the image is switched off and the dots stand alone.
        var faint = Resources.Load<Texture2D>(puzzle.ImageUrl + "_faint");
        if (FaintImage != null)
        {
            FaintImage.Sprite = faint == null ? null : Sprite.Create(faint);
            FaintImage.Enabled = faint != null;
        }
        audioName = puzzle.AudioName;
        // On a rebuild the old lines and dots are still there; they go first, so indexes in _dots
        // match the figure's positions again.
        if (lines != null && !lines.IsDestroyed) Destroy(lines.GameObject);
        foreach (var d in _dots) if (d != null && !d.IsDestroyed) Destroy(d.GameObject);
        _dots.Clear();
        lines = new GameObject("MakingLines").AddComponent<MakingLines>();
        foreach (var p in puzzle.StarPositions)
        {
            var dot = DotTemplate(DotContainer);
            // Each new dot goes in front of the earlier ones in the child list, so three dots end
            // up in the order 2, 1, 0. Use _dots for the linking order, not the children.
            dot.Transform.SetAsFirstSibling();
            dot.Transform.LocalScale = Vector3.One;
            dot.Transform.LocalEulerZ = 0;
            ((RectTransform)dot.Transform).AnchoredPosition = p;
            // Placeholder values; Arrange sets the real label, index and position.
            dot.SetData(Dot.State.Idle, this, "*", 0, Vector2.Zero);
            _dots.Add(dot);
            lines.Puzzle = this;
        }
        Activate();
    }

    public void Activate()
    {
        // Needed for a solved figure too, since Arrange also gives the dots their labels and final
        // state.
        StartRoutine(Arrange());
        if (_puzzleSolved)
        {
            ShowReveal();
            DrawingCanvasGroup.Alpha = 0;
            HideHandAnimation();
        }
        else
        {
            DrawingCanvasGroup.Alpha = 1;
            StartRoutine(HandHint());
        }
    }

    private IEnumerator Arrange()
    {
        yield return WaitForEndOfFrame.Instance;
        var puzzle = Holder.Puzzle;
        DotsToConnect = new Vector2[_dots.Count];
        for (var i = 0; i < _dots.Count; i++)
        {
            // With StartIndex 4, dot 0 of a number figure is labelled 5, and dot 0 of a letter
            // figure gets the letter at index 4.
            var label = JoinDotsData.Label(puzzle, i);
            var at = puzzle.StarPositions[i];
            var dot = _dots[i];
            dot.GameObject.Name = "Dot" + label;
            if (i == 0)
            {
                dot.SetData(Dot.State.Current, this, label, 0, at);
                JoinDotsActivityManager.RaiseClickOnDots(dot.Transform.Position);
            }
            else if (i == 1)
            {
                dot.SetData(Dot.State.Next, this, label, 1, at);
                dot.SetState(Dot.State.Next, true, false);
            }
            else dot.SetData(Dot.State.Idle, this, label, i, at);
            DotsToConnect[i] = dot.OrigPosition;
        }
        // Must follow the loop, which has just set the first two dots to Current and Next.
        if (_puzzleSolved) foreach (var d in _dots) d.SetState(Dot.State.Joined, false, false);
    }

    private IEnumerator HandHint()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(0.5f);
        // Checked after the wait, as the first link may have been made meanwhile. The count check
        // protects the use of dot 1 here and below.
        if (_handImage == null || _dots.Count < 2 || _puzzleSolved || _dots[1].isLinked) yield break;
        var hand = _handImage;
        hand.Sprite = _defSprite;
        // A rebuild starts another hint, so the earlier loop is stopped first.
        _handAnim?.Kill();
        // Loops until HideHandAnimation kills it. One round takes 0.3 + 0.3 + 1 + 0.3 + 0.4 = 2.3
        // s.
        _handAnim = Tweens.Sequence().SetTarget(hand).SetLoops(-1);
        // Each round ends with the hand at dot 1, so it is put back on dot 0 before fading in
        // again.
        _handAnim.AppendCallback(() => { hand.Transform.Position = _dots[0].Transform.Position; hand.Sprite = _defSprite; });
        _handAnim.Append(hand.FadeTo(1, 0.3f));
        _handAnim.AppendCallback(() => hand.Sprite = _altHandImage);
        _handAnim.AppendInterval(0.3f);
        _handAnim.Append(hand.Transform.MoveTo(_dots[1].Transform.Position, 1f).SetEase(Ease.OutSine));
        _handAnim.AppendCallback(() => hand.Sprite = _defSprite);
        _handAnim.AppendInterval(0.3f);
        _handAnim.Append(hand.FadeTo(0, 0.4f));
    }

    public void HideHandAnimation()
    {
        if (_handImage == null) return;
        if (_handAnim != null && _handAnim.IsActive) Log.Info("kill hand anim");
        _handAnim?.Kill();
        _handAnim = null;
        Tweens.Kill(_handImage);
        // A killed fade can stop halfway, so the hand is made invisible explicitly.
        _handImage.Alpha = 0;
    }

    public void Linking(int k)
    {
        var handlers = OnDotLinked;
        // Listeners are called even for a solved figure; only the state changes below are skipped.
        if (handlers != null) Safe.Run(() => handlers(_dots[k]), nameof(OnDotLinked));
        if (_puzzleSolved) return;
        // The indexes wrap round. With 5 dots, linking dot 4 makes dot 0 next, so the figure can
        // be closed, and marks dot 3 joined; for dot 0 the previous one is dot 4.
        var next = k + 1 < _dots.Count ? k + 1 : 0;
        var prev = k - 1 >= 0 ? k - 1 : _dots.Count - 1;
        _dots[next].SetState(Dot.State.Next, true, false);
        _dots[prev].SetState(Dot.State.Joined, false, false);
        HideHandAnimation();
    }

    public void PuzzleSolved()
    {
        PerformanceManager.Instance?.IncrementSuccess(1);
        var nav = JoinDotsActivityManager.IsDestroyed ? null : JoinDotsActivityManager.Instance.PuzzleNavigation;
        // Hides the buttons so that no switch interrupts the celebration; the navigation shows
        // them again with the next figure.
        nav?.BlocksRayast(false);
        // The upper bound is not included, so the pick is 0, 1 or 2.
        var pick = Rand.Range(0, 3);
        _selectedSequence = pick == 0 ? _scaleSequence : pick == 1 ? _rotationSequence : _hybridSequence;
        // Holds the punch back for 1 s, until the reveal's 0.5 s fade is over. It then starts
        // along with the closing sound.
        _selectedSequence?.PrependInterval(1f);
        Log.Info("Selected sequence: " + (_selectedSequence?.Id ?? "none"));
        _puzzleSolved = true;
        // Recorded in the shared list, so coming back to this figure shows it solved.
        if (Holder != null) Holder.Solved = true;
        ShowReveal();
        DrawingCanvasGroup.FadeTo(0, 1.5f).SetTarget(DrawingCanvasGroup);
        var audio = JoinDotsActivityManager.IsDestroyed ? null : JoinDotsActivityManager.Instance.AudioController;
        audio?.TriggerAudio(audioName);
        Tweens.Delay(1f, () => audio?.TriggerAudio(OnCompleteSound)).SetTarget(this);
        _selectedSequence?.Restart();
        // Removes the lines at once, as their holder goes with this object, while the dots fade
        // with the drawing for 1.5 s.
        if (lines != null && !lines.IsDestroyed) Destroy(lines.GameObject);
        foreach (var d in _dots) d.SetState(Dot.State.Joined, false, false);
        HideHandAnimation();
        _rewardSequence = Tweens.Sequence().SetTarget(this).PlayOnlyWhileActive(GameObject);
        _rewardSequence.AppendInterval(2f);
        _rewardSequence.AppendCallback(() =>
        {
            var finish = FinishUI.Instance;
            // The next figure opens when the celebration calls back, or directly if there is no
            // FinishUI. After the last figure NextPuzzle returns to the first.
            if (finish != null) finish.ShowFinishStars(() => nav?.NextPuzzle(), false, 3);
            else nav?.NextPuzzle();
        });
    }
}
