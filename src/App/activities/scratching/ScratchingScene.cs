/*
 * Builds the scratching scene in code: a framed card with the picture under a scratch surface,
 * arrow and reset buttons, a back button and a sparkle effect. Build creates the parts, hands them
 * to a ScratchingActivityManager and connects the buttons and the card's input events to its
 * methods. The card and the manager stay inactive until their fields are set, because their enable
 * and start steps read those fields. The card is switched on before the manager, which drives it.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Builds the "ScratchingActivity" scene: the card in a frame, the arrows, reset and back, the sparkles.</summary>
public static class ScratchingScene
{
    public static readonly string[] SurfacePictures =
    {
        "pictures/scratch/surface_silver", "pictures/scratch/surface_gold", "pictures/scratch/surface_candy", "pictures/scratch/surface_stars",
    };
    public const string BrushPicture = "pictures/scratch/brush";
    public const string ScratchLoop = "sounds/scratch_loop";
    public static readonly Vector2 CardSize = new(720, 540);

    public static void Build(Scene scene)
    {
        // The value is thrown away; the read is here for what the getter does, so it must not be
        // dropped as unused.
        _ = HardwareInputManager.Instance;
        var canvas = UIFactory.CreateCanvas("ScratchingCanvas");
        var root = canvas.Transform;
        ShellScenes.Background(root, "ui/bg_sky");

        var audio = SceneAudio.Build(
            SceneAudio.Sound("OnClick", "sounds/click"),
            SceneAudio.Sound(ScratchingActivityManager.CheerSound, "voice/en/cheerup"));

        // A white frame around the card, so the foil reads as a card on the sky.
        var frame = UIFactory.CreateImage(root, "CardFrame", Color.White, CardSize + new Vector2(36, 36), UIKit.Sprite("ui/panel", 48));
        // The frame is 756 × 576, 18 units beyond the card on each side. It is a sibling of the
        // card, so it keeps this size when the card's aspect changes.
        frame.Type = ImageType.Sliced;
        frame.RaycastTarget = false;
        frame.RectTransform.AnchoredPosition = new Vector2(0, 8);

        var card = UIFactory.CreateElement("ScratchCard", root);
        card.SizeDelta = CardSize;
        card.AnchoredPosition = new Vector2(0, 8);
        var aspect = card.GameObject.AddComponent<AspectRatioFitter>();
        // Height stays 540 and width follows the ratio: 540 × 4/3 = 720 here, and 648 once the
        // manager's DoUIHack sets 1.2 on boxy screens.
        aspect.AspectMode = AspectMode.HeightControlsWidth;
        aspect.AspectRatio = CardSize.X / CardSize.Y;

        var pictureGo = UIFactory.CreateElement("Buffer1", card);
        Stretch(pictureGo);
        var picture = pictureGo.GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        pictureGo.GameObject.AddComponent<CanvasGroup>();
        // DisplayCanvas finds this panel through Buffer1 and skips silently if it is missing, so
        // it must sit on the same object as the RawImage.
        pictureGo.GameObject.AddComponent<UIPanel>();

        var surfaceGo = UIFactory.CreateElement("Surface", card);
        Stretch(surfaceGo);
        var surface = surfaceGo.GameObject.AddComponent<RawImage>();
        surface.RaycastTarget = false;

        // Wired while inactive: components subscribe to each other when enabled.
        var cardGo = card.GameObject;
        cardGo.SetActive(false);
        var progress = cardGo.AddComponent<EraseProgress>();
        var loop = cardGo.AddComponent<AudioSource>();
        loop.Clip = Resources.Load<AudioClip>(ScratchLoop);
        loop.Volume = 0.6f;
        var scratch = cardGo.AddComponent<ScratchCard>();
        scratch.Surface = surface;
        scratch.Progress = progress;
        scratch.Eraser = Readable(Resources.Load<Texture2D>(BrushPicture));
        scratch.isCanvasOverlay = true;

        var background = cardGo.AddComponent<RandomBackground>();
        background.Background = scratch;
        foreach (var path in SurfacePictures)
        {
            var s = UIKit.Sprite(path);
            if (s == null) continue;
            // The card reads the surfaces' pixels; they are never drawn themselves.
            Readable(s.Texture);
            background.Sprites.Add(s);
        }

        var arrows = new GameObject("Arrows", typeof(RectTransform));
        arrows.Transform.SetParent(root, false);
        Stretch((RectTransform)arrows.Transform);
        var prev = UITemplates.KitButton(arrows.Transform, "ArrowPrev", null, "ui/arrow_left", new Vector2(120, 120), new Vector2(-540, 8));
        var next = UITemplates.KitButton(arrows.Transform, "ArrowNext", null, "ui/arrow_right", new Vector2(120, 120), new Vector2(540, 8));
        var reset = UITemplates.KitButton(arrows.Transform, "ResetButton", null, "ui/replay_button", new Vector2(110, 110), new Vector2(540, -210));

        var sparkles = Sparkles();

        var managerGo = new GameObject("ScratchingActivityManager");
        // The manager's OnEnable subscribes to eraseProgress only if it is already set. On an
        // active object it would run as the component is added, before the fields below are
        // filled, and the erase progress would never be heard.
        managerGo.SetActive(false);
        ScratchingActivityManager manager;
        {
            manager = managerGo.AddComponent<ScratchingActivityManager>();
            manager.Buffer1 = picture;
            manager.ScratchCardAspect = aspect;
            manager.ArrowPrev = prev;
            manager.ArrowNext = next;
            manager.ResetButton = reset;
            manager.Arrows = arrows;
            manager.AudController = audio;
            manager.scratchCard = scratch;
            manager.eraseProgress = progress;
            manager.particleSprinkleSystem = sparkles;
        }
        scratch.scratchManager = manager;
        scratch.OnInputToggled += manager.ToggleParticleSystem;
        scratch.OnInputMoved += manager.MoveParticleSystem;
        prev.OnClick.AddListener(() => manager.LoadNewImage(-1));
        next.OnClick.AddListener(() => manager.LoadNewImage(+1));
        // True also drops the picture from the revealed set, so it can be scratched and counted as
        // a success again.
        reset.OnClick.AddListener(() => manager.Reset(true));

        var back = UITemplates.KitButton(root, "BackButton", null, "ui/back_button", new Vector2(110, 110), Vector2.Zero);
        back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(110, 110));
        back.OnClick.AddListener(manager.MainMenu);
        cardGo.SetActive(true);
        managerGo.SetActive(true);
    }

    private static Texture2D Readable(Texture2D t)
    {
        if (t != null) t.IsReadable = true;
        return t;
    }

    /// <summary>
    /// Anchors on the parent's corners with no offset make the child fill it, so picture and
    /// surface follow the card when its width changes.
    /// </summary>
    private static void Stretch(RectTransform rt) =>
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);



    /// <summary>Stars that trail the finger while it scratches (shown and moved by the manager).</summary>
    private static GameObject Sparkles()
    {
        var go = new GameObject("Sparkles");
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.Screen;
        // Sizes and speeds below are in units: at 100 pixels each, stars start 12 to 24 pixels
        // wide and move at 60 to 180 pixels a second.
        ps.ScreenPixelsPerUnit = 100f;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 28;
        ps.StartLifetime = new MinMax(0.3f, 0.55f);
        ps.StartSpeed = new MinMax(0.6f, 1.8f);
        ps.StartSize = new MinMax(0.12f, 0.24f);
        ps.StartRotation = new MinMax(0f, 360f);
        ps.StartColor = new MinMaxColor(new Color(1f, 0.9f, 0.3f), new Color(1f, 1f, 1f));
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.25f;
        ps.SizeOverLifetime = Curve.Linear(1f, 0.1f);
        ps.Texture = UIKit.Sprite("ui/finish/sparkle")?.Texture ?? UIKit.Sprite("ui/particles/star")?.Texture;
        ps.SortingOrder = 1500;
        // Hidden until the card's input event reaches ToggleParticleSystem, which shows it over a
        // picture not yet revealed.
        go.SetActive(false);
        return go;
    }
}
