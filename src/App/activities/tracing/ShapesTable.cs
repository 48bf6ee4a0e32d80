using System.Globalization;
using System.Numerics;
using Assets.ORXAds;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;

namespace ABC.Tracing;

/// <summary>
/// The album: three pages (lower case, upper case, numbers) that slide 1280 apart with wrap-around
/// paging; tapping a character hands it over to the game.
/// </summary>
public sealed class ShapesTable : Component, IDeferredCreation
{
    public enum TableType { LowerCase = 0, UpperCase = 1, Number = 2 }

    public const float PageWidth = 1280f;
    public const string GameScene = "TracingGame";
    public const string PagingLog = "What is here.........???? ";

    /// <summary>The table chosen last; the game steps through it with next and previous.</summary>
    public static List<TableShape> shapes = new();
    public static List<Color> colors = new();

    static ShapesTable() => Runtime.OnReset(() => { shapes = new List<TableShape>(); colors = new List<Color>(); });

    public List<TableShape> lowerShapes = new();
    public List<TableShape> upperShapes = new();
    public List<TableShape> numberShapes = new();
    public GameObject groupsParent, gU, gN;
    public RectTransform rect;
    public int activeFrame;
    public Vector2 targetPos;
    public bool move;
    public float speed = 10f;
    public AudioController AudioController;
    public TableType tableType;
    public int currentColor = -1;

    // The scene builder fills the page lists inside a creation scope; the opening runs after it.
    protected override void Awake() => CreationScope.RunOrDefer(this);

    void IDeferredCreation.RunCreation()
    {
        shapes = new List<TableShape>();
        // A fresh album hands nothing over yet; the last pick would keep the album it came from alive.
        TableShape.selectedShape = null;
        ActivityFrame.PassGate(ActivityType.ACTIVITY, CreateShapes);
        ORXAdsHandler.Instance?.ShowBanner();
    }

    protected override void Start() => ActivityFrame.StopSceneSpinner();

    public void CreateShapes()
    {
        foreach (var page in new[] { groupsParent, gU, gN }) page?.SetActive(false);
        InitTable(lowerShapes, ShapesManager.Lower);
        InitTable(upperShapes, ShapesManager.Upper);
        InitTable(numberShapes, ShapesManager.Numbers);
        foreach (var page in new[] { groupsParent, gU, gN }) page?.SetActive(true);
    }

    public void InitTable(List<TableShape> tableShapes, string shapeManagerReference)
    {
        shapes.Clear();
        foreach (var item in tableShapes)
        {
            var button = item.GetComponent<Button>();
            if (button == null) continue;
            var picked = item;
            button.OnClick.AddListener(() => Pick(tableShapes, shapeManagerReference, picked));
        }
    }

    private void Pick(List<TableShape> list, string manager, TableShape item)
    {
        shapes = list;
        ShapesManager.shapeManagerReference = manager;
        TableShape.selectedShape = item;
        UISceneLoader.Instance?.LoadScene(GameScene, true);
        AudioController?.TriggerAudio(ActivityFrame.ClickSound);
        ActivityFrame.HideBanner();
    }

    public void ClickNext()
    {
        var f = activeFrame - 1;
        if (f == -2) f = 1;
        Page(f);
    }

    public void ClickPrevious()
    {
        var f = activeFrame + 1;
        if (f == 2) f = -1;
        Page(f);
    }

    private void Page(int f)
    {
        activeFrame = f;
        targetPos = new Vector2(f * PageWidth, targetPos.Y);
        Log.Info(PagingLog + targetPos.X.ToString(CultureInfo.InvariantCulture));
        move = true;
        AudioController?.TriggerAudio(ActivityFrame.ClickSound);
    }

    protected override void Update()
    {
        if (!move || rect == null) return;
        // A share of the way each frame, so the page slides instead of jumping.
        var k = Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
        var pos = Vector2.Lerp(rect.AnchoredPosition, targetPos, k);
        if (Vector2.Distance(pos, targetPos) <= 0.01f)
        {
            pos = targetPos;
            move = false;
        }
        rect.AnchoredPosition = pos;
    }

    /// <summary>The character an album id stands for on a page (numbers: id 11 is "10").</summary>
    public static string GetDisplayText(TableType type, int id) => type switch
    {
        TableType.LowerCase => ((char)(id + 96)).ToString(),
        TableType.UpperCase => ((char)(id + 64)).ToString(),
        _ => id == 11 ? "10" : ((char)(id + 47)).ToString(),
    };
}
