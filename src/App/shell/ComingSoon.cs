using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Stands in for an activity scene that is not built yet: says the activity is on its way, and
/// the back button or the back key returns to the main menu (the visit is timed like a real one).
/// </summary>
public class ComingSoon : Component
{
    public const string Message = "is on its way!";

    /// <summary>Scene name, title, and the menu picture shown.</summary>
    public static readonly IReadOnlyList<(string Scene, string Title, string Picture)> Activities = new[]
    {
        ("ColoringActivity", "Colouring", "Colouring"),
        ("ScratchingActivity", "Scratch It", "Scratch It"),
        ("PuzzleActivity", "Puzzle", "Puzzle"),
        ("JoinDotsActivity", "Join Dots", "Join Dots"),
        ("LearningWheelActivity", "Learning", "Learning"),
        ("ShadowMatchActivity", "Shadow Match", "Shadow"),
        ("InteractiveRhymeGallery", "Interactive Rhymes", "InteractiveRhyme"),
        ("TracingMain", "Tracing", "Tracing"),
        ("TracingGame", "Tracing", "Tracing"),
        ("Story", "Stories", "Story"),
        ("Video", "Videos", "Shows"),
        ("Rhyme", "Rhymes", "Rhymes"),
    };

    private bool leaving;

    protected override void OnEnable() => HardwareInputManager.OnBack += Back;
    protected override void OnDisable() => HardwareInputManager.OnBack -= Back;

    public void Back()
    {
        if (leaving) return;
        leaving = true;
        if (FerrisWheelController.ACTIVITY_NAME != "")
            FerrisWheelController.ACTIVITY_SPENT_TIME = Clock.UtcNow.ToUnixTimeDouble() - FerrisWheelController.ACTIVITY_START_TIME;
        UISceneLoader.Instance?.LoadScene(EScenes.MainMenu.GetDescription(), true);
    }

    public static void Build(string scene, string title, string picture)
    {
        _ = HardwareInputManager.Instance;
        var canvas = UIFactory.CreateCanvas(scene + " Canvas");
        var root = canvas.Transform;
        ShellScenes.Background(root, "ui/bg_sky");

        var card = UIFactory.CreateImage(root, "Card", Color.White, new Vector2(760, 520), UIKit.Sprite("ui/dialog", 48));
        card.Type = ImageType.Sliced;
        card.RaycastTarget = false;
        card.RectTransform.AnchoredPosition = new Vector2(0, -10);

        var art = UIFactory.CreateImage(card.Transform, "Picture", Color.White, new Vector2(240, 240), UIKit.Sprite(ShellScenes.MenuPictures + "/" + picture));
        art.PreserveAspect = true;
        art.RaycastTarget = false;
        art.RectTransform.AnchoredPosition = new Vector2(0, 90);
        art.Transform.PunchScale(new Vector3(0.08f, 0.08f, 0), 1.6f, 3, 0.6f).SetLoops(-1).SetTarget(art.Transform);

        var headline = UIFactory.CreateText(card.Transform, "Title", title + " " + Message, 48, new Vector2(680, 80), TextAnchor.MiddleCenter, new Color(1f, 0.5f, 0.2f));
        headline.Font = UIKit.TitleFont;
        headline.RaycastTarget = false;
        headline.RectTransform.AnchoredPosition = new Vector2(0, -80);
        var line = UIFactory.CreateText(card.Transform, "Line", "We are still building it. Come back soon!", 28, new Vector2(680, 50), TextAnchor.MiddleCenter, new Color(0.25f, 0.28f, 0.4f));
        line.Font = UIKit.BodyFont;
        line.RaycastTarget = false;
        line.RectTransform.AnchoredPosition = new Vector2(0, -150);

        var host = new GameObject("ComingSoon").AddComponent<ComingSoon>();
        var back = UITemplates.KitButton(root, "BackButton", null, "ui/back_button", new Vector2(110, 110), Vector2.Zero);
        back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(110, 110));
        back.OnClick.AddListener(host.Back);
    }
}
