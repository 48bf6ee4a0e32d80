/*
 * Builds the interface of the tracing album and the tracing game from code, creating objects,
 * setting their fields and wiring their buttons. BuildAlbum fetches the stroke table once, hands
 * it to BuildTables for the lasting shape templates and to Tiles for the visible grid, then joins
 * the three pages in a ShapesTable. BuildGame lays out the page, pencils, buttons and reset
 * dialog, and connects UIEvents and GameManager to each other. Both share Background and
 * RoundButton, and the order of Tables decides which list, title and page position belong
 * together.
 */
using System.Numerics;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace ABC.Tracing;

/// <summary>The album ("TracingMain") and the game ("TracingGame"), built in code.</summary>
public static class TracingScenes
{
    /// <summary>
    /// Side of the square tracing area. BuildTables sizes the templates with it and BuildGame sizes
    /// ShapeParent with it, so both must keep using the same value or the strokes would not fit the
    /// page.
    /// </summary>
    public const float PagePixels = 540f;
    /// <summary>
    /// Columns of a page with more than 12 characters; Tiles uses 6 columns for shorter ones.
    /// </summary>
    public const int Columns = 7;
    /// <summary>The page sits a little high, clear of a banner along the bottom.</summary>
    public const float PageY = 5f;

    private static readonly Color Ink = new(0.16f, 0.18f, 0.3f);
    /// <summary>
    /// Tiles takes these in turn by index modulo the array length, so with six colours the seventh
    /// tile has the first colour again.
    /// </summary>
    private static readonly Color[] TileInks =
    {
        new(0.93f, 0.35f, 0.3f), new(0.2f, 0.55f, 0.9f), new(0.2f, 0.68f, 0.35f), new(0.95f, 0.6f, 0.1f), new(0.6f, 0.35f, 0.85f), new(0.1f, 0.65f, 0.7f),
    };

    /// <summary>
    /// The order here is the order on screen from top to bottom, and the first entry is the pencil
    /// the game starts with.
    /// </summary>
    public static readonly (string Name, Color Value)[] Pencils =
    {
        ("Orange", new Color(0.98f, 0.55f, 0.16f)), ("Red", new Color(0.9f, 0.22f, 0.25f)), ("Blue", new Color(0.2f, 0.5f, 0.95f)),
        ("Green", new Color(0.22f, 0.7f, 0.3f)), ("Purple", new Color(0.6f, 0.32f, 0.85f)), ("Pink", new Color(0.96f, 0.42f, 0.7f)),
    };

    /// <summary>The album's three tables in album order: a-z, A-Z, 0-9 and 10.</summary>
    public static readonly (string Manager, ShapesTable.TableType Type, string[] Names)[] Tables =
    {
        (ShapesManager.Lower, ShapesTable.TableType.LowerCase, Enumerable.Range(1, 26).Select(i => ShapesTable.GetDisplayText(ShapesTable.TableType.LowerCase, i)).ToArray()),
        (ShapesManager.Upper, ShapesTable.TableType.UpperCase, Enumerable.Range(1, 26).Select(i => ShapesTable.GetDisplayText(ShapesTable.TableType.UpperCase, i)).ToArray()),
        (ShapesManager.Numbers, ShapesTable.TableType.Number, Enumerable.Range(1, 11).Select(i => ShapesTable.GetDisplayText(ShapesTable.TableType.Number, i)).ToArray()),
    };

    /// <summary>The stroke table the scenes build from (tests put their own).</summary>
    public static Func<StrokeTable> Table = () => StrokeTable.BuiltIn;

    /// <summary>
    /// A test's own table is dropped on a runtime reset, so it cannot leak into the next run.
    /// </summary>
    static TracingScenes() => Runtime.OnReset(() => Table = () => StrokeTable.BuiltIn);

    // ---- album ----

    public static void BuildAlbum(Scene scene)
    {
        _ = HardwareInputManager.Instance;
        // Called once per build, so the templates and the tiles' enabled state come from the same
        // table when the tables are new.
        var table = Table();
        var audio = SceneAudio.Build(SceneAudio.Sound("OnClick", "sounds/click", ownSource: true));
        BuildTables(table);

        var canvas = UIFactory.CreateCanvas("TracingMain Canvas");
        var root = canvas.Transform;
        Background(root);

        var manager = new GameObject("TracingActivityManager").AddComponent<TracingActivityManager>();
        manager.Frame.Audio = audio;

        // Wide enough for three pages side by side. The pages are children, so moving this one
        // element slides them all together.
        var rect = UIFactory.CreateElement("Pages", root);
        rect.SizeDelta = new Vector2(3 * ShapesTable.PageWidth, 720);
        var pages = new GameObject[3];
        var lists = new List<TableShape>[3];
        // Next slides left: lower case first, then upper case, then numbers (wrapping round).
        float[] pageX = { 0, ShapesTable.PageWidth, -ShapesTable.PageWidth };
        string[] titles = { "abc", "ABC", "123" };
        // The index p runs through Tables, titles and pageX together. Adding or reordering a table
        // means changing those arrays and the assignments to the ShapesTable below.
        for (var p = 0; p < 3; p++)
        {
            var page = UIFactory.CreateElement(Tables[p].Manager.Replace("ShapesManager", "") + " Page", rect);
            page.SizeDelta = new Vector2(ShapesTable.PageWidth, 720);
            page.AnchoredPosition = new Vector2(pageX[p], 0);
            var title = UIFactory.CreateText(page, "Title", titles[p], 64, new Vector2(400, 80), TextAnchor.MiddleCenter, new Color(1f, 0.55f, 0.2f));
            title.Font = UIKit.TitleFont;
            title.Effect = TextEffect.Outline;
            title.EffectColor = Color.White;
            title.EffectDistance = new Vector2(3, -3);
            title.RaycastTarget = false;
            title.RectTransform.AnchoredPosition = new Vector2(0, 300);
            lists[p] = Tiles(page, Tables[p], table);
            pages[p] = page.GameObject;
        }

        var go = new GameObject("ShapesTable");
        ShapesTable shapes;
        // The references are all assigned before the creation scope closes; keep any new field of
        // the ShapesTable inside this block as well.
        using (CreationScope.Begin())
        {
            shapes = go.AddComponent<ShapesTable>();
            shapes.rect = rect;
            shapes.lowerShapes = lists[0];
            shapes.upperShapes = lists[1];
            shapes.numberShapes = lists[2];
            shapes.groupsParent = pages[0];
            shapes.gU = pages[1];
            shapes.gN = pages[2];
            shapes.AudioController = audio;
        }

        RoundButton(root, "Previous", "ui/arrow_left", new Vector2(-580, -10), 110, shapes.ClickPrevious);
        RoundButton(root, "Next", "ui/arrow_right", new Vector2(580, -10), 110, shapes.ClickNext);
        var back = RoundButton(root, "Back", "ui/back_button", Vector2.Zero, 96, manager.OnBack);
        // Replaces the zero position given above: the button hangs from the top left corner, 20
        // units in and 16 down, so it stays in that corner whatever the canvas size.
        back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -16), new Vector2(96, 96));
    }

    /// <summary>The multiton and its three tables: made once, kept until the menu.</summary>
    private static void BuildTables(StrokeTable table)
    {
        var holder = new GameObject("TracingMultiton");
        holder.AddComponent<TracingMultiton>();
        // AddComponent has already run Awake here. If an earlier multiton is still alive, the new
        // holder was refused and is being destroyed, so the existing tables stay and none are
        // built under it.
        if (TracingMultiton.instance?.GameObject != holder) return;
        foreach (var (managerName, _, names) in Tables)
        {
            // Parented to the holder, so the table survives scene loads with it and goes when the
            // multiton is destroyed.
            var m = new GameObject(managerName, null, holder.Transform).AddComponent<ShapesManager>();
            foreach (var name in names)
            {
                var entry = table.Find(name);
                // A name without strokes still gets an entry, hidden and with no template.
                // Skipping it would shift the later ones, and a shape's index would no longer
                // match its tile's place in the album.
                m.shapes.Add(new ShapesManager.Shape
                {
                    showContents = entry != null,
                    gameTemplate = entry == null ? null : new ShapeTemplate(entry, PagePixels, table.StrokeWidth),
                });
            }
        }
    }

    private static List<TableShape> Tiles(RectTransform page, (string Manager, ShapesTable.TableType Type, string[] Names) t, StrokeTable table)
    {
        var list = new List<TableShape>();
        var count = t.Names.Length;
        var cols = count > 12 ? Columns : 6;
        var size = count > 12 ? 124f : 150f;
        var gap = count > 12 ? 14f : 24f;
        // Rounds up. 26 letters in 7 columns give (26 + 6) / 7 = 4 rows, and 11 numbers in 6
        // columns give (11 + 5) / 6 = 2.
        var rows = (count + cols - 1) / cols;
        for (var i = 0; i < count; i++)
        {
            int r = i / cols, c = i % cols;
            // Tiles in this row. The last row of the letters holds min(7, 26 - 21) = 5, and using
            // that count below centres the short row.
            var inRow = Math.Min(cols, count - r * cols);
            // Centres the row on the page. With 5 tiles of 124 and a gap of 14 the step is 138, so
            // x runs -276, -138, 0, 138, 276.
            var x = (c - (inRow - 1) / 2f) * (size + gap);
            // Centres the rows, first row on top, then lowers the grid by 20 to clear the title.
            // For four rows of letters y runs from 187 down to -227, so the top edge is at 249,
            // under the title box that starts at 260.
            var y = ((rows - 1) / 2f - r) * (size + gap) - 20;
            // Tile names count from 1, like the indices given to GetDisplayText, while i counts
            // from 0.
            var tile = UIFactory.CreateImage(page, "Shape-" + (i + 1), Color.White, new Vector2(size, size), UIKit.Sprite("ui/tracing/tile"));
            tile.RectTransform.AnchoredPosition = new Vector2(x, y);
            var button = tile.GameObject.AddComponent<Button>();
            button.TargetGraphic = tile;
            var label = UIFactory.CreateText(tile.Transform, "Label", t.Names[i], (int)(size * 0.62f), new Vector2(size, size), TextAnchor.MiddleCenter, TileInks[i % TileInks.Length]);
            label.Font = UIKit.TitleFont;
            // The label covers the whole tile, so it must let the pointer through or the button
            // beneath would not get the click.
            label.RaycastTarget = false;
            var item = tile.GameObject.AddComponent<TableShape>();
            // Looks names up just as BuildTables does, so a tile is dimmed and disabled on the
            // same condition that gives its shape no template.
            if (table.Find(t.Names[i]) == null)
            {
                // A character whose strokes did not load cannot be traced.
                button.Interactable = false;
                tile.Color = new Color(1, 1, 1, 0.45f);
                label.Color = new Color(0.6f, 0.6f, 0.6f, 0.6f);
            }
            list.Add(item);
        }
        return list;
    }

    // ---- game ----

    public static void BuildGame(Scene scene)
    {
        _ = HardwareInputManager.Instance;
        var audio = SceneAudio.Build(
            SceneAudio.Sound("OnClick", "sounds/click", ownSource: true),
            SceneAudio.Sound(GameManager.WrongSound, "sounds/wrong", ownSource: true),
            SceneAudio.Sound(GameManager.CorrectSound, "sounds/correct", ownSource: true),
            SceneAudio.Sound(GameManager.CompletedSound, "sounds/ta_da", ownSource: true));

        var canvas = UIFactory.CreateCanvas("TracingGame Canvas");
        var root = canvas.Transform;
        Background(root);

        // The card is 60 larger than the tracing area, which leaves a margin of 30 on each side of
        // ShapeParent.
        var card = UIFactory.CreateImage(root, "Page", Color.White, new Vector2(PagePixels + 60, PagePixels + 60), UIKit.Sprite("ui/panel", 48));
        card.Type = ImageType.Sliced;
        card.RaycastTarget = false;
        card.RectTransform.AnchoredPosition = new Vector2(0, PageY);
        var shapeParent = UIFactory.CreateElement("ShapeParent", card.Transform);
        shapeParent.SizeDelta = new Vector2(PagePixels, PagePixels);

        var nav = UIFactory.CreateElement("NavPanel", root);
        nav.Stretch();
        var top = UIFactory.CreateCanvas("TracingGame Top", 50);
        var hand = UIFactory.CreateImage(top.Transform, "Hand", Color.White, new Vector2(110, 110), UIKit.Sprite("pictures/characters/hand_point"));
        hand.RaycastTarget = false;
        hand.PreserveAspect = true;
        // Moves the anchor point of the picture to 35% across and 92% up, so placing the hand puts
        // that point, not its centre, on the target.
        hand.RectTransform.Pivot = new Vector2(0.35f, 0.92f);
        // Hand and sparkle start hidden. They also ignore the pointer, so they do not block
        // tracing when they lie over the page.
        hand.Enabled = false;
        var bright = UIFactory.CreateImage(top.Transform, "BrightEffect", new Color(1f, 0.95f, 0.6f, 0.9f), new Vector2(70, 70), UIKit.Sprite("ui/finish/sparkle"));
        bright.RaycastTarget = false;
        bright.Enabled = false;

        var ui = new GameObject("UIEvents").AddComponent<UIEvents>();
        ui.AudioController = audio;
        var pencils = new List<Pencil>();
        for (var i = 0; i < Pencils.Length; i++)
        {
            var img = UIFactory.CreateImage(nav, "Pencil " + Pencils[i].Name, Pencils[i].Value, new Vector2(46, 160), UIKit.Sprite("ui/tracing/pencil"));
            img.PreserveAspect = true;
            img.RectTransform.LocalEulerZ = -90f;
            // Turned by 90 degrees, a pencil is 46 high, so steps of 80 leave 34 between
            // neighbours. Six pencils run from y = 215 down to -185.
            img.RectTransform.AnchoredPosition = new Vector2(-555, 215 - i * 80);
            var pencil = img.GameObject.AddComponent<Pencil>();
            pencil.value = Pencils[i].Value;
            // Must follow the position set above, because the animator takes the current x as its
            // resting place.
            PencilAnimator(img.RectTransform);
            var button = img.GameObject.AddComponent<Button>();
            button.TargetGraphic = img;
            // The variable pencil is declared inside the loop, so each listener keeps its own
            // pencil and not the last one.
            button.OnClick.AddListener(() => ui.PencilClickEvent(pencil));
            pencils.Add(pencil);
        }

        var dialog = ResetDialog(root, ui);

        var go = new GameObject("GameManager");
        GameManager game;
        using (CreationScope.Begin())
        {
            game = go.AddComponent<GameManager>();
            game.shapeParent = shapeParent;
            game.hand = hand.Transform;
            game.brightEffect = bright.Transform;
            game.navPanel = nav.GameObject;
            game.currentPencil = pencils[0];
            game.AudioController = audio;
            var previous = RoundButton(nav, "Previous", "ui/arrow_left", new Vector2(-390, PageY), 100, ui.PreviousClickEvent);
            var next = RoundButton(nav, "Next", "ui/arrow_right", new Vector2(390, PageY), 100, ui.NextClickEvent);
            _ = previous;
            // The game gets the animator of the next button, not the button itself, and makes it
            // pulse through the "Select" bool.
            game.nextButton = SelectPulse(next.RectTransform);
            RoundButton(nav, "Speech", "ui/sound_button", new Vector2(540, 140), 100, ui.SpeechClickEvent);
            RoundButton(nav, "Reset", "ui/replay_button", new Vector2(540, 20), 100, ui.AskReset);
            var back = RoundButton(nav, "Back", "ui/back_button", Vector2.Zero, 96, () => game.OnEscapePress());
            back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -16), new Vector2(96, 96));
            // UIEvents was added before the GameManager existed, so its Awake could not find this
            // one; the reference is set here by hand.
            ui.gameManager = game;
            ui.resetDialog = dialog;
        }
    }

    private static ConfirmDialog ResetDialog(Transform root, UIEvents ui)
    {
        var dim = UIFactory.CreatePanel(root, "ResetConfirmDialog", new Color(0, 0, 0, 0.45f));
        var box = UIFactory.CreateImage(dim.Transform, "Box", Color.White, new Vector2(560, 320), UIKit.Sprite("ui/dialog", 48));
        box.Type = ImageType.Sliced;
        var q = UIFactory.CreateText(box.Transform, "Question", "Start this one again?", 44, new Vector2(500, 100), TextAnchor.MiddleCenter, Ink);
        q.Font = UIKit.TitleFont;
        q.RaycastTarget = false;
        q.RectTransform.AnchoredPosition = new Vector2(0, 60);
        // Made without a click action because the listener has to pass the button's own object,
        // which exists only after this call. The names matter: ResetConfirmDialogEvent tells yes
        // from no by them.
        var yes = RoundButton(box.Transform, UIEvents.YesButton, "ui/ok_button", new Vector2(-90, -70), 110, null);
        var no = RoundButton(box.Transform, UIEvents.NoButton, "ui/close_button", new Vector2(90, -70), 110, null);
        yes.GetComponent<Button>().OnClick.AddListener(() => ui.ResetConfirmDialogEvent(yes.GameObject));
        no.GetComponent<Button>().OnClick.AddListener(() => ui.ResetConfirmDialogEvent(no.GameObject));
        var dialog = dim.GameObject.AddComponent<ConfirmDialog>();
        // Starts hidden; UIEvents.AskReset shows it.
        dim.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>The chosen pencil stands out, pushed a little to the right ("RunScale").</summary>
    private static void PencilAnimator(RectTransform pencil)
    {
        var animator = pencil.GameObject.AddComponent<Animator>();
        // Remembered once, so repeated selections do not add up: a pencil at -555 goes to -529
        // when chosen and returns to exactly -555.
        var x = pencil.AnchoredPosition.X;
        animator.AddState("Idle", () => { pencil.AnchoredX = x; pencil.LocalScale = Vector3.One; });
        animator.AddState("Selected", () => { pencil.AnchoredX = x + 26; pencil.LocalScale = new Vector3(1.12f, 1.12f, 1); });
        // Selecting works from any state, while the way back to "Idle" starts from "Selected"
        // alone.
        animator.AddAnyStateTransition("Selected").When(Pencil.RunScale);
        animator.AddTransition("Selected", "Idle").WhenNot(Pencil.RunScale);
    }

    /// <summary>The next button pulses while its "Select" bool is on.</summary>
    private static Animator SelectPulse(RectTransform button)
    {
        var animator = button.GameObject.AddComponent<Animator>();
        animator.AddState("Idle", () => button.LocalScale = Vector3.One);
        // The scale follows a sine: 1.1 at n = 0.25 and 0.9 at n = 0.75. It is 1 at both n = 0 and
        // n = 1, so the loop repeats without a jump, and the exit action restores 1 if the pulse
        // is cut off midway.
        animator.AddState("Selected", null, n => { var s = 1f + 0.1f * MathF.Sin(n * MathF.PI * 2f); button.LocalScale = new Vector3(s, s, 1); },
            () => button.LocalScale = Vector3.One, 0.8f, loop: true);
        animator.AddTransition("Idle", "Selected").When("Select");
        animator.AddTransition("Selected", "Idle").WhenNot("Select");
        return animator;
    }

    // ---- shared ----

    private static void Background(Transform root)
    {
        var bg = UIFactory.CreatePanel(root, "Background", Color.White);
        bg.Sprite = UIKit.Sprite("ui/bg_sky");
        // Without the picture the panel is tinted a plain sky blue, so the scene does not fall
        // back to white.
        if (bg.Sprite == null) bg.Color = new Color(0.55f, 0.8f, 1f);
        bg.RaycastTarget = false;
    }

    private static Image RoundButton(Transform parent, string name, string sprite, Vector2 at, float size, Action onClick)
    {
        var img = UIFactory.CreateImage(parent, name, Color.White, new Vector2(size, size), UIKit.Sprite(sprite));
        img.RectTransform.AnchoredPosition = at;
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // A null action leaves the button without a listener, for callers that add their own
        // afterwards. The returned image lets them move the button too.
        if (onClick != null) button.OnClick.AddListener(() => onClick());
        return img;
    }

}
