using System.Collections;
using System.Numerics;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;

namespace BrimLark;

/// <summary>
/// The jigsaw: a gallery of the built-in pictures; a tapped picture is cut by a layout picked at
/// random into a board of silhouettes and loose pieces scattered beside it. A piece dropped on the
/// silhouette of its name snaps and locks; the last one pulses the board, the celebration shows
/// and the next picture follows (after the last comes the first).
/// </summary>
public class PuzzleActivityManager : Component
{
    public const string CorrectSound = "PuzzleCorrect";
    public const string IncorrectSound = "PuzzleIncorrect";
    public const string CompleteSound = "OnPuzzleComplete";
    public const string EdgeName = "Edge";
    /// <summary>Board units the rim of a loose piece shows on each side, in total.</summary>
    public const float EdgeWidth = 16f;
    public const string SlotInnerName = "Inner";
    /// <summary>Board units of a slot's light rim, both sides together.</summary>
    public const float SlotRimWidth = 10f;
    public static readonly Color SlotRimColor = new(1, 1, 1, 0.6f);
    public static readonly Color SlotInnerColor = new(0.2f, 0.3f, 0.5f, 0.75f);
    public static readonly string[] Tints = { "#0d0221", "#0F084B", "#26408B", "#A6CFD5", "#C2E7D9" };

    /// <summary>Index of the picture in play; kept while the app runs.</summary>
    public static int CurrentIndex;

    public List<PuzzleTemplate> PuzzlePieceCollection = new();
    public RectTransform PuzzleActivityContainer;
    public RectTransform RandomPositionContainer;
    public RectTransform ScatteredObjectContainer;
    public List<RectTransform> positions = new();
    public RectTransform PuzzlesContainer;
    public GameObject PuzzleGallery;
    public GameObject PuzzleActivity;
    public RawImage PreviewImage;
    public AudioController AudController;

    public PuzzleTemplate CurrentPuzzlePieces;
    public GameData.PrecutPuzzleCollection Config;
    public List<Texture2D> PuzzleImages = new();
    public int PiecesLeftToComplete = 1;
    /// <summary>World scale of a loose piece (the board's scale when 0).</summary>
    public float LoosePieceScale;
    private Sequence _wobbleSeq, _rotationSeq;
    private Color tint;

    public ActivityFrame Frame { get; private set; }
    /// <summary>Called with each gallery cell as it is filled (the scene styles it).</summary>
    public Action<GameObject, int> FillCell;

    protected override void Awake() => Frame = new ActivityFrame(this, ActivitySceneInfo.Puzzle);

    protected override void OnEnable()
    {
        Frame.Audio = AudController;
        Frame.Shown(OnClickBackButton);
        PuzzleDragScript.OnDropFailure += PlayDropFailure;
        PuzzleDropScript.Subscribe(OnPiecePlaced);
    }

    protected override void OnDisable()
    {
        PuzzleDragScript.ClearDropFailure();
        PuzzleDropScript.ClearDropSuccess();
        Frame.Hidden();
        ActivityFrame.HideBanner();
    }

    protected override void Start() => StartRoutine(Loading());

    private IEnumerator Loading()
    {
        Config = LocalDataManager.GetLocalConfig<GameData.PrecutPuzzleCollection>(EConfigFileName.PrecutPuzzle);
        var loaded = Frame.FetchPictures<GameData.PrecutPuzzleCollection>(EConfigFileName.PrecutPuzzle,
            c => c.PrecutPuzzleImages?.Select(p => p.PuzzleImageUrl), textures => PuzzleImages.AddRange(textures),
            _ => PuzzlePieceCollection.Count == 0 ? "No usable piece layout" : null);
        if (!loaded)
        {
            Log.Info("Available images fetch Failed");
            yield break;
        }
        yield return null;
        ORXAdsHandler.Instance?.ShowBanner();
        ScatteredObjectContainer.GameObject.DestroyChildren();
        BuildGallery();
        PuzzleGallery.SetActive(true);
        PuzzleActivity.SetActive(false);
        yield return WaitForEndOfFrame.Instance;
    }

    private void BuildGallery()
    {
        PuzzlesContainer.GameObject.DestroyChildren();
        for (var i = 0; i < PuzzleImages.Count; i++)
        {
            var index = i;
            var cell = UIFactory.CreateElement("Cell" + i, PuzzlesContainer);
            var button = cell.GameObject.AddComponent<Button>();
            FillCell?.Invoke(cell.GameObject, i);
            var thumb = cell.GetComponentInChildren<RawImage>(true);
            if (thumb != null) thumb.Texture = PuzzleImages[index];
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                DisplayPuzzle(index);
                AudController?.TriggerAudio(ActivityFrame.ClickSound);
            });
        }
    }

    /// <summary>Builds and shows the puzzle of picture <paramref name="index"/> (wrapped into the list).</summary>
    public void DisplayPuzzle(int index)
    {
        if (PuzzleImages.Count == 0 || PuzzlePieceCollection.Count == 0) return;
        ActivityFrame.CountItem();
        PuzzleGallery.SetActive(false);
        PuzzleActivityContainer.GameObject.DestroyChildren();
        ScatteredObjectContainer.GameObject.DestroyChildren();
        CurrentPuzzlePieces = PuzzlePieceCollection[Rand.Range(0, PuzzlePieceCollection.Count)];
        PiecesLeftToComplete = CurrentPuzzlePieces.Pieces.Count;
        if (index < 0) index = PuzzleImages.Count - 1;
        if (index > PuzzleImages.Count - 1) index = 0;
        CurrentIndex = index;

        var ads = AdsCheckManager.Instance != null && AdsCheckManager.Instance.ShowInterestialIfAllowed(ActivityType.ACTIVITY);
        Log.Info("Puzzle interstitial allowed: " + ads);
        MakePuzzleHolder();
        if (ads) ORXAdsHandler.Instance?.ShowInterstitial(() => Log.Info("Puzzle interstitial done"));
        MakePuzzlePieces();
        Invoke(nameof(Randomization), Randomization, 0.2f);
        InitPreviewAnim();
        PreviewImage.Texture = PuzzleImages[CurrentIndex];
        PreviewImage.Alpha = 0;
        PreviewImage.FadeTo(1, 1f).SetTarget(PreviewImage);
        (Rand.Range(0, 2) == 0 ? _wobbleSeq : _rotationSeq).Restart();
        PuzzleActivity.SetActive(true);
    }

    /// <summary>The board: the layout's pieces as silhouettes that take drops on their opaque pixels.</summary>
    private void MakePuzzleHolder()
    {
        ORXAdsHandler.Instance?.ShowBanner();
        var board = CurrentPuzzlePieces.Build(PuzzleActivityContainer, "Board");
        foreach (var child in board.GetFirstLevelChildren())
        {
            var img = child.GetComponent<Image>();
            img.Color = SlotRimColor;
            img.RaycastTarget = true;
            img.AlphaHitTestMinimumThreshold = 0.5f;
            child.AddComponent<PuzzleDropScript>();
            // A paler inset of the same shape leaves a light rim, so neighbouring slots show their outlines.
            var rt = (RectTransform)child.Transform;
            var inner = UIFactory.CreateImage(child.Transform, SlotInnerName, SlotInnerColor, rt.SizeDelta, img.Sprite);
            inner.RaycastTarget = false;
            inner.Transform.LocalScale = new Vector3(1 - SlotRimWidth / rt.SizeDelta.X, 1 - SlotRimWidth / rt.SizeDelta.Y, 1);
        }
    }

    private void MakePuzzlePieces()
    {
        var copy = CurrentPuzzlePieces.Build(PuzzleActivityContainer, "Pieces");
        var free = new List<Vector3>();
        foreach (var d in RandomPositionContainer.GameObject.GetAllChildren()) free.Add(d.Transform.Position);
        Color.TryParseHtml(Tints[Rand.Range(0, Tints.Length)], out tint);
        var picture = PuzzleImages[CurrentIndex];
        var children = copy.GetFirstLevelChildren();
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var piece = CurrentPuzzlePieces.Pieces[i];
            child.AddComponent<CanvasGroup>();
            var img = child.GetComponent<Image>();
            img.AlphaHitTestMinimumThreshold = 0.5f;
            img.Color = tint;
            img.RaycastTarget = true;
            child.AddComponent<PuzzleDragScript>();
            // A rim in the puzzle's tint, so a piece of plain sky still stands out while loose.
            var edge = UIFactory.CreateImage(child.Transform, EdgeName, tint, new Vector2(piece.W, piece.H), img.Sprite);
            edge.RaycastTarget = false;
            edge.Transform.LocalScale = new Vector3(1 + EdgeWidth / piece.W, 1 + EdgeWidth / piece.H, 1);
            // Made in code, so nothing decodes it again: it goes with its piece.
            var art = TextureOwner.Own(child, PuzzlePieceArt.Compose(picture, CurrentPuzzlePieces, piece));
            var look = UIFactory.CreateImage(child.Transform, "Picture", Color.White, new Vector2(piece.W, piece.H), Sprite.Create(art));
            look.RaycastTarget = false;
        }
        foreach (var child in children)
        {
            child.Transform.SetParent(ScatteredObjectContainer, true);
            if (LoosePieceScale > 0)
            {
                var parentScale = ScatteredObjectContainer.LossyScale.X;
                var s = LoosePieceScale / (parentScale == 0 ? 1 : parentScale);
                child.Transform.LocalScale = new Vector3(s, s, 1);
            }
            if (free.Count == 0) continue;
            var k = Rand.Range(0, free.Count);
            child.Transform.Position = free[k];
            ((RectTransform)child.Transform).PutChildInsideParent(ScatteredObjectContainer);
            free.RemoveAt(k);
        }
        Destroy(copy);
    }

    /// <summary>Each loose piece moves to its own final spot, shuffled, which is where a failed drop returns it.</summary>
    public void Randomization()
    {
        var spots = positions.Select(p => (Key: Rand.Value, Spot: p)).OrderBy(p => p.Key).Select(p => p.Spot).ToList();
        var i = 0;
        foreach (var child in ScatteredObjectContainer.Children.ToArray())
        {
            if (child.IsDestroyed || i >= spots.Count) continue;
            var at = spots[i++].Position;
            child.Position = at;
            if (child.GameObject.GetComponent<PuzzleDragScript>() is { } drag) drag.startPosition = new Vector3(at.X, at.Y, 0);
        }
    }

    private void InitPreviewAnim()
    {
        _wobbleSeq?.Kill();
        _rotationSeq?.Kill();
        var t = PreviewImage.Transform;
        t.LocalScale = Vector3.One;
        t.LocalEulerZ = 0;
        _wobbleSeq = Tweens.Sequence().SetAutoKill(false).SetAutoPlay(false).SetTarget(t);
        _wobbleSeq.Append(t.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 1f, 1, 0.5f).SetEase(Ease.InSine).SetLoops(Rand.Range(1, 3)));
        _rotationSeq = Tweens.Sequence().SetAutoKill(false).SetAutoPlay(false).SetTarget(t);
        _rotationSeq.Append(t.PunchRotation(10f, 2f, 2, 0.5f).SetEase(Ease.InOutSine).SetLoops(new[] { 1, 2, 4 }[Rand.Range(0, 3)]));
        var wobble = _wobbleSeq;
        var rotation = _rotationSeq;
        wobble.OnComplete(() => rotation.Restart());
        rotation.OnComplete(() => wobble.Restart());
    }

    public void PlayDropFailure() => AudController?.TriggerAudio(IncorrectSound);

    private void OnPiecePlaced(GameObject slot) => StartRoutine(PiecePlaced(slot));

    private IEnumerator PiecePlaced(GameObject slot)
    {
        // A placed piece sits above the silhouettes around it, and drops its rim.
        slot.Transform.SetAsLastSibling();
        foreach (var child in slot.Transform.Children)
            foreach (var edge in child.Children.Where(c => c.Name == EdgeName)) edge.GameObject.SetActive(false);
        PiecesLeftToComplete -= 1;
        AudController?.TriggerAudio(CorrectSound);
        ParticleManager.Instance?.EmitParticle(ParticleManager.ClickTag, new Vector3(Input.MousePosition, 0));
        if (PiecesLeftToComplete > 0) yield break;
        yield return new WaitForSeconds(0.5f);
        ActivityFrame.HideBanner();
        // 1.2 times the board's own size, and back.
        var pulse = PuzzleActivityContainer.Transform.ScaleTo(PuzzleActivityContainer.LocalScale * 1.2f, 0.5f).SetLoops(2, LoopType.Yoyo).SetTarget(PuzzleActivityContainer.Transform)
            .OnStart(() => AudController?.TriggerAudio(CompleteSound));
        yield return pulse.WaitForCompletion();
        var finish = FinishUI.Instance;
        if (finish != null) finish.ShowFinishStars(NextPicture, false, 3);
        else NextPicture();
    }

    private void NextPicture()
    {
        ActivityFrame.CountSuccess();
        CurrentIndex += 1;
        DisplayPuzzle(CurrentIndex);
    }

    /// <summary>Back: from a puzzle to the gallery, from the gallery out of the scene; the time is reported either way.</summary>
    public void OnClickBackButton()
    {
        if (ActivityFrame.LoaderShowing || PiecesLeftToComplete <= 0 || ActivityFrame.IsLeaving) return;
        Frame.PlayClick();
        if (PuzzleActivity.ActiveSelf)
        {
            PuzzleActivity.SetActive(false);
            PuzzleGallery.SetActive(true);
        }
        else
        {
            Resources.UnloadUnusedAssets();
            ActivityFrame.HideBanner();
            Frame.LoadTarget();
        }
        Frame.ReportTime();
    }
}
