using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Loads the built-in figures behind the spinner and hands the valid ones to the navigation; holds
/// the linking flags the dots and the line logic share, and ends a drag when the finger lifts.
/// </summary>
public class JoinDotsActivityManager : GenericSingleton<JoinDotsActivityManager>
{
    public GameData.JoinPuzzleCollection Config;
    public List<GameData.JoinCharacterPuzzle> _dotsPuzzleDatas = new();
    public JoinDotsNavigation PuzzleNavigation;
    public AudioController AudioController;
    public Material[] lineMaterial = Array.Empty<Material>();

    /// <summary>A line may be started or continued.</summary>
    public bool LinkPossible;
    /// <summary>The press began on the first dot or on the linked one.</summary>
    public bool onDots;
    /// <summary>A dot was linked since the line logic last looked.</summary>
    public bool onTouch;
    /// <summary>Lifting the finger during an unfinished drag starts the figure again (off in this app).</summary>
    public bool RefreshOnMouseUp;

    public static event Action<Vector3> OnClickOnDots;
    public static event Action OnMouseUp;
    public static event Action OnReleaseCleanUp;

    internal static void RaiseClickOnDots(Vector3 at) => OnClickOnDots?.Invoke(at);

    protected override void Start()
    {
        Config = LocalDataManager.GetLocalConfig<GameData.JoinPuzzleCollection>(EConfigFileName.JoinDots);
        _dotsPuzzleDatas = JoinDotsData.Valid(Config);
        var frame = PuzzleNavigation.Frame;
        frame.FetchPictures<GameData.JoinPuzzleCollection>(EConfigFileName.JoinDots, _ => _dotsPuzzleDatas.Select(p => p.ImageUrl), textures =>
        {
            foreach (var t in textures) Log.Info("Image name: " + t.Name);
            PuzzleNavigation.SetData(_dotsPuzzleDatas);
        });
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0) && Input.TouchCount <= 1) return;
        if (RefreshOnMouseUp && LinkPossible) PuzzleNavigation.RefreshPuzzle();
        LinkPossible = false;
        OnReleaseCleanUp?.Invoke();
        OnMouseUp?.Invoke();
    }

    protected override void OnDestroyed()
    {
        OnClickOnDots = null;
        OnMouseUp = null;
        OnReleaseCleanUp = null;
    }
}
