/*
 * Assembles the celebration overlay in code and wires its parts into a FinishUI component, which
 * does the animating. FinishUI's overlay slot is given Register, which makes Build available under
 * the template path. Build adds the elements to one root, backdrop first, and sets resting
 * positions and sizes; FinishUI hides the decorations, banner, full stars and button, then brings
 * them in during a showing. Sounds go through a clip cache shared by all builds.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The built-in "FinishUI/FinishUI" template: rays and balloons, a "Well done!" banner, three stars, confetti, OK.</summary>
public static class FinishUITemplate
{
    private static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public static void Register()
    {
        // An already registered template for this path wins, so repeated calls change nothing.
        if (!Resources.HasTemplate(FinishUI.TemplatePath)) UITemplates.Register(FinishUI.TemplatePath, Build);
    }

    /// <summary>A built-in sound, decoded once per run.</summary>
    internal static AudioClip Clip(string path)
    {
        lock (clips)
        {
            // A null result is stored as well, so a path that gave no clip is not tried again.
            if (!clips.TryGetValue(path, out var clip)) clips[path] = clip = UIKit.Clip(path);
            return clip;
        }
    }

    internal static AudioComponent Sound(string tag, string path) => new()
    {
        CustomTriggerTag = tag,
        ClipToPlay = Clip(path),
        NeedSource = true,
        PlayOnAwake = false,
        DoLoop = false,
        AudioLayer = AudioController.EAudioLayer.Sound,
    };

    private static Image Picture(Transform parent, string name, string sprite, Vector2 size, Vector2 position)
    {
        var img = UIFactory.CreateImage(parent, name, Color.White, size, UIKit.Sprite(sprite));
        // Pictures lie over the backdrop, so they must let taps through to the trigger on it.
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        img.RectTransform.AnchoredPosition = position;
        return img;
    }

    public static GameObject Build(Transform parent)
    {
        var go = UITemplates.OverlayCanvas("FinishUI", parent, 1000);
        var root = go.Transform;

        // The whole screen takes the closing tap once the OK button is up.
        var dim = UITemplates.Backdrop(root, new Color(0.08f, 0.1f, 0.2f, 0.55f));
        // FinishUI switches this group's Interactable on only when the OK button is ready, and its
        // click handler checks that flag, so early taps do not close the overlay.
        var panelGroup = dim.GameObject.AddComponent<CanvasGroup>();
        dim.GameObject.AddComponent<EventTrigger>();

        var rays = Picture(root, "Rays", "ui/finish/rays", new Vector2(900, 900), new Vector2(0, 60));
        rays.GameObject.AddComponent<WheelsRotation>().speedT = 12f;
        var confetti = Picture(root, "Confetti", "ui/finish/confetti", new Vector2(1280, 720), Vector2.Zero);
        // The confetti is stretched over the whole root, so it gives up the fixed aspect that
        // Picture sets.
        confetti.PreserveAspect = false;
        confetti.RectTransform.Stretch();
        var left = Picture(root, "BalloonsLeft", "ui/finish/decor_balloons", new Vector2(220, 275), new Vector2(-470, 60));
        var right = Picture(root, "BalloonsRight", "ui/finish/decor_balloons", new Vector2(220, 275), new Vector2(470, 60));
        // A negative x scale mirrors the same balloon picture for the right side.
        right.Transform.LocalScale = new Vector3(-1, 1, 1);

        var bannerRt = UIFactory.CreateElement("FinishBanner", root);
        bannerRt.SizeDelta = new Vector2(720, 180);
        // FinishUI remembers this as the banner's rest position and drops it in from 150 above,
        // here from y 350 to 200.
        bannerRt.AnchoredPosition = new Vector2(0, 200);
        var bannerGroup = bannerRt.GameObject.AddComponent<CanvasGroup>();
        var banner = Picture(bannerRt, "Banner", "ui/finish/banner_welldone", new Vector2(720, 180), Vector2.Zero);
        // Without its sprite the banner becomes a plain red block instead of a white one.
        if (banner.Sprite == null) banner.Color = new Color(0.9f, 0.25f, 0.3f);

        var stars = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            // Gives x of -190, 0 and 190; the middle star also sits 30 higher and, once full, is
            // larger (180 against 150).
            var x = (i - 1) * 190f;
            var y = i == 1 ? 10f : -20f;
            // The empty slot is not added to the list, so it stays visible at 0.55 and shows which
            // stars were not earned.
            Picture(root, "StarSlot" + i, "ui/finish/star_empty", new Vector2(150, 150), new Vector2(x, y)).Alpha = 0.55f;
            var star = Picture(root, "Star" + i, "ui/finish/star_full", new Vector2(i == 1 ? 180 : 150, i == 1 ? 180 : 150), new Vector2(x, y));
            if (star.Sprite == null) star.Color = new Color(1f, 0.82f, 0.2f);
            // List order is the order of popping: a result of two stars fills the left and middle
            // slots.
            stars.Add(star);
        }

        var ok = UITemplates.KitButton(root, "OkButton", null, "ui/ok_button", new Vector2(130, 130), new Vector2(0, -220));
        // FinishUI looks this group up on the button to hide it and fade it in; without it the
        // button would be visible from the start.
        ok.GameObject.AddComponent<CanvasGroup>();

        var effectGo = new GameObject("Effect", null, root);
        var effect = effectGo.AddComponent<ParticleSystem>();
        // The burst must wait for a showing, where FinishUI calls Restart.
        effect.PlayOnAwake = false;
        effect.SimulationSpace = ParticleSimulationSpace.Screen;
        effect.ScreenPixelsPerUnit = 100f;
        effect.Looping = false;
        effect.Duration = 1.5f;
        effect.RateOverTime = 0;
        effect.AddBurst(0f, 60);
        effect.AddBurst(0.35f, 30);
        effect.StartLifetime = new MinMax(1.2f, 2f);
        effect.StartSpeed = new MinMax(3f, 7f);
        effect.StartSize = new MinMax(0.12f, 0.28f);
        effect.StartRotation = new MinMax(0f, 360f);
        effect.StartColor = new MinMaxColor(new Color(1f, 0.35f, 0.45f), new Color(0.3f, 0.75f, 1f));
        effect.GravityModifier = 0.6f;
        effect.Shape = ParticleShape.Cone;
        effect.ConeAngle = 40f;
        effect.Texture = UIKit.Sprite("ui/particles/star")?.Texture ?? UIKit.Sprite("ui/finish/sparkle")?.Texture;
        // One above the overlay canvas's 1000, so the particles draw over it.
        effect.SortingOrder = 1001;
        // The centre of a 1280 by 720 screen; a showing moves the effect to the real canvas centre
        // when there is a canvas.
        effectGo.Transform.Position = new Vector3(640, 360, 0);

        // The registry owns its object's children (it rebuilds them), so it gets an object of its own.
        var audio = new GameObject("Audio", null, root).AddComponent<AudioController>();
        audio.AudioFiles.Add(Sound("achievement", "sounds/achievement"));
        // Each praise tag doubles as its voice file's name, so a new entry in PraiseTags needs a
        // matching clip under voice/en.
        foreach (var tag in FinishUI.PraiseTags) audio.AudioFiles.Add(Sound(tag, "voice/en/" + tag));

        var finish = go.AddComponent<FinishUI>();
        finish.isActiveOnStart = false;
        finish.OkButton = ok;
        finish.aud = audio;
        finish.PanelCanvasGroup = panelGroup;
        finish.StarImages = stars;
        finish.DecorImages = new List<Image> { rays, confetti, left, right };
        finish.Effect = effect;
        finish.FinishBanner = bannerGroup;
        return go;
    }
}
