using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Browses the figures (in an order shuffled once per visit, wrapping at both ends), shows one at a
/// time behind a short spinner, and owns the scene's back road.
/// </summary>
public class JoinDotsNavigation : Component
{
    public Button NextButton, PrevButton, BackButton;
    public CanvasGroup Group;
    public RectTransform PuzzleHolder;
    public Func<Transform, PuzzleObject> PuzzleTemplate;
    public Image HandImage;
    public Sprite DefaultHandSprite, AltHandSprite;

    public List<DotsPuzzleHolder> _allPuzzles = new();
    public int _currentPuzzleIndex;
    public DotsPuzzleHolder CurrentPuzzle;
    public PuzzleObject CurrentPuzzleObject { get; private set; }

    public ActivityFrame Frame { get; private set; }

    protected override void Awake() => Frame = new ActivityFrame(this, ActivitySceneInfo.JoinDots);

    protected override void OnEnable() => Frame.Shown(PressBack);

    protected override void OnDisable() => Frame.Hidden();

    protected override void Start()
    {
        Bind(NextButton, NextPuzzle);
        Bind(PrevButton, PrevPuzzle);
        Bind(BackButton, PressBack);
        if (HandImage != null) HandImage.Alpha = 0;
        Frame.Started();
    }

    private static void Bind(Button button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void SetData(List<GameData.JoinCharacterPuzzle> puzzles)
    {
        _allPuzzles = puzzles.Select(p => new DotsPuzzleHolder { Puzzle = p }).OrderBy(_ => Rand.Value).ToList();
        Show(0);
    }

    private bool holdsLoader;

    private void Show(int index)
    {
        StopAllRoutines();
        // A switch cut short must not leave its spinner request behind.
        if (holdsLoader) Frame.StopLoader();
        holdsLoader = false;
        StartRoutine(Showing(index));
    }

    private IEnumerator Showing(int index)
    {
        _currentPuzzleIndex = index;
        Frame.StartLoader();
        holdsLoader = true;
        BlocksRayast(false);
        PuzzleHolder.GameObject.DestroyChildren();
        CurrentPuzzleObject = null;
        yield return new WaitForSeconds(0.5f);
        Frame.StopLoader();
        holdsLoader = false;
        BlocksRayast(true);
        var puzzle = PuzzleTemplate(PuzzleHolder);
        puzzle.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        puzzle.Transform.LocalEulerZ = 0;
        CurrentPuzzleObject = puzzle;
        puzzle.SetData(_allPuzzles, index, HandImage, DefaultHandSprite, AltHandSprite);
        CurrentPuzzle = _allPuzzles[_currentPuzzleIndex];
        if (!JoinDotsActivityManager.IsDestroyed) JoinDotsActivityManager.Instance.onTouch = false;
    }

    public void NextPuzzle()
    {
        if (_allPuzzles.Count == 0) return;
        Show(_currentPuzzleIndex + 1 > _allPuzzles.Count - 1 ? 0 : _currentPuzzleIndex + 1);
    }

    public void PrevPuzzle()
    {
        if (_allPuzzles.Count == 0) return;
        Show(_currentPuzzleIndex - 1 < 0 ? _allPuzzles.Count - 1 : _currentPuzzleIndex - 1);
    }

    /// <summary>The navigation buttons shown and working, or hidden and dead.</summary>
    public void BlocksRayast(bool enable)
    {
        if (Group == null) return;
        Group.Alpha = enable ? 1 : 0;
        Group.BlocksRaycasts = enable;
        Group.Interactable = enable;
    }

    /// <summary>Starts the unfinished figure again; it is not a new figure, so nothing is counted and no ad is asked for.</summary>
    public void RefreshPuzzle()
    {
        if (CurrentPuzzle == null || CurrentPuzzle.Solved || CurrentPuzzleObject == null) return;
        CurrentPuzzleObject.Rebuild();
    }

    public void PressBack()
    {
        if (ActivityFrame.LoaderShowing) return;
        Frame.Exit(sound: false);
    }
}
