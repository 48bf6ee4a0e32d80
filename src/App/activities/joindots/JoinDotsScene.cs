/*
 * Builds the whole join-the-dots screen in code: camera, sky, canvas, navigation, pointing hand
 * and manager, with the table of sounds the manager plays from. Build runs once and wires the
 * objects to each other while the navigation and the manager are inactive, then switches them on.
 * PuzzleTemplate is not called here but handed to the navigation, which calls it for each figure
 * it shows; the figure in turn calls the DotTemplate set there once per dot. CoverCamera refits
 * the sky to the camera every frame.
 */
using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The join-the-dots scene. The sky and the lines are in the world (drawn first, through the camera);
/// the drawing, dots, labels and buttons on the canvas above them, so lines run under the dots.
/// </summary>
public static class JoinDotsScene
{
    public const string Folder = "_BundledAssets/Joining_Dots";
    /// <summary>
    /// Applied to the holder, so a dot 100 units from the centre appears 90 units away. Lines need
    /// no such factor, because they start from the dot's real position.
    /// </summary>
    public const float FigureScale = 0.9f;
    /// <summary>
    /// Each colour becomes one line material in Build, and every new line takes one of them at
    /// random.
    /// </summary>
    public static readonly Color[] LineColours =
    {
        new(0.96f, 0.31f, 0.29f), new(0.25f, 0.64f, 0.97f), new(0.36f, 0.79f, 0.23f), new(0.6f, 0.36f, 0.9f), new(1f, 0.6f, 0.12f),
    };

    /// <summary>The registry's tags: every label a figure can show, the figure names and the closing sound.</summary>
    public static IEnumerable<(string Tag, string Clip)> Sounds(IEnumerable<GameData.JoinCharacterPuzzle> puzzles)
    {
        for (var n = 1; n <= 26; n++)
        {
            var tag = n.ToString(CultureInfo.InvariantCulture);
            // Tag "7" maps to voice/en/numbers/7, while "14" comes from the activity's own
            // Sounds/numbers folder.
            yield return (tag, n <= 10 ? "voice/en/numbers/" + tag : Folder + "/Sounds/numbers/" + tag);
        }
        foreach (var ch in Constant.ALPHABETS) yield return (ch.ToString(), "voice/en/letters/" + ch);
        // Figures may share a sound or have none, so empty names are dropped and each name is
        // registered once.
        foreach (var name in puzzles.Select(p => p.AudioName).Where(a => !string.IsNullOrEmpty(a)).Distinct())
            yield return (name, Folder + "/Sounds/" + name);
        yield return (PuzzleObject.OnCompleteSound, "sounds/ta_da");
        yield return ("OnClick", "sounds/click");
    }

    public static void Build(Scene scene)
    {
        // The value is thrown away; only the access to Instance matters.
        _ = HardwareInputManager.Instance;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.62f, 0.85f, 1f);
        var sky = new GameObject("Sky").AddComponent<SpriteRenderer>();
        sky.Sprite = UIKit.Sprite("ui/bg_sky");
        // Lines use sorting order 1, so the sky at -10 stays behind them.
        sky.SortingOrder = -10;
        sky.GameObject.AddComponent<CoverCamera>();

        var canvas = UIFactory.CreateCanvas("JoinDotsActivity Canvas");
        var root = canvas.RectTransform;
        var config = LocalDataManager.GetLocalConfig<GameData.JoinPuzzleCollection>(EConfigFileName.JoinDots);
        // Without a config the list is empty, and the numbers, letters and closing sounds are
        // still registered.
        var audio = PuzzleSceneKit.Audio(Sounds(config?.Puzzles ?? new List<GameData.JoinCharacterPuzzle>()));

        var holder = UIFactory.CreateElement("PuzzleHolder", root);
        holder.SizeDelta = new Vector2(800, 600);
        holder.AnchoredPosition = new Vector2(0, -10);
        holder.LocalScale = new Vector3(FigureScale, FigureScale, 1);

        var navGo = new GameObject("JoinDotsNavigation", typeof(RectTransform), root);
        ((RectTransform)navGo.Transform).Stretch();
        // Kept inactive until its fields are filled, because its Start binds the buttons assigned
        // below.
        navGo.SetActive(false);
        var nav = navGo.AddComponent<JoinDotsNavigation>();
        nav.Group = navGo.AddComponent<CanvasGroup>();
        nav.PuzzleHolder = holder;
        nav.PuzzleTemplate = PuzzleTemplate;
        nav.PrevButton = UITemplates.KitButton(navGo.Transform, "PrevButton", null, "ui/arrow_left", new Vector2(110, 110), new Vector2(-565, -20));
        nav.NextButton = UITemplates.KitButton(navGo.Transform, "NextButton", null, "ui/arrow_right", new Vector2(110, 110), new Vector2(565, -20));
        // The empty action is only a placeholder: the navigation's Start clears the listeners and
        // binds PressBack.
        nav.BackButton = PuzzleSceneKit.BackButton(navGo.Transform, () => { });
        var hand = UIFactory.CreateImage(root, "HandImage", Color.White, new Vector2(110, 110));
        // The hand passes over the dots, so it must not take the presses meant for them.
        hand.RaycastTarget = false;
        // The hand is positioned by this point, 33 units across and 99 along its height of 110, so
        // that spot of the picture lands on the dot.
        hand.RectTransform.Pivot = new Vector2(0.3f, 0.9f);
        nav.HandImage = hand;
        nav.DefaultHandSprite = UIKit.Sprite("pictures/characters/hand_open");
        nav.AltHandSprite = UIKit.Sprite("pictures/characters/hand_point");

        var managerGo = new GameObject("JoinDotsActivityManager");
        managerGo.SetActive(false);
        var m = managerGo.AddComponent<JoinDotsActivityManager>();
        // Set by hand before anything is switched on, so code started by the navigation already
        // finds the manager.
        JoinDotsActivityManager.Instance = m;
        m.PuzzleNavigation = nav;
        m.AudioController = audio;
        m.lineMaterial = LineColours.Select(c => Material.Line(c)).ToArray();
        navGo.SetActive(true);
        managerGo.SetActive(true);
    }

    /// <summary>
    /// The fields are filled after AddComponent, so PuzzleObject.Awake must cope with a missing
    /// RevealImage; its Start and SetData need them all.
    /// </summary>
    private static PuzzleObject PuzzleTemplate(Transform parent)
    {
        var rt = UIFactory.CreateElement("Puzzle", parent);
        rt.SizeDelta = new Vector2(800, 600);
        rt.GameObject.AddComponent<CanvasGroup>();
        var puzzle = rt.GameObject.AddComponent<PuzzleObject>();
        var drawing = UIFactory.CreateElement("Drawing", rt);
        drawing.Stretch();
        // This group holds the faint picture and the dots, so one fade hides both. The reveal
        // picture is outside it and stays visible.
        puzzle.DrawingCanvasGroup = drawing.GameObject.AddComponent<CanvasGroup>();
        puzzle.FaintImage = UIFactory.CreateImage(drawing, "Faint", Color.White, new Vector2(800, 600));
        puzzle.FaintImage.RaycastTarget = false;
        var dots = UIFactory.CreateElement("Dots", drawing);
        dots.Stretch();
        puzzle.DotContainer = dots;
        puzzle.RevealImage = UIFactory.CreateImage(rt, "Reveal", Color.White, new Vector2(800, 600));
        puzzle.RevealImage.RaycastTarget = false;
        puzzle.RevealImage.Alpha = 0;
        puzzle.RevealImage.GameObject.SetActive(false);
        var idle = UIKit.Sprite(Folder + "/UI/dot_idle");
        var next = UIKit.Sprite(Folder + "/UI/dot_next");
        // Called once per dot on every build; both sprites are loaded once per figure and shared
        // by its dots.
        puzzle.DotTemplate = container =>
        {
            var img = UIFactory.CreateImage(container, "Dot", Color.White, new Vector2(50, 50), idle);
            var dot = img.GameObject.AddComponent<Dot>();
            dot.Image = img;
            dot.Texture_Idle = idle;
            dot.Texture_Next = next;
            var key = UIFactory.CreateText(img.Transform, "Key", "", 34, new Vector2(80, 44), TextAnchor.MiddleCenter, new Color(0.18f, 0.23f, 0.35f));
            key.Font = UIKit.TitleFont;
            // The label reaches from 18 to 62 units off the dot's centre, beyond the dot's own
            // edge at 25. Ignoring raycasts keeps it from enlarging the touch area.
            key.RaycastTarget = false;
            key.RectTransform.AnchoredPosition = new Vector2(0, 40);
            dot.Key = key;
            return dot;
        };
        return puzzle;
    }
}

/// <summary>Scales a world sprite so it always covers the main camera's view.</summary>
public sealed class CoverCamera : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        var sr = GetComponent<SpriteRenderer>();
        if (cam == null || sr?.Sprite == null) return;
        var view = cam.ViewBounds;
        var size = sr.Sprite.WorldSize;
        // A sprite without size would divide by zero below.
        if (size.X <= 0 || size.Y <= 0) return;
        // The larger ratio covers both sides: a 16 by 9 view over a 10 by 10 sprite gives 1.6 and
        // 0.9, and 1.6 makes it 16 by 16. The smaller one would leave gaps.
        var s = MathF.Max(view.Size.X / size.X, view.Size.Y / size.Y);
        Transform.Position = new Vector3(view.Center.X, view.Center.Y, 0);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
