/*
 * Builds the splash scene in code and, separately, the loader overlay that goes with it. Build
 * lays out the sky, the slideshow and its Skip button on one canvas, adds the start-up driver, and
 * activates the slideshow last. From then on Tutorial raises page changes and TheAllMotherOfInit
 * counts them to decide when the main menu may load. BuildSplashLoader assembles and wires the
 * loader, then returns its root object.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The splash: the slideshow over the sky, its Skip button, the loader pill and the start-up driver.</summary>
public static class SplashScene
{
    /// <summary>The Skip label's and the loader caption's size.</summary>
    public const int CaptionSize = 30;

    public static void Build(Scene scene)
    {
        _ = HardwareInputManager.Instance;
        var canvas = UIFactory.CreateCanvas("Splash Canvas");
        var root = canvas.Transform;
        ShellScenes.Background(root, "ui/bg_sky");

        // The slideshow component sits on a parent Skip leaves alone, so the pages keep counting.
        var show = UIFactory.CreateElement("Slideshow", root);
        show.Stretch();
        var pictureObject = UIFactory.CreateElement("Pictures", show);
        pictureObject.Stretch();
        // Starts fully transparent. Tutorial fades it in from the second page step on, so at first
        // only the sky shows.
        var picture = UIFactory.CreateImage(pictureObject, "Picture", new Color(1, 1, 1, 0), Vector2.Zero);
        picture.RectTransform.Stretch();
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;

        var skip = UIFactory.CreateButton(pictureObject, "Skip", "Skip", new Vector2(170, 70), null, Color.White, CaptionSize);
        var skipImage = (Image)skip.TargetGraphic;
        skipImage.Sprite = UIKit.Sprite("ui/button_orange");
        var skipLabel = skip.GetComponentInChildren<Text>();
        if (skipLabel != null) { skipLabel.Font = UIKit.TitleFont; skipLabel.Color = Color.White; skipLabel.Effect = TextEffect.Shadow; }
        skip.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -30), new Vector2(170, 70));

        // Added while inactive, so it is enabled once, with its pictures, after the driver.
        show.GameObject.SetActive(false);
        var tutorial = show.GameObject.AddComponent<Tutorial>();
        tutorial.tutorialGO = pictureObject.GameObject;
        tutorial.fgImage = picture;
        // Set before activation, because Tutorial's OnEnable picks its starting index from this
        // array's length. An empty array still works: pages are counted without pictures.
        tutorial.bgImages = LoadSlides();
        // Skip hides the Pictures object, and the Skip button with it, but does not load the menu:
        // the driver still waits for its pages.
        skip.OnClick.AddListener(tutorial.OnSkipPressed);

        // The driver subscribes first, so the slideshow's first page change is counted.
        new GameObject("TheAllMotherOfInit").AddComponent<TheAllMotherOfInit>();
        new GameObject("MenuWarmUp").AddComponent<MenuWarmUp>();
        // The first page counts at once and the next at 2 s and 4 s, so the driver's minimum of 3
        // is reached about 4 s from here.
        show.GameObject.SetActive(true);
    }

    private static Sprite[] LoadSlides()
    {
        var slides = new List<Sprite>();
        // Ordinal order is the same under every culture but compares digits as characters, so a
        // name ending in 10 comes before one ending in 2.
        foreach (var path in Resources.ListAll(ShellScenes.SlideshowFolder, ResourceKind.Texture).OrderBy(p => p, StringComparer.Ordinal))
        {
            var sprite = UIKit.Sprite(path);
            if (sprite != null) slides.Add(sprite);
        }
        return slides.ToArray();
    }

    internal static GameObject BuildSplashLoader(Transform parent)
    {
        var go = UITemplates.OverlayCanvas("SplashLoader", parent, 1000);
        // A small pill in the corner: the slideshow's captions stay readable beneath it.
        var dim = UIFactory.CreateImage(go.Transform, "Bar", new Color(0.1f, 0.12f, 0.25f, 0.55f), new Vector2(250, 76));
        dim.Sprite = UIKit.Sprite("ui/toast");
        dim.RaycastTarget = false;
        dim.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(250, 76));
        var spinner = UIFactory.CreateImage(dim.Transform, "Spinner", Color.White, new Vector2(48, 48), UIKit.Sprite("ui/spinner"));
        spinner.RaycastTarget = false;
        // With centred pivots the spinner spans -104 to -56 and the caption -45 to 105, which
        // leaves 11 between them inside the 250 wide pill.
        spinner.RectTransform.AnchoredPosition = new Vector2(-80, 0);
        var caption = UIFactory.CreateText(dim.Transform, "Caption", "", CaptionSize, new Vector2(150, 60), TextAnchor.MiddleLeft, Color.White);
        caption.Font = UIKit.TitleFont;
        caption.Effect = TextEffect.Shadow;
        caption.RectTransform.AnchoredPosition = new Vector2(30, 0);
        var version = UIFactory.CreateText(go.Transform, "Version", "", 20, new Vector2(400, 30), TextAnchor.LowerRight, new Color(1, 1, 1, 0.9f));
        version.Font = UIKit.BodyFont;
        version.Effect = TextEffect.Shadow;
        version.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 10), new Vector2(400, 30));
        version.GameObject.SetActive(false);
        var loader = go.AddComponent<SplashLoader>();
        loader.Loader = spinner;
        loader.LoaderText = caption;
        loader.VersionText = version;
        return go;
    }
}
