/*
 * Lays out the learning wheel's scene once, in code, and leaves its running to the components it
 * attaches. Build creates the topic panels first, then the wheel with its hidden cabin template
 * and drag surface, and last the exit button, which needs the controller BuildWheel returns. The
 * controller later finds the panels by type and clones the template into a ring, so the two sides
 * are joined by object names, shared sprites and matching sizes rather than by direct references.
 * One language code, picked at the start, decides which spoken words are loaded, with English
 * standing in for missing ones.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Builds the "LearningWheelActivity" scene: a background, the framed topic area with one panel per
/// topic and the piano, the wheel below with its cabins riding the rim, the drag surface over the
/// wheel and the way back.
/// </summary>
public static class LearningWheelScene
{
    public const string SceneName = "LearningWheelActivity";
    /// <summary>
    /// The wheel object's size, not the rim's: the rim's radius is 0.625 of this, so 800 gives a
    /// circle 1000 across.
    /// </summary>
    public const float WheelSize = 800f;
    /// <summary>
    /// The rim's top comes to -690 + 500 = -190 and a 140 high cabin there reaches up to -120, just
    /// under the topic frame, whose lower edge is at 118 - 230 = -112. Changing one of these sizes
    /// means checking the others.
    /// </summary>
    public const float WheelY = -690f;
    public static readonly Vector2 TopicArea = new(1060, 400);
    public const float TopicY = 118f;
    public static readonly string[] Backgrounds = { "pictures/backgrounds/gradient_a", "pictures/backgrounds/gradient_b", "pictures/backgrounds/gradient_c" };
    public static readonly string[] Borders = { "ui/wheel/border_a", "ui/wheel/border_b" };
    public static readonly string[] TileColours = { "#fff4c2", "#d9f4ff", "#e4ffd9", "#ffe0ec", "#efe4ff" };

    /// <summary>Cabins on the ring (scenes made for tests may ask for other numbers).</summary>
    public static int NumberOfCabins = 8;

    public static void Build(Scene scene)
    {
        // The value is discarded; the property is read only for what its getter does.
        _ = HardwareInputManager.Instance;
        EventSystem.EnsureExists();
        // A missing save, a null language or one not in LanguageCodes gives "en". Clips are chosen
        // while building, so a later language change does not reach them.
        var language = LearningTopics.LanguageCode(LocalDataManager.Instance?.SaveData?.CurrentLanguage);
        var audio = WheelAudio(language);

        var canvas = UIFactory.CreateCanvas(SceneName + " Canvas");
        var root = canvas.Transform;
        var bg = UIFactory.CreateImage(root, "ActivityBG", Color.White, Vector2.Zero, UIKit.Sprite("ui/bg_sky"));
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;

        // The frame round the topic area: a texture shown round a plain card.
        var border = new GameObject("ActivityBorder", typeof(RectTransform), root).AddComponent<RawImage>();
        // The frame stands out 30 units on each side of the topic area and the card 10, which
        // leaves a visible band 20 wide.
        border.RectTransform.SizeDelta = TopicArea + new Vector2(60, 60);
        border.RectTransform.AnchoredPosition = new Vector2(0, TopicY);
        border.RaycastTarget = false;
        // Pictures that don't load are dropped here, because the controller swaps borders by
        // looking for a texture with another name. With one left the border stays as it is.
        var borders = Borders.Select(p => UIKit.Sprite(p)?.Texture).Where(t => t != null).ToList();
        border.Texture = borders.FirstOrDefault();
        // Five copies of the texture across and two down: on the 1120 by 460 frame each covers 224
        // by 230, so the pattern is hardly stretched.
        border.UvRect = new Rect(0, 0, 5, 2);
        var card = UIFactory.CreateImage(root, "Card", Color.White, TopicArea + new Vector2(20, 20), UIKit.Sprite("ui/panel", 48));
        card.Type = ImageType.Sliced;
        card.RaycastTarget = false;
        card.RectTransform.AnchoredPosition = new Vector2(0, TopicY);

        var topics = new GameObject("Topics", typeof(RectTransform), root).Transform as RectTransform;
        topics.SizeDelta = TopicArea;
        topics.AnchoredPosition = new Vector2(0, TopicY);
        // The order here does not set the order on the ring: the controller sorts the panels by
        // their enum value when it starts.
        foreach (var topic in LearningTopics.All) TopicPanel(topics, topic, language);
        PianoScene.Build(topics);

        var controller = BuildWheel(root, audio, bg, border, borders);

        var back = UITemplates.KitButton(root, "ExitButton", null, "ui/back_button", new Vector2(96, 96), Vector2.Zero);
        back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(96, 96));
        back.OnClick.AddListener(controller.ExitActivity);
    }

    private static AudioController WheelAudio(string language)
    {
        // The names must be the constants the controller triggers by. The looping whoosh runs
        // until the opening spin's completion stops it.
        var sounds = new List<AudioComponent>
        {
            SceneAudio.Sound(RollerCoasterController.RotationSound, "sounds/whoosh_loop", ownSource: true, loop: true),
            SceneAudio.Sound(RollerCoasterController.SwipeSound, "sounds/swipe", ownSource: true),
            SceneAudio.Sound(ActivityFrame.ClickSound, "sounds/click", ownSource: true),
        };
        // The topic without clips of its own speaks through the registry, by tile name.
        var registry = LearningTopics.All.First(t => t.Name == LearningTopics.RegistryTopic);
        // A tap on a number tile triggers the registry by the tile object's name, so each sound's
        // key has to be that same text, "1" to "10".
        foreach (var tile in registry.Tiles)
            sounds.Add(SceneAudio.Sound(tile, Word(registry, tile, language), ownSource: true));
        return SceneAudio.Build(sounds);
    }

    /// <summary>A tile's word in the language, else in English; named like the tile.</summary>
    public static AudioClip Word(LearningTopics.Topic topic, string tile, string language)
    {
        // For "Dog" in "fr" this tries learningwheel/voice/fr/words/Dog, then voice/en/words/Dog.
        // The file is looked up first so that a missing translation leads to the fallback. The
        // result can be null, and callers must allow for it.
        var path = LearningTopics.ClipPath(topic, tile, language);
        var clip = Resources.FindFile(path, ResourceKind.Audio) != null ? UIKit.Clip(path) : null;
        if (clip == null && language != "en") clip = UIKit.Clip(LearningTopics.ClipPath(topic, tile, "en"));
        if (clip != null) clip.Name = tile;
        return clip;
    }

    // ---- topic panels ----

    private static void TopicPanel(RectTransform parent, LearningTopics.Topic topic, string language)
    {
        var go = new GameObject(topic.Name.ToString(), typeof(RectTransform), parent);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = TopicArea;
        using (CreationScope.Begin())
        {
            // AlphabetActivity recolours, letters and renames its tiles by position when it
            // starts, so tiles must be created in the order A to Z.
            var panel = topic.Name == ELearningWheelActivities.Alphabets ? go.AddComponent<AlphabetActivity>() : go.AddComponent<LearningWheelActivity>();
            panel.ActivityName = topic.Name;
            panel.isActiveOnStart = false;
            // After a turn the controller finds the panel whose thumbnail is the very same sprite
            // object as the cabin's. Two topics sharing a sprite would both open the first of
            // them.
            panel.Thumbnail = UIKit.Sprite(topic.Thumbnail);
            // Only tiles belong in this container: the panel turns each of its direct children
            // into a talking button.
            var container = new GameObject("Tiles", typeof(RectTransform), go.Transform);
            ((RectTransform)container.Transform).SizeDelta = TopicArea;
            panel.ActivityContainer = container;
            var (cols, rows) = Grid(topic.Tiles.Length);
            // The tighter direction decides the cell. Ten tiles make 5 by 2: 1060 / 5 = 212
            // against 380 / 2 = 190, so cells are 190 and tiles about 167, the rest being the gap.
            var cell = MathF.Min(TopicArea.X / cols, (TopicArea.Y - 20) / rows);
            var size = cell * 0.88f;
            for (var i = 0; i < topic.Tiles.Length; i++)
            {
                var name = topic.Tiles[i];
                var col = i % cols;
                var row = i / cols;
                // A short last row is centred by its own count. With 26 letters in 9 columns the
                // third row holds 8, so its columns run from -3.5 to 3.5 cells, and the rows sit
                // at +1, 0 and -1 cells.
                var inRow = Math.Min(cols, topic.Tiles.Length - row * cols);
                var pos = new Vector2((col - (inRow - 1) / 2f) * cell, ((rows - 1) / 2f - row) * cell);
                Tile(container.Transform, topic, name, pos, size, i);
            }
            // The registry topic's list must stay empty, since an empty list is what sends a
            // panel's taps to the scene's sound registry.
            if (topic.Name != LearningTopics.RegistryTopic)
                foreach (var name in topic.Tiles)
                    if (Word(topic, name, language) is { } clip) panel.ActivityAudioClips.Add(clip);
        }
    }

    /// <summary>
    /// Rounds the columns up so that every tile has a place: 6 gives 6 by 1, 8 gives 4 by 2 and 26
    /// gives 9 by 3. Beyond 12 the rows stay at three and only the columns grow.
    /// </summary>
    public static (int Cols, int Rows) Grid(int count)
    {
        var rows = count <= 6 ? 1 : count <= 12 ? 2 : 3;
        return ((count + rows - 1) / rows, rows);
    }

    /// <summary>
    /// The tile's object takes the word as its name because speech is matched by it. Everything
    /// laid on top ignores raycasts, so taps land on the tile image that carries the button.
    /// </summary>
    private static void Tile(Transform parent, LearningTopics.Topic topic, string name, Vector2 pos, float size, int index)
    {
        var tile = UIFactory.CreateImage(parent, name, ColourHex.Parse(TileColours[index % TileColours.Length]), new Vector2(size, size), UIKit.Sprite("ui/tracing/tile", 40));
        tile.Type = ImageType.Sliced;
        tile.RectTransform.AnchoredPosition = pos;
        // Starts fully transparent. A tap finds it by the name "Outline", sets its alpha to 1 and
        // fades it out again.
        var outline = UIFactory.CreateImage(tile.Transform, "Outline", new Color(1f, 0.75f, 0.1f, 0f), new Vector2(size + 14, size + 14), UIKit.Sprite("ui/tracing/tile", 40));
        outline.Type = ImageType.Sliced;
        outline.RaycastTarget = false;
        switch (topic.Look)
        {
            case LearningTopics.TileLook.Picture:
                var picture = UIFactory.CreateImage(tile.Transform, "Picture", Color.White, new Vector2(size * 0.82f, size * 0.82f), UIKit.Sprite(topic.PictureFolder + "/" + name));
                picture.PreserveAspect = true;
                picture.RaycastTarget = false;
                break;
            // Letters and numbers share this branch and show the tile's name as text; their topics
            // have no picture folder to build a path from.
            default:
                var text = UIFactory.CreateText(tile.Transform, "Label", name, (int)(size * 0.6f), new Vector2(size, size), TextAnchor.MiddleCenter, Color.White);
                text.Font = UIKit.TitleFont;
                text.Effect = TextEffect.Outline;
                text.EffectColor = new Color(0.2f, 0.2f, 0.35f, 0.8f);
                text.EffectDistance = new Vector2(3, -3);
                text.RaycastTarget = false;
                if (topic.Look == LearningTopics.TileLook.Number) text.Color = ColourHex.Parse("#ff7132");
                break;
        }
    }

    // ---- the wheel ----

    private static RollerCoasterController BuildWheel(Transform root, AudioController audio, Image bg, RawImage border, List<Texture2D> borders)
    {
        var go = new GameObject("Wheel", typeof(RectTransform), root);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(WheelSize, WheelSize);
        rt.AnchoredPosition = new Vector2(0, WheelY);
        go.AddComponent<CanvasGroup>();
        // Must equal the radius SpawnCabins works out, half the wheel's width times 1.25, here
        // 500; otherwise the cabins leave the rim.
        var r = WheelSize * 0.625f;
        var rim = UIFactory.CreateImage(rt, "Rim", Color.White, new Vector2(2 * r, 2 * r), UIKit.Sprite("ui/wheel/hub"));
        rim.RaycastTarget = false;

        var template = CabinTemplate(rt, r);
        RollerCoasterController controller;
        using (CreationScope.Begin())
        {
            // The controller's Awake and Start read these fields, so they are filled inside the
            // creation scope that adds the component.
            controller = go.AddComponent<RollerCoasterController>();
            controller.NumberOfCabins = NumberOfCabins;
            controller.AudioController = audio;
            controller.CabinTemplate = template;
            controller.CurrentActivityBorderImage = border;
            controller.ActivityBorderImages = borders;
            controller.ActivityBackGrounds = Backgrounds.Select(p => UIKit.Sprite(p)).Where(s => s != null).ToList();
            controller.ActivityBG = bg;
            // The window's own shape: a UI-only scene has no camera of its own to ask.
            controller.AspectRatio = () => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;
        }

        // The drag surface over the visible part of the wheel, shown once the opening spin ends.
        var input = UIFactory.CreateImage(root, "ActivityInput", new Color(1, 1, 1, 0), Vector2.Zero);
        input.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 240));
        using (CreationScope.Begin())
        {
            var panel = input.GameObject.AddComponent<UIPanel>();
            panel.isActiveOnStart = false;
            controller.ActivityInput = panel;
        }
        var trigger = input.GameObject.AddComponent<EventTrigger>();
        // Begin must come before the others: it stores the grab angle, time and start point that
        // the drag and its end are measured from.
        trigger.AddListener(EventTriggerType.BeginDrag, controller.OnBeginDrag);
        trigger.AddListener(EventTriggerType.Drag, controller.OnDrag);
        trigger.AddListener(EventTriggerType.EndDrag, controller.OnEndDrag);
        return controller;
    }

    private static GameObject CabinTemplate(RectTransform wheel, float r)
    {
        // The image sits on the template's top object because each clone's body is tinted there,
        // in two alternating colours.
        var body = UIFactory.CreateImage(wheel, "CabinTemplate", Color.White, new Vector2(140, 140), UIKit.Sprite("learningwheel/cabin/body"));
        body.RaycastTarget = false;
        // The controller reads this spot at start as the top point, and a slow drag settles on the
        // cabin nearest to it.
        body.RectTransform.AnchoredPosition = new Vector2(0, r);
        var inner = UIFactory.CreateImage(body.Transform, "ThumbnailBG", Color.White, new Vector2(118, 118), UIKit.Sprite("learningwheel/cabin/plate"));
        inner.RaycastTarget = false;
        var outline = UIFactory.CreateImage(body.Transform, "ThumbnailBGOutline", Color.White, new Vector2(128, 128), UIKit.Sprite("learningwheel/cabin/ring"));
        outline.RaycastTarget = false;
        var thumb = UIFactory.CreateImage(body.Transform, "Thumbnail", Color.White, new Vector2(100, 100));
        thumb.PreserveAspect = true;
        thumb.RaycastTarget = false;
        // The template itself stays hidden; SpawnCabins activates each clone.
        body.GameObject.SetActive(false);
        using (CreationScope.Begin())
        {
            var cabin = body.GameObject.AddComponent<RollerCoasterCabin>();
            cabin.isActiveOnStart = false;
            cabin.CheckForVisiblity = true;
            cabin.Thumbnail = thumb;
            cabin.ThumbnailBG = inner;
            cabin.ThumbnailBGOutline = outline;
        }
        return body.GameObject;
    }
}
