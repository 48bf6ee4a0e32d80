/*
 * Assembles the menu's canvases, sounds and buttons each time the scene is built, but builds the
 * wheel only when no live one exists. The background canvas has order 0, the wheel's 10 and the
 * front canvas 20. A wheel that is already there gets the new audio registry and inspector button
 * instead, because the old ones belonged to the earlier menu scene. BuildWheel lays out the stand,
 * hub, pool and touch area and hands its controller the BuildArm and BuildStar factories, which
 * FerrisWheelController.SpawnSpokes calls later to fill the ring.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The main menu: sky, title, network icon, the testers' corner, and the persistent wheel built once per run.</summary>
public static class MainMenuScene
{
    /// <summary>The cabin's sign: the panel under its window, from its centre (the cabin picture is 320 x 340).</summary>
    public static readonly Vector2 CabinLabelSize = new(264, 62);
    /// <summary>
    /// The cabin reaches from 170 to -170 around its centre; a sign 62 high centred on -126 covers
    /// -95 to -157, which leaves 13 below it.
    /// </summary>
    public const float CabinLabelY = -126f;

    private static readonly Color Ink = new(0.16f, 0.18f, 0.3f);

    public static void Build(Scene scene)
    {
        _ = HardwareInputManager.Instance;
        var audio = MenuAudio();

        var back = UIFactory.CreateCanvas("Menu Background", 0);
        var sky = ShellScenes.Background(back.Transform, "ui/bg_sky");
        sky.GameObject.Name = "Sky";

        var front = UIFactory.CreateCanvas("Menu Front", 20);
        var title = UIFactory.CreateElement("Title", front.Transform);
        title.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -16), new Vector2(420, 90));
        title.GameObject.AddComponent<CanvasGroup>();
        var name = UIFactory.CreateText(title, "Name", AppIdentity.Name, 64, new Vector2(420, 90), TextAnchor.MiddleLeft, new Color(1f, 0.55f, 0.2f));
        name.Font = UIKit.TitleFont;
        name.Effect = TextEffect.Outline;
        name.EffectColor = Color.White;
        name.EffectDistance = new Vector2(3, -3);
        // Neither the title nor the icons take raycasts, so a drag that starts on them isn't
        // caught by this canvas, which lies above the wheel's.
        name.RaycastTarget = false;

        var row = UIFactory.CreateElement("Status Row", front.Transform);
        row.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -20), new Vector2(96, 96));
        row.GameObject.AddComponent<CanvasGroup>();
        var wifiOn = UIFactory.CreateImage(row, "Online", Color.White, new Vector2(72, 72), UIKit.Sprite("ui/icons/wifi"));
        wifiOn.RaycastTarget = false;
        var wifiOff = UIFactory.CreateImage(row, "Offline", Color.White, new Vector2(72, 72), UIKit.Sprite("ui/icons/wifi_off"));
        wifiOff.RaycastTarget = false;
        wifiOff.GameObject.SetActive(false);

        // The testers' corner: a double tap on the clear square switches the log (and the ad-inspector button).
        var logSwitch = UIFactory.CreateImage(front.Transform, "GestureLogEnable", new Color(0.9f, 0.9f, 0.9f, Preferences.HasKey(AppConstants.APP_LOGEVENT) ? 0.9f : 0f), new Vector2(64, 64));
        logSwitch.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(64, 64));
        logSwitch.GameObject.AddComponent<GestureLogEnable>();
        var inspector = UIFactory.CreateButton(front.Transform, "TestAdsInspectorButton", "Ad inspector", new Vector2(200, 56), null, new Color(1, 1, 1, 0.85f), 22);
        inspector.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(200, 56));
        // Hidden at first; the wheel shows it in Start or OnSceneLoad if the logging key is set.
        inspector.GameObject.SetActive(false);
        GestureLogEnable.TestAdsInspectorButton = shown => { if (!inspector.IsDestroyed) inspector.GameObject.SetActive(shown); };
        // That hook points into this scene: it goes when the scene does.
        inspector.GameObject.AddComponent<ShellScenes.OnLeave>().Leave = () => GestureLogEnable.TestAdsInspectorButton = null;

        var live = FerrisWheelController.Live;
        if (live == null) live = BuildWheel(audio);
        else live.AttachSceneAudio(audio);
        // The wheel drops its button reference on leaving the menu, so each build hands over the
        // new one.
        live.TestAdsInspectorButton = inspector.GameObject;
        inspector.OnClick.AddListener(live.OnAdsButtonClick);

        var effect = new GameObject("SceneLoadingEffect").AddComponent<SceneLoadingEffect>();
        // The sky is there from the first frame: faded in, it showed the dark clear beneath on every return.
        effect.Layers = new List<GameObject> { title.GameObject, row.GameObject };
        effect.wifiUIOn = wifiOn.GameObject;
        effect.wifiUIOff = wifiOff.GameObject;
        effect.EaseType = Ease.OutQuad;
        effect.PrepareLayers();

        GrownupsScene.Build(audio);
        new GameObject("MenuFirstFrame").AddComponent<ShellScenes.FirstFrameProbe>();
    }

    private static AudioController MenuAudio()
    {
        // Music starts by itself through PlayOnAwake; the other sounds wait for a trigger by name,
        // so "OnClick" here must equal FerrisWheelController.ClickSound.
        var music = SceneAudio.Sound("BackgroundMusic", "sounds/music_loop", ownSource: true, loop: true);
        music.AudioLayer = AudioController.EAudioLayer.Music;
        music.PlayOnAwake = true;
        music.Volume = 0.35f;
        return SceneAudio.Build(
            SceneAudio.Sound("OnClick", "sounds/click"),
            SceneAudio.Sound(FerrisWheelController.WheelMoveSound, "sounds/wheel_creak", ownSource: true, loop: true),
            SceneAudio.Sound(FerrisWheelController.WheelRotateSound, "sounds/wheel_ratchet", ownSource: true),
            music);
    }

    private static FerrisWheelController BuildWheel(AudioController audio)
    {
        var go = new GameObject("FerrisWheel", typeof(RectTransform));
        // The controller is added before its fields are filled; they must be set by the time its
        // Start runs, since that is where SpawnSpokes needs WheelCenter and the factories.
        var controller = go.AddComponent<FerrisWheelController>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        EventSystem.EnsureExists();

        RectTransform panelRect;
        UIPanel panel;
        using (CreationScope.Begin())
        {
            panelRect = UIFactory.CreateElement("WheelPanel", go.Transform);
            panelRect.Stretch();
            panelRect.GameObject.AddComponent<CanvasGroup>();
            panel = panelRect.GameObject.AddComponent<UIPanel>();
        }
        // A clear full-screen target: a drag anywhere turns the wheel.
        var touch = panelRect.GameObject.AddComponent<Image>();
        touch.Color = new Color(1, 1, 1, 0);
        var area = panelRect.GameObject.AddComponent<FerrisWheelTouchArea>();
        area.Controller = controller;

        var space = UIFactory.CreateElement("WheelSpace", panelRect);
        // Size and scale cancel out: at a scale of 0.5, for instance, the space is 2560 x 1440
        // units, drawn as 1280 x 720, so children are laid out in finer units on the same area.
        space.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1280 / ShellScenes.WheelSpaceScale, 720 / ShellScenes.WheelSpaceScale));
        space.LocalScale = new Vector3(ShellScenes.WheelSpaceScale, ShellScenes.WheelSpaceScale, 1);

        // Made before the wheel centre so that, as the earlier sibling, it is drawn behind the
        // wheel.
        var stand = UIFactory.CreateElement("Stand", space);
        stand.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(10, 10));
        Leg(stand, -1);
        Leg(stand, 1);
        var baseBar = UIFactory.CreateImage(stand, "Base", new Color(0.55f, 0.36f, 0.22f), new Vector2(940, 64), UIKit.Sprite("ui/wheel/plank"));
        baseBar.RaycastTarget = false;
        // Matches the feet: a leg 960 long, 22 degrees off vertical, drops 960 x cos 22, about
        // 890, and ends some 360 to the side, within the bar's half width of 470.
        baseBar.RectTransform.AnchoredPosition = new Vector2(0, -890);

        var center = UIFactory.CreateElement("WheelCenter", space);
        center.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, ShellScenes.DefaultWheelY), new Vector2(ShellScenes.HubSize, ShellScenes.HubSize));
        // SpawnSpokes takes child 1 of the centre as the hub, so the star container must be made
        // first and the hub second, with nothing between them.
        var inner = UIFactory.CreateElement("InnerContainer", center);
        inner.Stretch();
        var hub = UIFactory.CreateImage(center, "Hub", Color.White, new Vector2(ShellScenes.HubSize, ShellScenes.HubSize), UIKit.Sprite("ui/wheel/hub"));
        hub.RaycastTarget = false;
        // Kept outside WheelCenter, so waiting arms don't disturb its child order. TakeArm uses
        // these up before it calls BuildArm.
        var pool = new GameObject("ObjectPoolContainer", typeof(RectTransform), go.Transform);
        WheelArmStock.MoveInto(pool);

        var standFollow = stand.GameObject.AddComponent<WheelStand>();
        standFollow.Wheel = center;
        standFollow.Offset = Vector2.Zero;

        var body = go.AddComponent<WheelBody>();
        body.Body = center;

        controller.WheelCenter = center;
        controller.InnerContainer = inner;
        controller.ObjectPoolContainer = pool;
        controller.FerrisArmTemplate = BuildArm;
        controller.StarTemplate = BuildStar;
        // Pictures not found are dropped, and no row is lost by it: DressActivityCabin looks each
        // picture up by name and still binds the cabin to its row.
        controller.ThumbnailImages = FerrisWheelController.Menuitems
            .Select(m => MenuPicture(m.Key)).Where(s => s != null).ToList();
        controller.otherAppsImage = MenuPicture("Promo");
        controller.RigidBody = body;
        controller.CabinsInFront = true;
        controller.WheelPanel = panel;
        controller.AttachSceneAudio(audio);
        // The cast avoids whole-number division: 1024 x 768 gives 1.333, not 1, and DoUIHack
        // recognises it as 4:3. A height of zero falls back to 16:9.
        controller.AspectRatio = () => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;
        return controller;
    }

    private static void Leg(RectTransform stand, int side)
    {
        // Laid along the plank picture's length (then turned down), so the rounded end stands on the base.
        var leg = UIFactory.CreateImage(stand, side < 0 ? "LeftLeg" : "RightLeg", new Color(0.62f, 0.66f, 0.78f), new Vector2(960, 56), UIKit.Sprite("ui/wheel/plank"));
        leg.RaycastTarget = false;
        leg.RectTransform.Pivot = new Vector2(0, 0.5f);
        leg.RectTransform.AnchoredPosition = new Vector2(0, 0);
        // Side -1 gives -112 degrees and side 1 gives -68: both point down, one to the left and
        // one to the right, turning about the pivot at the leg's upper end.
        leg.RectTransform.LocalEulerZ = side * 22f - 90f;
    }

    private static Sprite MenuPicture(string key)
    {
        var sprite = UIKit.Sprite(ShellScenes.MenuPictures + "/" + key);
        // The key becomes the sprite's name because the wheel finds pictures, and the row for a
        // thumbnail without a cabin, by comparing names with keys.
        if (sprite != null) sprite.Name = key;
        return sprite;
    }

    /// <summary>One spoke's arm: a bar, the coloured plank (child 1) and the gondola hanging below it.</summary>
    internal static GameObject BuildArm(Transform parent)
    {
        var arm = UIFactory.CreateElement("Arm", parent);
        arm.SizeDelta = new Vector2(10, 10);
        var bar = UIFactory.CreateImage(arm, "Bar", Color.White, new Vector2(120, 24), UIKit.Sprite("ui/wheel/arm"));
        bar.RaycastTarget = false;
        bar.RectTransform.LocalEulerZ = 90f;
        // Turned upright and centred 60 below the arm's origin, the 120-long bar runs from the rim
        // to 120 inwards, as the arm's top points away from the hub.
        bar.RectTransform.AnchoredPosition = new Vector2(0, -60);
        var plank = UIFactory.CreateImage(arm, "Plank", Color.White, new Vector2(96, 30), UIKit.Sprite("ui/wheel/plank"));
        plank.RectTransform.AnchoredPosition = new Vector2(0, -4);
        plank.RaycastTarget = false;

        // The arm turns with the wheel, and FerrisCabin.KeepUpright sets this parent's angle back
        // to 0 each frame. The cabin therefore has to be a direct child of the holder.
        var holder = UIFactory.CreateElement("Holder", arm);
        holder.SizeDelta = new Vector2(10, 10);
        holder.LocalScale = new Vector3(0.72f, 0.72f, 1);

        FerrisCabin cabin;
        using (CreationScope.Begin())
        {
            var body = UIFactory.CreateImage(holder, "Cabin", Color.White, new Vector2(320, 340), UIKit.Sprite("ui/wheel/cabin"));
            body.RaycastTarget = false;
            body.RectTransform.Pivot = new Vector2(0.5f, 1);
            body.RectTransform.AnchoredPosition = new Vector2(0, 6);
            body.GameObject.AddComponent<CanvasGroup>();
            cabin = body.GameObject.AddComponent<FerrisCabin>();

            var thumb = UIFactory.CreateImage(body.Transform, "Thumbnail", Color.White, new Vector2(170, 170));
            thumb.PreserveAspect = true;
            thumb.RectTransform.AnchoredPosition = new Vector2(0, -6);
            // Sits on the picture, since the cabin body takes no raycasts; the click handler
            // climbs from the picture to the FerrisCabin above it.
            var button = thumb.GameObject.AddComponent<Button>();
            button.TargetGraphic = thumb;
            cabin.Thumbnail = thumb;
            cabin.Button = button;

            // The label is the cabin's sign, on the panel under the window (inside the rounded
            // corners, outline included); long names shrink, or take two lines, to stay on it.
            var label = UIFactory.CreateText(body.Transform, "Name", "", FerrisWheelController.NameFontSize, CabinLabelSize, TextAnchor.MiddleCenter, Color.White);
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 20;
            label.ResizeTextMaxSize = FerrisWheelController.NameFontSize;
            label.Font = UIKit.TitleFont;
            label.Effect = TextEffect.Outline;
            label.EffectColor = Ink;
            label.EffectDistance = new Vector2(3, -3);
            label.RaycastTarget = false;
            label.LineSpacing = 0.8f;
            label.RectTransform.AnchoredPosition = new Vector2(0, CabinLabelY);
            cabin.Name = label;

            string[] friends = { "bear", "rabbit", "frog" };
            for (var i = 0; i < friends.Length; i++)
            {
                // Friends ride on the roof, clear of the neighbours' signs.
                var friend = UIFactory.CreateImage(body.Transform, "Character " + friends[i], Color.White, new Vector2(96, 96), UIKit.Sprite("pictures/characters/" + friends[i]));
                friend.RaycastTarget = false;
                friend.PreserveAspect = true;
                // From the cabin's centre, with the roof edge at 170: bear and rabbit, 96 high at
                // 175, cover 127 to 223 at the sides, and the frog at 190 covers 142 to 238 in the
                // middle.
                friend.RectTransform.AnchoredPosition = new Vector2(i == 0 ? -100 : i == 1 ? 100 : 0, i == 2 ? 190 : 175);
                // Hidden until ShowCharacters picks cabins; it goes by index, so the order of the
                // names decides which friend a cabin shows.
                friend.GameObject.SetActive(false);
                cabin.Characters.Add(friend.GameObject);
            }
        }
        return arm.GameObject;
    }

    private static GameObject BuildStar(Transform parent)
    {
        // Only the look is set here; SpawnSpokes places and turns the star, at 0.65 of the ring's
        // radius.
        var star = UIFactory.CreateImage(parent, "Star", Color.White, new Vector2(84, 84), UIKit.Sprite("ui/wheel/star"));
        star.RaycastTarget = false;
        return star.GameObject;
    }
}
