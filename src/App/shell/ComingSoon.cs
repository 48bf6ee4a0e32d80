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
    public const string Message = "Coming soon!";
    public const string Hint = "We are still building it for you.";
    public const string BackLabel = "Back to the wheel";

    /// <summary>Scene name, title, and the menu picture shown.</summary>
    public static readonly IReadOnlyList<(string Scene, string Title, string Picture)> Activities = Array.Empty<(string Scene, string Title, string Picture)>();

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
        // The rhymes cabin and the shows cabin share the video scene: greet with the cabin that was tapped.
        if (scene == EScenes.Video.GetDescription() && VideoPlayerDataManager.ContentType == VideoContentTypes.Rhymes)
            (title, picture) = ("Rhymes", "Rhymes");
        var canvas = UIFactory.CreateCanvas(scene + " Canvas");
        var root = canvas.Transform;
        ShellScenes.Background(root, "ui/bg_sky");

        var card = UIFactory.CreateImage(root, "Card", Color.White, new Vector2(760, 540), UIKit.Sprite("ui/dialog", 48));
        card.Type = ImageType.Sliced;
        card.RaycastTarget = false;
        card.RectTransform.AnchoredPosition = new Vector2(0, -20);

        var art = UIFactory.CreateImage(card.Transform, "Picture", Color.White, new Vector2(200, 200), UIKit.Sprite(ShellScenes.MenuPictures + "/" + picture));
        art.PreserveAspect = true;
        art.RaycastTarget = false;
        art.RectTransform.AnchoredPosition = new Vector2(0, 135);
        art.Transform.PunchScale(new Vector3(0.08f, 0.08f, 0), 1.6f, 3, 0.6f).SetLoops(-1).SetTarget(art.Transform);

        // Name and message on lines of their own: "Stories" and "Puzzle" both read right.
        var headline = UIFactory.CreateText(card.Transform, "Title", title, 60, new Vector2(680, 76), TextAnchor.MiddleCenter, new Color(0.93f, 0.42f, 0.1f));
        headline.Font = UIKit.TitleFont;
        headline.ResizeTextForBestFit = true;
        headline.ResizeTextMinSize = 36;
        headline.ResizeTextMaxSize = 60;
        headline.RaycastTarget = false;
        headline.RectTransform.AnchoredPosition = new Vector2(0, -5);
        var soon = UIFactory.CreateText(card.Transform, "Message", Message, 40, new Vector2(680, 56), TextAnchor.MiddleCenter, new Color(0.12f, 0.55f, 0.6f));
        soon.Font = UIKit.TitleFont;
        soon.RaycastTarget = false;
        soon.RectTransform.AnchoredPosition = new Vector2(0, -62);
        var line = UIFactory.CreateText(card.Transform, "Line", Hint, 26, new Vector2(600, 44), TextAnchor.MiddleCenter, new Color(0.25f, 0.28f, 0.4f));
        line.Font = UIKit.BodyFont;
        line.RaycastTarget = false;
        line.RectTransform.AnchoredPosition = new Vector2(0, -112);

        // A friend waves from the card's corner.
        var friend = UIFactory.CreateImage(card.Transform, "Friend", Color.White, new Vector2(130, 130), UIKit.Sprite("pictures/characters/bear"));
        friend.PreserveAspect = true;
        friend.RaycastTarget = false;
        friend.RectTransform.AnchoredPosition = new Vector2(355, -225);
        friend.Transform.PunchRotation(new Vector3(0, 0, 8f), 1.5f, 3, 0.5f).SetLoops(-1).SetTarget(friend.Transform);

        var host = new GameObject("ComingSoon").AddComponent<ComingSoon>();
        var back = UITemplates.KitButton(root, "BackButton", null, "ui/back_button", new Vector2(110, 110), Vector2.Zero);
        back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(110, 110));
        back.OnClick.AddListener(host.Back);
        // A big way back on the card itself, where a child is already looking.
        var home = UITemplates.KitButton(card.Transform, "WheelButton", BackLabel, "ui/button_green", new Vector2(340, 90), new Vector2(0, -195));
        home.OnClick.AddListener(host.Back);
    }
}
