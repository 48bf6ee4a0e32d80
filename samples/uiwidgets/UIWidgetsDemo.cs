/*
 * Builds a showcase scene in code: a sky backdrop, two celebration buttons, a gate button, a
 * lazily loading picture grid, a pan-and-zoom frame and snapping pages. Setup prepares the content
 * source, registers Build under the scene name and asks for that scene; loading it runs Build,
 * which creates the input objects and the canvas and hands the canvas root to one private method
 * per area. The action buttons share a single status text, passed in so that their callbacks can
 * write to it. Pictures supplies the grid's data and leans on ContentRoot, which may return null.
 * DemoBackKey, added last, forwards the back key to the gate.
 */
using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.Samples;

/// <summary>
/// One scene that shows the second half of the UI framework: the celebration after a button, the
/// grown-up gate in front of an action, a scrolling grid of pictures loading as they come into view,
/// a picture that pans and zooms, snapping pages, the sky of the hour and a sparkle on every tap.
/// <see cref="Setup"/> registers the scene and opens it.
/// </summary>
public static class UIWidgetsDemo
{
    public const string SceneName = "UIWidgetsDemo";

    private static readonly Color Ink = new(0.16f, 0.18f, 0.26f);

    /// <summary>
    /// Only stores the factory under the name; the widgets come into being when the scene is
    /// loaded. It has to run before a load by SceneName, which is the order Setup follows.
    /// </summary>
    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    /// <summary>For the desktop host: registers the scene and loads it.</summary>
    public static void Setup()
    {
        // The grid's pictures come from the sample content over loopback, through the download cache.
        if (BundledContent.Server == null) BundledContent.Configure(Array.Empty<string>(), ContentRoot());
        // Done before the load is requested, because building the scene creates the UIRemoteImage
        // components of the grid.
        RemoteImageWiring.UseAppServices();
        Register();
        SceneManager.LoadSceneAsync(SceneName);
    }

    /// <summary>The sample content tree: the one the program finds, else the one beside the built-in assets.</summary>
    public static string ContentRoot()
    {
        // Falls back from the located tree to a "content" folder next to the assets folder: with
        // Resources.Root at /app/assets the second choice is /app/content. A root without a parent
        // directory gives the current directory instead. Null means that neither exists, and
        // Pictures then lists built-in pictures only.
        var found = BundledContent.FindRoot();
        if (found != null) return found;
        var beside = Path.Combine(Path.GetDirectoryName(Resources.Root) ?? ".", "content");
        return Directory.Exists(beside) ? beside : null;
    }

    /// <summary>The grid's pictures: the sample content's thumbnails and story pages from the content host, then built-in animals.</summary>
    public static List<(string Url, bool Local)> Pictures()
    {
        // Order matters to the grid, which addresses entries by index: files from disk first,
        // animals after. The flag travels with the string, since the first kind is a URL and the
        // second a resource path.
        var list = new List<(string, bool)>();
        var root = ContentRoot();
        // Paths are made relative to the root and not to this folder, so "media" stays in the URL:
        // root/media/a/b.png becomes BaseUrl + "/media/a/b.png". The ordinal sort gives a stable
        // order that directory enumeration does not promise.
        var media = root == null ? null : Path.Combine(root, "media");
        if (media != null && Directory.Exists(media))
            foreach (var f in Directory.EnumerateFiles(media, "*.*", SearchOption.AllDirectories)
                         .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase))
                         .OrderBy(f => f, StringComparer.Ordinal))
                list.Add((ContentHost.BaseUrl + "/" + Path.GetRelativePath(root, f).Replace('\\', '/'), false));
        // Sorted in the same ordinal way, and added even when no content tree was found, so the
        // grid still has entries without one.
        foreach (var animal in Resources.ListAll("pictures/animals", ResourceKind.Texture).OrderBy(a => a, StringComparer.Ordinal))
            list.Add((animal, true));
        return list;
    }

    public static void Build()
    {
        // Held until Build returns, so the objects made by the methods called below are created
        // inside the scope too.
        using var scope = CreationScope.Begin();
        new GameObject("HardwareInput").AddComponent<HardwareInputManager>();
        new GameObject("DragThreshold").AddComponent<AdaptingEventSystemDragThreshold>();
        var canvas = UIFactory.CreateCanvas("Widgets Canvas");
        var root = canvas.Transform;
        // Goes in before the other widgets so that they lie above it. Added later, the full-size
        // sky would cover them and take their taps.
        Sky(root);

        var title = UIFactory.CreateText(root, "Title", "Celebration, gate and widgets", 46, new Vector2(1100, 70), TextAnchor.MiddleCenter, new Color(0.13f, 0.25f, 0.55f));
        title.Font = UIKit.TitleFont;
        title.Effect = TextEffect.Shadow;
        title.EffectColor = new Color(1, 1, 1, 0.8f);
        title.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(1100, 70));
        Lights(root);

        var status = UIFactory.CreateText(root, "Status", "Tap anywhere for a sparkle", 26, new Vector2(400, 40), TextAnchor.MiddleCenter, Ink);
        status.Font = UIKit.BodyFont;
        status.RectTransform.AnchoredPosition = new Vector2(-440, -200);

        Actions(root, status);
        Grid(root);
        PanZoom(root);
        Pages(root);
        root.GameObject.AddComponent<DemoBackKey>();
    }

    // ---- background: the sky of the hour, stars at night, a sparkle on every tap ----

    private static void Sky(Transform root)
    {
        var sky = UIFactory.CreateElement("Sky", root).Stretch();
        var gradient = sky.GameObject.AddComponent<SkyGradient>();
        // One material instance is shared: the gradient element draws with it and the painter
        // receives the same object, so a change to its colours shows without further wiring. Both
        // colours are white until then.
        gradient.Material = Material.Gradient(Color.White, Color.White, "Sky");
        var painter = sky.GameObject.AddComponent<SkyPainter>();
        painter.Gradient = gradient.Material;
        var stars = UIFactory.CreateElement("Stars", sky).Stretch();
        // The group sits on the parent of the stars, so one alpha value governs the 24 of them
        // together, while BlinkingStars is added to each star separately.
        stars.GameObject.AddComponent<CanvasGroup>().Alpha = 1f;
        var starSprite = UIKit.Sprite("ui/particles/star");
        for (var i = 0; i < 24; i++)
        {
            var star = UIFactory.CreateImage(stars, "Star" + i, Color.White, new Vector2(28, 28), starSprite);
            // Stars must not catch taps, or a tap landing on one would miss the sky's click
            // trigger below.
            star.RaycastTarget = false;
            star.RectTransform.AnchoredPosition = new Vector2(Rand.Range(-620f, 620f), Rand.Range(-340f, 340f));
            star.GameObject.AddComponent<BlinkingStars>();
        }
        // Handed over once the container is filled; the painter gets the parent object and not the
        // single stars.
        painter.StarContainer = stars.GameObject;
        // The sky takes the taps nothing else took: each one sparkles.
        var trigger = sky.GameObject.AddComponent<EventTrigger>();
        // The manager is looked up at the moment of the tap, so it need not exist while the scene
        // is built; without one the tap does nothing.
        trigger.AddListener(EventTriggerType.PointerClick, e => ParticleManager.Instance?.OnClick(e));
    }

    private static void Lights(Transform root)
    {
        var lights = UIFactory.CreateElement("Lights", root);
        lights.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(300, 40));
        for (var i = 0; i < 4; i++)
        {
            // Sprite names count from 1 while the loop counts from 0, so Light0 shows light_1 and
            // Light3 shows light_4.
            var light = UIFactory.CreateImage(lights, "Light" + i, Color.White, new Vector2(40, 40), UIKit.Sprite("ui/finish/light_" + (i + 1).ToString(CultureInfo.InvariantCulture)));
            light.RaycastTarget = false;
            // Steps of 70 starting at -105 put the four lights at -105, -35, 35 and 105, evenly
            // around the middle. Another number of lights needs another starting offset to stay
            // centred.
            light.RectTransform.AnchoredPosition = new Vector2(-105 + i * 70, 0);
        }
        lights.GameObject.AddComponent<BlinkerAnimation>();
    }

    // ---- left: the celebration and the gate ----

    private static void Actions(Transform root, Text status)
    {
        var size = new Vector2(330, 84);
        // The status changes before the celebration is requested, and the callback replaces it
        // when the celebration reports back. FinishUI.Instance is read on each press; if it is
        // null, the first message simply stays.
        UITemplates.KitButton(root, "Celebrate", "Celebrate!", "ui/button_orange", size, new Vector2(-460, 170)).OnClick.AddListener(() =>
        {
            status.Content = "Three stars…";
            FinishUI.Instance?.ShowFinishStars(() => status.Content = "Celebrated: OK pressed", true, 3);
        });
        // Same route as the button above, but with false for the second argument and two stars:
        // the callback's text here speaks of closing by itself, where the other waits for OK.
        UITemplates.KitButton(root, "QuickCelebrate", "Quick stars", "ui/button_purple", size, new Vector2(-460, 70)).OnClick.AddListener(() =>
        {
            status.Content = "Two stars, no waiting…";
            FinishUI.Instance?.ShowFinishStars(() => status.Content = "Celebration closed by itself", false, 2);
        });
        // Two callbacks go to the gate: the first raises a toast when it is passed, the second
        // writes to the status line when it is cancelled. Neither runs during this press handler's
        // own status change.
        UITemplates.KitButton(root, "Grownups", "Grown-ups only", "ui/button_blue", size, new Vector2(-460, -30)).OnClick.AddListener(() =>
        {
            status.Content = "Gate open: press the numbers";
            ParentalLockSystem.Instance?.InitializeLock(
                () => UIToastNotification.Instance?.TriggerToast("Settings unlocked!", 2.5f),
                () => status.Content = "Gate cancelled");
        });
        var hint = UIFactory.CreateText(root, "GateHint", "The gate stands in front of the settings", 22, new Vector2(400, 30), TextAnchor.MiddleCenter, Ink);
        hint.Font = UIKit.BodyFont;
        hint.RectTransform.AnchoredPosition = new Vector2(-460, -90);
    }

    // ---- middle: a scrolling grid of pictures that load once they are on screen ----

    private static void Grid(Transform root)
    {
        var label = UIFactory.CreateText(root, "GridLabel", "Pictures load as they scroll into view", 22, new Vector2(420, 30), TextAnchor.MiddleCenter, Ink);
        label.Font = UIKit.BodyFont;
        label.RectTransform.AnchoredPosition = new Vector2(0, 215);
        var scroll = UIFactory.CreateScrollView(root, "PictureGrid", new Vector2(420, 400), vertical: true, background: new Color(1, 1, 1, 0.75f));
        scroll.RectTransform.AnchoredPosition = new Vector2(0, 0);
        var layout = scroll.Content.GameObject.AddComponent<GridLayoutGroup>();
        // Three columns fit the 420-wide view: 3 × 126 for the cells, 2 × 10 for the gaps and 2 ×
        // 8 for the padding make 414. Change the cell size, spacing or column count together with
        // the view's width.
        layout.CellSize = new Vector2(126, 96);
        layout.Spacing = new Vector2(10, 10);
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;

        // Pattern for the grid's cells. The picture element has to stay its first child, because
        // the fill function finds it with GetChild(0).
        var template = UIFactory.CreateImage(root, "PictureTemplate", new Color(0.85f, 0.88f, 0.95f), new Vector2(126, 96));
        var raw = UIFactory.CreateElement("Picture", template.Transform).Stretch();
        // Insets of 4 on each side leave 118 × 88 for the picture, so the cell's own colour shows
        // around it as a border and as the placeholder while loading.
        raw.OffsetMin = new Vector2(4, 4);
        raw.OffsetMax = new Vector2(-4, -4);
        var rawImage = raw.GameObject.AddComponent<RawImage>();
        rawImage.RaycastTarget = false;
        // Nothing to show until the picture arrives.
        rawImage.Color = Color.Clear;
        // Switched off so that the pattern itself is not seen on the canvas, where it is parented
        // to the root and not to the scroll content.
        template.GameObject.SetActive(false);

        var pictures = Pictures();
        var grid = scroll.GameObject.AddComponent<UIScrollableGrid>();
        // Fills one cell: entry i of the list goes to the cell object passed in. The data comes
        // back as a plain object, so the cast must match the list type that Pictures returns. The
        // load callback is attached before SetUrl, so a picture that is ready at once still fades
        // in from clear to white over 0.3.
        grid.SetTemplate(template.GameObject).SetData(pictures).SetFunction((data, i, go) =>
        {
            var (url, local) = ((List<(string Url, bool Local)>)data)[i];
            var image = go.Transform.GetChild(0).GameObject;
            using (CreationScope.Begin()) image.AddComponent<UIRemoteImage>();
            var remote = image.GetComponent<UIRemoteImage>();
            var shown = image.GetComponent<RawImage>();
            remote.OnPictureLoaded = _ => shown.ColorTo(Color.White, 0.3f);
            remote.SetUrl(url, local);
        });
        // Comes last, since the template, the data and the fill function must be in place before
        // the grid starts to make cells.
        grid.Initialize();
    }

    // ---- right: a picture in a frame that pans with one finger and zooms with two (or the wheel) ----

    private static void PanZoom(Transform root)
    {
        var label = UIFactory.CreateText(root, "ZoomLabel", "Drag to pan · pinch or wheel to zoom", 22, new Vector2(420, 30), TextAnchor.MiddleCenter, Ink);
        label.Font = UIKit.BodyFont;
        label.RectTransform.AnchoredPosition = new Vector2(430, 215);
        var frame = UIFactory.CreateImage(root, "ZoomFrame", new Color(1, 1, 1, 0.9f), new Vector2(380, 285));
        frame.RectTransform.AnchoredPosition = new Vector2(430, 45);
        // Clips the picture to the frame; without it a zoomed or dragged picture would spill over
        // the neighbouring widgets.
        frame.GameObject.AddComponent<RectMask2D>();
        var picture = UIFactory.CreateImage(frame.Transform, "ZoomPicture", Color.White, Vector2.Zero, UIKit.Sprite("pictures/jigsaw/farm"));
        picture.RectTransform.Stretch();
        // Drag and zoom sit on the picture and not on the frame, so the picture moves while its
        // clipping window stays put.
        picture.GameObject.AddComponent<UIDraggable>();
        picture.GameObject.AddComponent<PinchZoom>();
    }

    // ---- bottom right: pages that snap, with wrap-around buttons ----

    private static void Pages(Transform root)
    {
        // Shared by the view, the content and the pages. The view must be exactly one page wide
        // for a snapped position to show a single page.
        const float pageWidth = 280;
        var scroll = UIFactory.CreateScrollView(root, "Pages", new Vector2(pageWidth, 120), vertical: false, background: new Color(1, 1, 1, 0.75f));
        scroll.RectTransform.AnchoredPosition = new Vector2(420, -230);
        var names = new[] { "Lion", "Elephant", "Giraffe", "Monkey" };
        // Four pages of 280 make the content 1120 wide. The height of 0 is an offset, not a size
        // in itself.
        scroll.Content.SizeDelta = new Vector2(pageWidth * names.Length, 0);
        for (var i = 0; i < names.Length; i++)
        {
            var page = UIFactory.CreateElement("Page" + i, scroll.Content);
            // Anchored to the content's left edge over its full height, with the pivot on the
            // left, so page i begins at i × 280: 0, 280, 560 and 840.
            page.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(i * pageWidth, 0), new Vector2(pageWidth, 0));
            // The names serve twice, as captions and as the last part of the sprite path, so a new
            // entry needs a picture of the same name.
            var pic = UIFactory.CreateImage(page, "Picture", Color.White, new Vector2(100, 100), UIKit.Sprite("pictures/animals/" + names[i]));
            pic.PreserveAspect = true;
            pic.RaycastTarget = false;
            pic.RectTransform.AnchoredPosition = new Vector2(-75, 0);
            var text = UIFactory.CreateText(page, "Name", names[i], 32, new Vector2(150, 60), TextAnchor.MiddleLeft, Ink);
            text.Font = UIKit.TitleFont;
            text.RectTransform.AnchoredPosition = new Vector2(65, 0);
        }
        var snap = scroll.GameObject.AddComponent<ScrollRectSnap>();
        // Has to equal the number of pages laid out above, hence taken from the same array.
        snap.screens = names.Length;
        snap.wrapAround = true;
        snap.snapSpeed = 10f;
        snap.inertiaCutoffMagnitude = 250f;
        // The arrows belong to the root, not to the scroll view, so they neither scroll nor get
        // clipped. With the pages centred on 420 and spanning 280 to 560, centres at 235 and 605
        // leave a gap of 12 on either side.
        snap.prevBtn = UITemplates.KitButton(root, "PrevPage", null, "ui/arrow_left", new Vector2(66, 66), new Vector2(235, -230));
        snap.nextBtn = UITemplates.KitButton(root, "NextPage", null, "ui/arrow_right", new Vector2(66, 66), new Vector2(605, -230));
        snap.prevBtn.OnClick.AddListener(snap.SnapToPrevious);
        snap.nextBtn.OnClick.AddListener(snap.SnapToNext);
    }
}

/// <summary>The demo's back key: closes the gate when it is open.</summary>
public class DemoBackKey : Component
{
    /// <summary>
    /// Subscribing and unsubscribing follow the enabled state as a pair, so a disabled component
    /// does not react and enabling it again does not add a second handler.
    /// </summary>
    protected override void OnEnable() => HardwareInputManager.OnBack += OnBack;
    protected override void OnDisable() => HardwareInputManager.OnBack -= OnBack;

    // An instance handler, so the event drops it once this component is gone (a static one would outlive its world).
    private void OnBack()
    {
        // IsSpawnedAlready is tested first so that Instance is not touched before a gate exists.
        // With no open gate the key press is ignored here.
        if (ParentalLockSystem.IsSpawnedAlready && ParentalLockSystem.Instance.IsOpen) ParentalLockSystem.Instance.PressBack();
    }
}
