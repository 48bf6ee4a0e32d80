/*
 * Assembles the object trees of two scenes in code and wires up their buttons, sound and tap
 * input. BuildGallery lays out one card per set and sends card clicks to a shared controller.
 * BuildRhyme prepares each set under its own inactive root through BuildSet, then hands the roots
 * and songs to a RhymeActivator. The characters respond in three ways: sprite strips swap frames,
 * the actor hops through an animator on its parent object, and the waver swings through an
 * animator on itself. Components that read their fields on waking are added to inactive objects
 * and switched on only after those fields are filled.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Builds the rhyme gallery ("InteractiveRhymeGallery") and the rhyme scene ("Rhyme") from <see cref="RhymeSets"/>.</summary>
public static class RhymeScenes
{
    /// <summary>
    /// Serves as state name, trigger name and the controller's TriggerName in Waver, so all three
    /// stay equal.
    /// </summary>
    public const string WaveTrigger = "Wave";
    public const float ActionSeconds = 0.9f;
    public const float WaveSeconds = 1.0f;
    public const float CameraSize = 3.6f;

    // ---- gallery ----

    public static void BuildGallery(Scene scene)
    {
        _ = HardwareInputManager.Instance;
        var canvas = UIFactory.CreateCanvas("RhymeGalleryCanvas");
        var root = canvas.Transform;
        ShellScenes.Background(root, "ui/bg_sky");
        var audio = SceneAudio.Build(SceneAudio.Sound(ActivityFrame.ClickSound, "sounds/click", ownSource: true));

        var title = UIFactory.CreateText(root, "Title", "Sing-along Rhymes", 64, new Vector2(900, 90), TextAnchor.MiddleCenter, new Color(0.93f, 0.42f, 0.1f));
        title.Font = UIKit.TitleFont;
        title.RaycastTarget = false;
        title.RectTransform.AnchoredPosition = new Vector2(0, 255);
        var hint = UIFactory.CreateText(root, "Hint", "Pick a rhyme, then tap the friends!", 30, new Vector2(900, 50), TextAnchor.MiddleCenter, new Color(0.2f, 0.3f, 0.45f));
        hint.Font = UIKit.BodyFont;
        hint.RaycastTarget = false;
        hint.RectTransform.AnchoredPosition = new Vector2(0, 195);

        var controllerGo = new GameObject("InteractiveRhymeController");
        // Stays inactive until the audio and the buttons are wired, so the controller does not
        // start half set up.
        controllerGo.SetActive(false);
        var controller = controllerGo.AddComponent<InteractiveRhymeController>();
        controller.AudController = audio;

        for (var i = 0; i < RhymeSets.All.Length; i++)
        {
            var set = RhymeSets.All[i];
            // Four cards land at -450, -150, 150 and 450, centred on the canvas with 30 units
            // between the 270-wide cards. A fifth set would land at 750 and break the centring, so
            // the start offset must change with the count.
            var x = -450f + i * 300f;
            var card = UIFactory.CreateButton(root, set.Name, null, new Vector2(270, 340), null, Color.White);
            // The cast needs the button's target graphic to be an Image; another graphic type
            // would throw here.
            var face = (Image)card.TargetGraphic;
            face.Sprite = UIKit.Sprite("ui/panel", 48);
            face.Type = ImageType.Sliced;
            card.RectTransform.AnchoredPosition = new Vector2(x, -40);
            var thumb = UIFactory.CreateImage(card.Transform, "Thumbnail", Color.White, new Vector2(200, 200), UIKit.Sprite(set.Thumbnail));
            thumb.PreserveAspect = true;
            // The picture and the label ignore raycasts, so a tap on either one reaches the card's
            // button.
            thumb.RaycastTarget = false;
            thumb.RectTransform.AnchoredPosition = new Vector2(0, 45);
            var label = UIFactory.CreateText(card.Transform, "Label", set.Title, 30, new Vector2(230, 90), TextAnchor.MiddleCenter, new Color(0.2f, 0.25f, 0.4f));
            label.Font = UIKit.TitleFont;
            // Longer titles shrink from size 30 down to 20 at the least to fit the 230 by 90 box.
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 20;
            label.ResizeTextMaxSize = 30;
            label.RaycastTarget = false;
            label.RectTransform.AnchoredPosition = new Vector2(0, -110);
            var element = card.GameObject.AddComponent<InteractiveRhymesUIElement>();
            element.sceneName = set.Name;
            // Both card and element are declared inside the loop, so each listener captures its
            // own element, not the last one.
            card.OnClick.AddListener(() => controller.OnClick(element));
            // The start delays of 0, 0.25, 0.5 and 0.75 seconds make the cards pulse in turn, not
            // together.
            card.Transform.PunchScale(new Vector3(0.04f, 0.04f, 0), 1.8f, 2, 0.5f).SetDelay(i * 0.25f).SetLoops(-1).SetTarget(card.Transform);
        }

        var back = UITemplates.KitButton(root, "BackButton", null, "ui/back_button", new Vector2(110, 110), Vector2.Zero);
        // Pins the button to the top left corner with a 24-unit margin, replacing the zero
        // position passed above.
        back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(110, 110));
        back.OnClick.AddListener(controller.MainMenu);
        controllerGo.SetActive(true);
    }

    // ---- the rhyme scene ----

    public static void BuildRhyme(Scene scene)
    {
        _ = HardwareInputManager.Instance;
        RhymeLayer.Ensure();
        var cameraGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0.55f, 0.8f, 1f);

        var activatorGo = new GameObject("RhymeActivator");
        activatorGo.SetActive(false);
        var song = activatorGo.AddComponent<AudioSource>();
        song.Loop = false;
        var activator = activatorGo.AddComponent<RhymeActivator>();
        activator.audioSource = song;
        // This array and the next both follow the order of RhymeSets.All, so a set's scene and its
        // song share an index. Filtering or sorting only one of them would pair a rhyme with the
        // wrong song.
        activator.InteractiveRhymesScenes = RhymeSets.All.Select(s => BuildSet(s, camera)).ToArray();
        activator.InteractiveRhymesAudios = RhymeSets.All.Select(s => Resources.Load<AudioClip>(s.Song)).ToArray();

        var input = new GameObject("RhymeInput");
        input.AddComponent<SpriteInputController>().MainCamera = camera;
        input.AddComponent<AnimatorInputController>().MainCamera = camera;

        var canvas = UIFactory.CreateCanvas("RhymeCanvas", 10);
        // A soft dark band keeps the white title readable on a day sky as on a night one.
        var band = UIFactory.CreateImage(canvas.Transform, "TitleBand", new Color(0.05f, 0.1f, 0.25f, 0.35f), new Vector2(760, 72), UIKit.Sprite("ui/toast", 40));
        band.Type = ImageType.Sliced;
        band.RaycastTarget = false;
        band.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(760, 72));
        // Created after the band so that it draws over it.
        var title = UIFactory.CreateText(canvas.Transform, "Title", Title(), 48, new Vector2(900, 70), TextAnchor.MiddleCenter, Color.White);
        title.Font = UIKit.TitleFont;
        title.Effect = TextEffect.Shadow;
        title.EffectColor = new Color(0, 0, 0, 0.45f);
        title.EffectDistance = new Vector2(3, -3);
        title.RaycastTarget = false;
        title.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(900, 70));
        var back = UITemplates.KitButton(canvas.Transform, "BackButton", null, "ui/back_button", new Vector2(110, 110), Vector2.Zero);
        back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(110, 110));
        back.OnClick.AddListener(activator.OnBack);
        activatorGo.SetActive(true);
    }

    /// <summary>
    /// Read while the scene is being built, so the chosen name must be stored beforehand. A name
    /// that matches no set makes Find return null, and the title is then left blank.
    /// </summary>
    private static string Title() => RhymeSets.Find(Preferences.GetString(RhymeActivator.RhymeNameKey, ""))?.Title ?? "";

    /// <summary>
    /// Returns the root still inactive; nothing in this class turns it on.
    /// </summary>
    private static GameObject BuildSet(RhymeSet set, Camera camera)
    {
        var root = new GameObject(set.Name);
        root.SetActive(false);
        var bg = new GameObject("Background", null, root.Transform).AddComponent<SpriteRenderer>();
        bg.Sprite = UIKit.Sprite(RhymeSets.BackgroundFolder + "/" + set.Background);
        bg.SortingOrder = -10;
        // Wide enough for 4:3 to 21:9 screens.
        bg.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);

        var order = 0;
        // Each character gets its own sorting order above the background's -10: with two sprites
        // they take 1 and 2, the actor 3 and the waver 4. RhymeLayer sorts hits by the same value,
        // so where characters overlap the one drawn on top gets the tap.
        foreach (var c in set.Sprites) SpriteCharacter(root.Transform, set, c, ++order);
        Actor(root.Transform, set, set.Actor, ++order);
        Waver(root.Transform, set, set.Waver, ++order, camera);
        return root;
    }

    private static void SpriteCharacter(Transform parent, RhymeSet set, RhymeSpriteCharacter c, int order)
    {
        var go = new GameObject(c.Name, null, parent) { Layer = RhymeLayer.Layer };
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(c.Position, 0);
        // Must be set before the controller wakes, because RhymeSpriteController.Awake copies this
        // scale as the base of its breathing.
        go.Transform.LocalScale = new Vector3(c.Scale, c.Scale, 1);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = order;
        go.AddComponent<CircleCollider2D>().Radius = 0.62f;
        var texture = UIKit.Sprite(set.Picture(c.Name))?.Texture;
        // A missing picture gives no frames, so both clips are empty: the character shows nothing
        // and OnPointerClick ignores taps, but nothing throws.
        var frames = texture == null ? Array.Empty<Sprite>() : SpriteSheet.Slice(texture, RhymeSets.StripColumns, RhymeSets.StripRows);
        var sprite = go.AddComponent<RhymeSpriteController>();
        sprite.idle = new SpriteAnimator { sprites = frames.Take(RhymeSets.IdleFrames).ToArray(), loop = true, fps = RhymeSets.IdleFps };
        // Not looping is what ends a tap: GetSprite returns null after the last frame and the
        // controller goes back to idle. Repeats counts extra plays, so the star with 1 shows 20
        // frames at 14 fps, about 1.4 seconds. The sound starts once per tap, not once per repeat.
        sprite.onClick = new SpriteAnimator
        {
            sprites = frames.Skip(RhymeSets.IdleFrames).Take(RhymeSets.TapFrames).ToArray(),
            loop = false,
            fps = c.TapFps,
            RepeateAnimationCount = c.Repeats,
            clip = Resources.Load<AudioClip>(c.Sound),
        };
        sprite.Anim_delay = c.Delay;
        // Shows the first idle frame at once, since Anim_delay can hold back the frame routine's
        // first sprite.
        if (frames.Length > 0) renderer.Sprite = frames[0];
        go.SetActive(true);
    }

    /// <summary>The animator sits on the character; its picture and collider on a child, so a tap reaches the parent's animator.</summary>
    private static void Actor(Transform parent, RhymeSet set, RhymeStillCharacter c, int order)
    {
        var go = new GameObject(c.Name, null, parent);
        go.Transform.LocalPosition = new Vector3(c.Position, 0);
        go.Transform.LocalScale = new Vector3(c.Scale, c.Scale, 1);
        // Only this child is on the rhyme layer, so point queries find it and not the parent. As a
        // child it follows the hop, which keeps the collider under the picture.
        var body = new GameObject("Body", null, go.Transform) { Layer = RhymeLayer.Layer };
        var renderer = body.AddComponent<SpriteRenderer>();
        renderer.Sprite = UIKit.Sprite(set.Picture(c.Name));
        renderer.SortingOrder = order;
        body.AddComponent<CircleCollider2D>().Radius = 1.05f;
        var anim = go.AddComponent<Animator>();
        anim.AddState("Idle", null);
        // Taken after the position is set; the hop is measured from this fixed spot, so repeated
        // taps cannot make the character drift.
        var home = go.Transform.LocalPosition;
        anim.AddState(AnimatorInputController.ActionTrigger, null, t =>
        {
            // A hop with a spin, back on the spot.
            var k = Math.Clamp(t, 0f, 1f);
            // Halfway, at k = 0.5, the sine is 1: the character is 0.9 units up and turned 180
            // degrees. At k = 1 it is back down after a full turn.
            go.Transform.LocalPosition = home + new Vector3(0, MathF.Sin(k * MathF.PI) * 0.9f, 0);
            go.Transform.LocalEulerZ = k * 360f;
        }, () =>
        {
            // Restores the exact pose, as the last animated step may fall short of k = 1.
            go.Transform.LocalPosition = home;
            go.Transform.LocalEulerZ = 0f;
        }, ActionSeconds);
        anim.AddTransition("Idle", AnimatorInputController.ActionTrigger).When(AnimatorInputController.ActionTrigger);
        // The only way out of the hop is its end, so a tap in mid-air does not restart it.
        anim.AddTransition(AnimatorInputController.ActionTrigger, "Idle").AfterExitTime(1f);
    }

    private static void Waver(Transform parent, RhymeSet set, RhymeStillCharacter c, int order, Camera camera)
    {
        var go = new GameObject(c.Name, null, parent) { Layer = RhymeLayer.Layer };
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(c.Position, 0);
        go.Transform.LocalScale = new Vector3(c.Scale, c.Scale, 1);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = UIKit.Sprite(set.Picture(c.Name));
        renderer.SortingOrder = order;
        go.AddComponent<CircleCollider2D>().Radius = 1.05f;
        var anim = go.AddComponent<Animator>();
        anim.AddState("Idle", null);
        // Four half-turns of the sine make two full swings: 18 degrees at t = 0.125, -18 at 0.375,
        // then the same again, ending upright.
        anim.AddState(WaveTrigger, null, t => go.Transform.LocalEulerZ = MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI * 4) * 18f,
            () => go.Transform.LocalEulerZ = 0f, WaveSeconds);
        anim.AddTransition("Idle", WaveTrigger).When(WaveTrigger);
        anim.AddTransition(WaveTrigger, "Idle").AfterExitTime(1f);
        // Unlike the actor, the collider, animator and controller all share one object here.
        var waver = go.AddComponent<NewAnimController>();
        waver.TriggerName = WaveTrigger;
        waver.MainCamera = camera;
        go.SetActive(true);
    }

}
