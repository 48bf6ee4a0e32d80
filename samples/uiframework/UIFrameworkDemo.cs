/*
 * Builds two scenes in code and lets the user move between them. Setup registers a builder for
 * each name and loads the first; the scene loader later runs the other builder by name. Each
 * builder makes its own input object, canvas, back-key listener and audio, so neither depends on
 * objects of the other. The shared helpers below them place pictures, text, panels and buttons,
 * with plain colours where a sprite is missing. What outlasts a scene is the static audio settings
 * object, from which the Music and Sound switches draw their state.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.Samples;

/// <summary>
/// Two scenes that show the UI framework at work: panels that fade and step back with Escape, a
/// Yes/No dialog, a toast, the busy spinner, a scene change behind the scene loader, and sounds on
/// taps with Music and Sound switches. <see cref="Setup"/> registers both and opens the first.
/// </summary>
public static class UIFrameworkDemo
{
    public const string HomeScene = "UIDemoHome";
    public const string PlayScene = "UIDemoPlay";

    private static readonly Color Ink = new(0.16f, 0.18f, 0.26f);

    /// <summary>
    /// Only stores the builders under their names; a scene's objects are made when it is loaded.
    /// Both scenes must be known before either is opened, since each has a button leading to the
    /// other.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(HomeScene, _ => BuildHome());
        SceneManager.Register(PlayScene, _ => BuildPlay());
    }

    /// <summary>For the desktop host: registers the scenes and loads the first.</summary>
    public static void Setup()
    {
        Register();
        SceneManager.LoadSceneAsync(HomeScene);
    }

    /// <summary>
    /// Returns the in-memory settings already installed, or installs new ones if there are none or
    /// they are of another type. Because the same object is found again, a switch turned off in
    /// scene one is still off after a trip to scene two and back.
    /// </summary>
    private static MemoryAudioSettings AudioSettings
    {
        get
        {
            if (AudioController.Settings is MemoryAudioSettings m) return m;
            m = new MemoryAudioSettings();
            AudioController.Settings = m;
            return m;
        }
    }

    // ---- scene one ----

    private static void BuildHome()
    {
        // The scope stays open until the method returns, so the whole scene is created inside it.
        using var scope = CreationScope.Begin();
        new GameObject("HardwareInput").AddComponent<HardwareInputManager>();
        var canvas = UIFactory.CreateCanvas("Home Canvas");
        var root = canvas.Transform;
        Background(root, "ui/bg_sky", new Color(0.6f, 0.82f, 1f));
        Title(root, "Panels, dialogs and scenes");

        var status = Label(root, "Status", "Tap a button — Escape steps back", 28, new Vector2(560, 60), new Vector2(300, -300));
        // Before the panels, so an opened panel draws over them.
        var switches = UIFactory.CreateElement("Switches", root);
        switches.SizeDelta = new Vector2(480, 200);
        switches.AnchoredPosition = new Vector2(300, -170);
        // Kept in a variable because these objects join the menu buttons further down as targets
        // for the tap sound.
        var switchButtons = new[]
        {
            Switch(switches, "Music", AudioController.EAudioLayer.Music, new Vector2(0, 40)),
            Switch(switches, "Sound", AudioController.EAudioLayer.Sound, new Vector2(0, -50)),
        };

        // The base view: a menu of big buttons.
        var menu = PanelBox(root, "Menu", "ui/panel", new Vector2(520, 560), new Vector2(-320, -30));
        // The group only places the buttons: with size control and expansion off, they keep the
        // 360 by 72 that MenuButton gives them. The side padding leaves 520 - 120 = 400 for that
        // width.
        var column = menu.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(60, 60, 44, 44);
        column.Spacing = 12;
        column.ChildAlignment = TextAnchor.MiddleCenter;
        column.ChildControlWidth = false;
        column.ChildControlHeight = false;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;

        var details = PanelBox(root, "Details", "ui/panel_blue", new Vector2(720, 440), new Vector2(0, -30));
        // The panel is not part of the opening view; the first menu button brings it up through
        // the view controller.
        details.isActiveOnStart = false;
        Label(details.Transform, "Text", "A normal view took the menu's place.\nEscape or the back button\nbrings the menu back.", 32, new Vector2(620, 260), new Vector2(0, 40));
        // Handed to the panel as a back button instead of getting a click handler here, so
        // stepping back is left to the panel framework. The null label makes it a button with art
        // only.
        details.BackButtons.Add(UITemplates.KitButton(details.Transform, "Back", null, "ui/back_button", new Vector2(104, 104), new Vector2(0, -150)));

        var card = PanelBox(root, "Card", "ui/panel", new Vector2(480, 300), new Vector2(300, 60));
        card.isActiveOnStart = false;
        Label(card.Transform, "Text", "A stacked card:\nthe menu stays behind it.", 30, new Vector2(400, 140), new Vector2(0, 40));
        card.BackButtons.Add(UITemplates.KitButton(card.Transform, "Close", null, "ui/close_button", new Vector2(88, 88), new Vector2(0, -85)));

        var views = UIViewController.Instance;
        // These handlers run long after this method has ended and work on the captured panels and
        // status label. The list itself is kept for AddAudio.
        var buttons = new List<GameObject>
        {
            MenuButton(menu.Transform, "Open a panel", "ui/button_blue", () => views.Activate(details, UIType.NormalView, null)),
            MenuButton(menu.Transform, "Stacked card", "ui/button_purple", () => views.Activate(card, UIType.StackedView, null)),
            MenuButton(menu.Transform, "Ask Yes / No", "ui/button_orange", () => UIPopupBox.Instance.SetDataYesNo("Shall we play\nwith the bubbles?",
                () => status.Content = "You said yes!", () => status.Content = "Maybe later, then.", EDialogBoxSizes.Medium_Landscape)),
            MenuButton(menu.Transform, "Show a toast", "ui/button_teal", () => UIToastNotification.Instance.TriggerToast("Hello from a toast!", 2.5f)),
            MenuButton(menu.Transform, "Busy for 2 s", "ui/button_yellow", () => StartBusy(status)),
            MenuButton(menu.Transform, "Next scene", "ui/button_green", () => UISceneLoader.Instance.LoadScene(PlayScene, true)),
        };

        // Must come before AddAudio, so the switches make the tap sound as well.
        buttons.AddRange(switchButtons);

        var screen = canvas.GameObject.AddComponent<DemoScreen>();
        // Goes back only while the last entry in the stack is something other than the base view.
        // With the card over the menu the card is closed; with the menu alone the key does
        // nothing, so the screen is never left empty.
        screen.OnBackKey = () =>
        {
            var stack = views.mPanelStack;
            if (stack.Count > 0 && stack.Last!.Value.mType != UIType.BaseView) views.Back();
        };
        // Opened as the base view, the type the back-key handler above checks for before stepping
        // back.
        views.Activate(menu, UIType.BaseView, null);

        AddAudio(buttons);
    }

    /// <summary>
    /// Returns at once while the spinner stays up; the delayed call stops it two seconds later.
    /// Until then DemoScreen ignores the back key too.
    /// </summary>
    private static void StartBusy(Text status)
    {
        var loader = UILoader.Instance;
        loader.StartLoader();
        loader.SetText("Getting things ready…");
        status.Content = "The spinner blocks taps while it shows";
        // The loader is looked up again when the delay ends, not captured when it began.
        Tweens.Delay(2f, () => UILoader.Instance.StopLoader(false));
    }

    // ---- scene two ----

    private static void BuildPlay()
    {
        // Same frame as the first scene, but with a single box and no view controller, so the back
        // key can lead straight to the previous scene.
        using var scope = CreationScope.Begin();
        new GameObject("HardwareInput").AddComponent<HardwareInputManager>();
        var canvas = UIFactory.CreateCanvas("Play Canvas");
        var root = canvas.Transform;
        Background(root, "pictures/backgrounds/farm", new Color(0.55f, 0.8f, 0.45f));
        Title(root, "Scene two");
        var box = PanelBox(root, "Box", "ui/panel", new Vector2(640, 380), new Vector2(0, -20));
        Label(box.Transform, "Text", "Loaded behind the scene loader.\nEscape or the button goes back.", 30, new Vector2(560, 150), new Vector2(0, 70));
        var back = MenuButton(box.Transform, "Back to scene one", "ui/button_pink", () => UISceneLoader.Instance.LoadPreviousScene());
        // MenuButton places its button at the centre for a layout group to arrange. There is no
        // group in this box, so the button is moved by hand below the text.
        back.GetComponent<RectTransform>().AnchoredPosition = new Vector2(0, -90);
        var screen = canvas.GameObject.AddComponent<DemoScreen>();
        screen.OnBackKey = () => UISceneLoader.Instance.LoadPreviousScene();
        AddAudio(new List<GameObject> { back });
    }

    // ---- pieces ----

    private static void AddAudio(List<GameObject> tapTargets)
    {
        // Gives a scene its sounds: music that starts by itself and loops, a click entry known by
        // its tag, and a pop tied to pointer clicks on the given objects. The list must hold the
        // finished buttons, so both builders call this last.
        var go = new GameObject("Audio");
        // Added before the controller, so the source is already on the object when the controller
        // arrives.
        go.AddComponent<AudioSource>();
        var audio = go.AddComponent<AudioController>();
        audio.AudioFiles.Add(new AudioComponent
        {
            CustomTriggerTag = "BackgroundMusic",
            AudioLayer = AudioController.EAudioLayer.Music,
            ClipToPlay = UIKit.Clip("sounds/music_loop"),
            Volume = 0.45f,
            PlayOnAwake = true,
            DoLoop = true,
        });
        // Carries a tag but no event or objects, unlike the next entry, so tapping a button does
        // not start it through this setup.
        audio.AudioFiles.Add(new AudioComponent
        {
            CustomTriggerTag = "OnClick",
            AudioLayer = AudioController.EAudioLayer.Sound,
            ClipToPlay = UIKit.Clip("sounds/click"),
            PlayOnAwake = false,
            DoLoop = false,
        });
        audio.AudioFiles.Add(new AudioComponent
        {
            AudioLayer = AudioController.EAudioLayer.Sound,
            Event = EventTriggerType.PointerClick,
            ClipToPlay = UIKit.Clip("sounds/pop"),
            PlayOnAwake = false,
            DoLoop = false,
            Objects = tapTargets,
        });
    }

    private static void Background(Transform root, string sprite, Color fallback)
    {
        // White leaves the picture's own colours untouched. The fallback colour is used only when
        // the sprite cannot be found.
        var bg = UIFactory.CreatePanel(root, "Background", Color.White);
        bg.Sprite = UIKit.Sprite(sprite);
        if (bg.Sprite == null) bg.Color = fallback;
        // The picture fills the screen, so it is taken out of hit testing and does not catch taps.
        bg.RaycastTarget = false;
    }

    private static void Title(Transform root, string text)
    {
        // The zero size is only a placeholder: the Set call below anchors the text from the left
        // to the right edge, 80 high and 24 below the top, so the title stays centred at any
        // window width.
        var title = UIFactory.CreateText(root, "Title", text, 56, Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        title.Font = UIKit.TitleFont;
        title.Effect = TextEffect.Shadow;
        title.EffectColor = new Color(0.1f, 0.2f, 0.4f, 0.5f);
        title.EffectDistance = new Vector2(3, -3);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(0, 80));
    }

    private static Text Label(Transform parent, string name, string text, int size, Vector2 box, Vector2 position, Color? color = null)
    {
        // Without a colour the text gets the dark Ink. The label is returned so a caller can
        // change it later, as scene one does with its status line.
        var label = UIFactory.CreateText(parent, name, text, size, box, TextAnchor.MiddleCenter, color ?? Ink);
        label.Font = UIKit.BodyFont;
        label.RectTransform.AnchoredPosition = position;
        return label;
    }

    private static UIPanel PanelBox(Transform parent, string name, string sprite, Vector2 size, Vector2 position)
    {
        var img = UIFactory.CreateImage(parent, name, Color.White, size, UIKit.Sprite(sprite, 48));
        // Slicing stretches the middle of the art and keeps its corners, so one sprite can serve
        // boxes as different as 520 by 560 and 480 by 300.
        img.Type = ImageType.Sliced;
        // A missing sprite leaves a nearly opaque white box, on which the dark text can still be
        // read.
        if (img.Sprite == null) img.Color = new Color(1, 1, 1, 0.9f);
        img.RectTransform.AnchoredPosition = position;
        // The panel component sits on the same object as the picture, and it is what the view
        // controller activates.
        return img.GameObject.AddComponent<UIPanel>();
    }

    private static GameObject MenuButton(Transform parent, string label, string sprite, Action onClick)
    {
        // "/" would read as a path when the object is looked up by name.
        var b = UITemplates.KitButton(parent, label.Replace("/", "or"), label, sprite, new Vector2(360, 72), Vector2.Zero);
        // The kit's own label size is overridden here; the null check allows for a button without
        // a text child.
        var text = b.GetComponentInChildren<Text>();
        if (text != null) text.FontSize = 32;
        b.OnClick.AddListener(onClick);
        return b.GameObject;
    }

    /// <summary>A Music or Sound switch: the stored layer switch, shown with the kit's toggle art.</summary>
    private static GameObject Switch(RectTransform parent, string label, AudioController.EAudioLayer layer, Vector2 position)
    {
        // Builds a row with the label on the left and the tappable picture on the right, and
        // returns the picture's object, not the row, because that one has the Button and so is the
        // right target for the tap sound.
        var row = UIFactory.CreateElement(label, parent);
        row.SizeDelta = new Vector2(420, 80);
        row.AnchoredPosition = position;
        var text = UIFactory.CreateText(row, "Label", label, 36, new Vector2(200, 72), TextAnchor.MiddleRight, Ink);
        text.Font = UIKit.TitleFont;
        text.FontStyle = FontStyle.Bold;
        text.RectTransform.AnchoredPosition = new Vector2(-70, 0);
        var onSprite = UIKit.Sprite("ui/toggle_on");
        var offSprite = UIKit.Sprite("ui/toggle_off");
        var knob = UIFactory.CreateImage(row, "Switch", Color.White, new Vector2(136, 72), onSprite);
        knob.RectTransform.AnchoredPosition = new Vector2(120, 0);
        var button = knob.GameObject.AddComponent<Button>();
        button.TargetGraphic = knob;
        void Show()
        {
            // IsLayerOn can be true, false or null when nothing is stored, and null counts as on.
            var on = AudioSettings.IsLayerOn(layer) != false;
            knob.Sprite = on ? onSprite : offSprite;
            // The tint matters only without toggle art: green for on, grey for off. With art the
            // colour stays white.
            if (knob.Sprite == null) knob.Color = on ? new Color(0.3f, 0.8f, 0.4f) : new Color(0.6f, 0.6f, 0.6f);
        }
        // Called once now so the picture matches the stored state before the first tap.
        Show();
        button.OnClick.AddListener(() =>
        {
            // Flips what Show displays: true or null becomes false, and false becomes true.
            // Comparing with false keeps the unset case in step, so the first tap on an unset
            // switch turns it off.
            AudioSettings.SetLayer(layer, AudioSettings.IsLayerOn(layer) == false);
            Show();
        });
        return knob.GameObject;
    }

    /// <summary>Listens to the back key while its screen is up.</summary>
    private sealed class DemoScreen : Component
    {
        public Action OnBackKey;

        /// <summary>
        /// OnBack is a static event, so the handler must be removed on disable; otherwise a screen
        /// that is gone would still be called, and the event would keep it in memory.
        /// </summary>
        protected override void OnEnable() => HardwareInputManager.OnBack += HandleBack;
        protected override void OnDisable() => HardwareInputManager.OnBack -= HandleBack;

        private void HandleBack()
        {
            // While the spinner or a dialog is up, the back key waits.
            if (UILoader.IsSpawnedAlready && UILoader.Instance.IsPanelActive) return;
            // As with the spinner, the spawned flag is tested first, so Instance is not touched
            // when no dialog has been made yet.
            if (UIPopupBox.isSpawnedAlready && UIPopupBox.Instance.IsPanelActive) return;
            OnBackKey.SafeInvoke();
        }
    }
}
