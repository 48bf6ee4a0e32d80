/*
 * Builds the four overlay hierarchies in code and registers each one under its path as a factory.
 * Instantiate makes sure that registration has happened, then asks Resources for a copy. A factory
 * runs inside a CreationScope, so creation steps handed to that scope wait until the builder has
 * set its last field. Each builder works from the canvas inwards: background, then pictures and
 * text, then the panel component, whose fields are pointed at the finished pieces. UIKit gives
 * null for a missing picture, and many of the pieces then take a flat colour instead.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The overlays' built-in templates ("Loader", "PopUpBox", "Toast", "UISceneLoader"), registered
/// with the resources as code factories built from the UI kit, readable at 1280x720.
/// </summary>
public static class UITemplates
{
    private static bool registered;

    /// <summary>Registers the overlay templates (once; instantiating through here does it too).</summary>
    public static void RegisterBuiltIns()
    {
        if (registered) return;
        // Set before the registrations, so a nested call made while they run returns at once
        // instead of starting them again.
        registered = true;
        Register(UILoader.TemplatePath, BuildLoader);
        Register(UIPopupBox.TemplatePath, BuildPopUpBox);
        Register(UIToastNotification.TemplatePath, BuildToast);
        Register(UISceneLoader.TemplatePath, BuildSceneLoader);
    }

    /// <summary>A template whose components are created once the whole hierarchy and its fields are set.</summary>
    public static void Register(string path, Func<Transform, GameObject> factory)
    {
        // Hands over a closure, not a built object: each run of it calls the factory again and
        // gives a new hierarchy.
        Resources.RegisterTemplate(path, () =>
        {
            // The factory finishes before the scope is disposed, so the waiting creation steps run
            // with every field set, yet before the caller gets the object. Inside another open
            // scope they wait for the outermost one to end.
            using (CreationScope.Begin())
                return factory(null);
        });
    }

    /// <summary>A fresh copy of the template at the path under <paramref name="parent"/>; null (logged) when unknown.</summary>
    public static GameObject Instantiate(string path, Transform parent)
    {
        // Lets a built-in path resolve even when nothing has registered the templates yet.
        RegisterBuiltIns();
        return Resources.Instantiate(path, parent);
    }

    // ---- shared pieces ----

    private static readonly Color Ink = new(0.16f, 0.18f, 0.26f);

    /// <summary>A full-screen canvas scaled from 1280x720, with the canvas group the panel fades.</summary>
    public static GameObject OverlayCanvas(string name, Transform parent, int sortingOrder)
    {
        // The builders pass 1000 for the loader, 1001 for the popup, 1005 for the toast and 2000
        // for the scene loader; keep that ranking when adding an overlay.
        var go = new GameObject(name, typeof(RectTransform), parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasGroup>();
        EventSystem.EnsureExists();
        return go;
    }

    /// <summary>A backdrop over the whole screen that also swallows taps meant for what is behind.</summary>
    public static Image Backdrop(Transform parent, Color color)
    {
        var img = UIFactory.CreatePanel(parent, "Backdrop", color);
        img.Sprite = UIKit.Sprite("ui/dim");
        return img;
    }

    /// <summary>
    /// A null label makes an icon button: the picture keeps its proportions, and the text styling
    /// is skipped if no Text child exists. With a label, the picture stretches to the given size.
    /// </summary>
    public static Button KitButton(Transform parent, string name, string label, string sprite, Vector2 size, Vector2 position)
    {
        var button = UIFactory.CreateButton(parent, name, label, size, null, Color.White, 38);
        var img = (Image)button.TargetGraphic;
        img.Sprite = UIKit.Sprite(sprite);
        // The same green stands in for whichever sprite is missing, the red and close ones
        // included.
        if (img.Sprite == null) img.Color = new Color(0.3f, 0.7f, 0.4f);
        img.PreserveAspect = label == null;
        button.RectTransform.AnchoredPosition = position;
        var text = button.GetComponentInChildren<Text>();
        if (text != null)
        {
            text.Font = UIKit.TitleFont;
            text.FontStyle = FontStyle.Bold;
            text.Color = Color.White;
            text.Effect = TextEffect.Shadow;
            text.EffectColor = new Color(0, 0, 0, 0.35f);
            text.EffectDistance = new Vector2(2, -2);
            // The jelly buttons have a lip at the bottom; centre the label on the face.
            text.RectTransform.OffsetMin = new Vector2(0, 8);
        }
        return button;
    }

    // ---- the four overlays ----

    private static GameObject BuildLoader(Transform parent)
    {
        var go = OverlayCanvas("Loader", parent, 1000);
        Backdrop(go.Transform, new Color(1, 1, 1, 0.9f));
        var spinner = UIFactory.CreateImage(go.Transform, "Spinner", Color.White, new Vector2(128, 128), UIKit.Sprite("ui/spinner"));
        // Leaves taps over the spinner to the backdrop behind it.
        spinner.RaycastTarget = false;
        if (spinner.Sprite == null) spinner.Color = new Color(0.3f, 0.55f, 0.95f);
        var caption = UIFactory.CreateText(go.Transform, "Caption", "", 30, new Vector2(900, 60), TextAnchor.MiddleCenter, Color.White);
        caption.Font = UIKit.BodyFont;
        caption.Effect = TextEffect.Shadow;
        caption.RectTransform.AnchoredPosition = new Vector2(0, -120);
        var loader = go.AddComponent<UILoader>();
        // Set after AddComponent, so it counts at creation only because the scope in Register
        // delays that step; built outside a scope, the panel could read the default instead.
        loader.isActiveOnStart = false;
        loader.Loader = spinner;
        loader.LoaderText = caption;
        return go;
    }

    private static GameObject BuildPopUpBox(Transform parent)
    {
        var go = OverlayCanvas("PopUpBox", parent, 1001);
        Backdrop(go.Transform, new Color(1, 1, 1, 0.85f));
        var frame = UIFactory.CreateImage(go.Transform, "Dialog", Color.White, new Vector2(760, 460), UIKit.Sprite("ui/dialog", 48));
        // The border of 48 given to the sprite only marks the slices; this type makes the image
        // use them, so the corners keep their shape at 760x460.
        frame.Type = ImageType.Sliced;
        if (frame.Sprite == null) frame.Color = new Color(1f, 0.97f, 0.9f);
        var box = frame.RectTransform;

        var description = UIFactory.CreateText(box, "Description", "", 36, new Vector2(620, 250), TextAnchor.MiddleCenter, Ink);
        description.Font = UIKit.BodyFont;
        description.RectTransform.AnchoredPosition = new Vector2(0, 50);
        // Shares the middle of the dialog with the description. It reaches down to 20 - 160 =
        // -140, past the button tops at -150 + 41 = -109, so the buttons are created after it.
        var picture = UIFactory.CreateImage(box, "ImageAnnouncement", Color.White, new Vector2(560, 320));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.RectTransform.AnchoredPosition = new Vector2(0, 20);

        var popup = go.AddComponent<UIPopupBox>();
        popup.isActiveOnStart = false;
        popup.ContainerPanel = box;
        popup.Description = description;
        popup.ImageAnnouncement = picture;
        var size = new Vector2(250, 82);
        // OK covers x -125 to 125, while Yes and No cover -275 to -25 and 25 to 275. OK therefore
        // overlaps both and shares their row as an alternative to the pair.
        popup.OKButton = KitButton(box, "OKButton", "OK", "ui/button_green", size, new Vector2(0, -150));
        popup.YesButton = KitButton(box, "YesButton", "Yes", "ui/button_green", size, new Vector2(-150, -150));
        popup.NoButton = KitButton(box, "NoButton", "No", "ui/button_red", size, new Vector2(150, -150));
        // Overhangs the corner: its right edge is at 350 + 48 = 398 against the dialog's 380, its
        // top at 248 against 230.
        popup.CloseButton = KitButton(box, "CloseButton", null, "ui/close_button", new Vector2(96, 96), new Vector2(350, 200));
        return go;
    }

    private static GameObject BuildToast(Transform parent)
    {
        var go = OverlayCanvas("Toast", parent, 1005);
        var bar = UIFactory.CreateImage(go.Transform, "Background", Color.White, new Vector2(640, 104), UIKit.Sprite("ui/toast"));
        if (bar.Sprite == null) bar.Color = new Color(0.15f, 0.17f, 0.24f, 0.92f);
        bar.RaycastTarget = false;
        // Anchored and pivoted at the bottom centre, so the bar's lower edge stays 70 units above
        // the screen's.
        bar.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(640, 104));
        var text = UIFactory.CreateText(bar.Transform, "Text", "", 30, Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        text.Font = UIKit.BodyFont;
        // Stretched over the bar less 60 by 16, which leaves 580x88 for the text: margins of 30 at
        // the sides and 8 above and below.
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-60, -16));
        // Messages of three lines (the offline one) shrink to fit the bar instead of losing a line.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 16;
        // Equals the size the text was created with, so best fit only ever shrinks a message.
        text.ResizeTextMaxSize = 30;
        var toast = go.AddComponent<UIToastNotification>();
        toast.isActiveOnStart = false;
        toast.ToastText = text;
        return go;
    }

    private static GameObject BuildSceneLoader(Transform parent)
    {
        var go = OverlayCanvas("UISceneLoader", parent, 2000);
        var back = UIFactory.CreatePanel(go.Transform, "Backdrop", Color.White);
        // White leaves the sky picture untinted; the blue below is used only when there is no
        // picture.
        back.Sprite = UIKit.Sprite("ui/bg_sky");
        if (back.Sprite == null) back.Color = new Color(0.55f, 0.78f, 0.98f);
        var spinner = UIFactory.CreateImage(go.Transform, "Spinner", Color.White, new Vector2(160, 160), UIKit.Sprite("ui/scene_loader"));
        spinner.RaycastTarget = false;
        if (spinner.Sprite == null) spinner.Color = new Color(1f, 0.75f, 0.3f);
        var loader = go.AddComponent<UISceneLoader>();
        loader.isActiveOnStart = false;
        loader.Loader = spinner;
        return go;
    }
}
