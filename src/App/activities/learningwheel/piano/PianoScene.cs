/*
 * Assembles the piano's panel in code and returns its PianoActivity with the fields set here
 * filled in. Build makes the panel and key row first, then adds the activity inside a
 * CreationScope and hands it the inactive key, star and note-burst templates, the colours and the
 * buttons. No playable keys are made here: PianoActivity copies the templates at run time and
 * activates the copies, and its OnStarted attaches the button listeners.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The piano's panel: the key row, the key and scale switches on the left, the song buttons on the right.</summary>
public static class PianoScene
{
    public const int SongButtons = 4;
    public static readonly Vector2 KeySize = new(78, 290);
    public static readonly string[] SongColours = { "ui/round_pink", "ui/round_yellow", "ui/round_green", "ui/round_blue" };
    /// <summary>
    /// Used twice by PianoActivity: a random entry tints each note burst, and key dots take entry
    /// (number - 1) % 5, so key 6 repeats key 1's pink.
    /// </summary>
    public static readonly Color[] NoteColours =
    {
        ColourHex.Parse("#ff4f8b"), ColourHex.Parse("#ffd12a"), ColourHex.Parse("#32d67a"), ColourHex.Parse("#3c8dff"), ColourHex.Parse("#a155ff"),
    };

    public static PianoActivity Build(RectTransform parent)
    {
        var area = LearningWheelScene.TopicArea;
        var go = new GameObject(nameof(ELearningWheelActivities.Piano), typeof(RectTransform), parent);
        ((RectTransform)go.Transform).SizeDelta = area;
        var keys = new GameObject("Keys", typeof(RectTransform), go.Transform).Transform as RectTransform;
        // Room for eight keys: 8 * (78 + 6) = 672. GeneratePiano centres the keys by their own
        // count and the template's width, so this size does not space them.
        keys.SizeDelta = new Vector2(8 * (KeySize.X + PianoActivity.KeyGap), KeySize.Y);
        keys.AnchoredPosition = new Vector2(0, -50);

        PianoActivity piano;
        using (CreationScope.Begin())
        {
            piano = go.AddComponent<PianoActivity>();
            piano.ActivityName = ELearningWheelActivities.Piano;
            piano.isActiveOnStart = false;
            piano.Thumbnail = UIKit.Sprite(LearningTopics.PianoThumbnail);
            piano.ActivityContainer = keys.GameObject;
            // GeneratePiano gives entry 0 to each key as its note; without the clip the keys still
            // move and burst but make no sound.
            if (UIKit.Clip(LearningTopics.PianoNote) is { } note) piano.ActivityAudioClips.Add(note);
            // The templates hang from the panel, not the key row, because GeneratePiano destroys
            // its container's children on each rebuild.
            piano.PianoKeyTemplate = KeyTemplate(go.Transform, piano);
            piano.StarTemplate = Star(go.Transform);
            piano.notePS = NoteBurst(go.Transform);
            piano.colors = NoteColours;

            piano.SwitchKeyButton = Switch(go.Transform, "SwitchKeyButton", "Key", "ui/button_blue", new Vector2(-425, 70));
            piano.SwitchScaleButton = Switch(go.Transform, "SwitchScaleButton", "Scale", "ui/button_purple", new Vector2(-425, -90));
            for (var i = 0; i < SongButtons; i++)
                piano.AutoPlayMusicButtons.Add(SongButton(go.Transform, i));
        }
        return piano;
    }

    private static GameObject KeyTemplate(Transform parent, PianoActivity piano)
    {
        var face = UIFactory.CreateImage(parent, "PianoKeyTemplate", Color.White, KeySize, UIKit.Sprite("ui/piano/white_key"));
        // Label and dot must stay the key's only two children: FadeOutAndDestroy treats any child
        // from index 2 on as a leftover star and destroys it.
        var label = UIFactory.CreateText(face.Transform, "Label", "", 26, new Vector2(KeySize.X, 40), TextAnchor.MiddleCenter, new Color(0.45f, 0.5f, 0.6f));
        label.Font = UIKit.TitleFont;
        label.RaycastTarget = false;
        label.RectTransform.AnchoredPosition = new Vector2(0, -KeySize.Y / 2 + 36);
        var dot = UIFactory.CreateImage(face.Transform, "Dot", new Color(1, 1, 1, 0.9f), new Vector2(26, 26), UIKit.Sprite("ui/particles/dot"));
        dot.RaycastTarget = false;
        dot.RectTransform.AnchoredPosition = new Vector2(0, KeySize.Y / 2 - 30);
        var source = face.GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Group = nameof(AudioController.EAudioLayer.Sound);
        // PianoKey adds the EventTrigger itself in Awake, and GeneratePiano then stores that
        // trigger for the falling stars to fire.
        var key = face.GameObject.AddComponent<PianoKey>();
        key.Face = face;
        key.Up = UIKit.Sprite("ui/piano/white_key");
        key.Down = UIKit.Sprite("ui/piano/white_key_down");
        key.Piano = piano;
        key.Label = label;
        key.Dot = dot;
        face.GameObject.SetActive(false);
        return face.GameObject;
    }

    private static GameObject Star(Transform parent)
    {
        var star = UIFactory.CreateImage(parent, "StarTemplate", Color.White, new Vector2(64, 64), UIKit.Sprite("ui/wheel/star"));
        // Stars fall as children of a key, so they must not catch the pointer meant for it.
        star.RaycastTarget = false;
        star.GameObject.SetActive(false);
        return star.GameObject;
    }

    private static GameObject NoteBurst(Transform parent)
    {
        var go = new GameObject("NotePS", null, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.Screen;
        ps.ScreenPixelsPerUnit = 100f;
        ps.Looping = false;
        ps.PlayOnAwake = false;
        // ShowNotePS destroys each copy after this duration. The five notes start at 0 and live at
        // most 1 s, so a longer lifetime needs a longer duration too.
        ps.Duration = 1f;
        ps.RateOverTime = 0;
        ps.AddBurst(0f, 5);
        ps.StartLifetime = new MinMax(0.6f, 1f);
        ps.StartSpeed = new MinMax(1.5f, 2.5f);
        ps.StartSize = new MinMax(0.3f, 0.45f);
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 35f;
        ps.GravityModifier = -0.05f;
        ps.SizeOverLifetime = Curve.Linear(1f, 0.4f);
        ps.Texture = UIKit.Sprite("ui/particles/note")?.Texture;
        ps.SortingOrder = 2000;
        go.SetActive(false);
        return go;
    }

    private static Button Switch(Transform parent, string name, string caption, string sprite, Vector2 position)
    {
        var title = UIFactory.CreateText(parent, name + "Caption", caption, 26, new Vector2(170, 34), TextAnchor.MiddleCenter, new Color(0.25f, 0.28f, 0.45f));
        title.Font = UIKit.TitleFont;
        title.RaycastTarget = false;
        title.RectTransform.AnchoredPosition = position + new Vector2(0, 52);
        var button = UITemplates.KitButton(parent, name, "", sprite, new Vector2(170, 68), position);
        // The caption starts empty; PianoActivity writes the current key or scale name here, and
        // best fit shrinks long names down to size 14.
        var text = button.GetComponentInChildren<Text>();
        if (text != null)
        {
            text.FontSize = 26;
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 14;
            text.ResizeTextMaxSize = 26;
        }
        return button;
    }

    private static Button SongButton(Transform parent, int i)
    {
        // Centres run down from y = 135 in steps of 92 (135, 43, -49, -141), leaving 8 between the
        // 84-high buttons.
        var button = UITemplates.KitButton(parent, "Song" + (i + 1), null, SongColours[i % SongColours.Length], new Vector2(84, 84),
            new Vector2(455, 135 - i * 92));
        var note = UIFactory.CreateImage(button.Transform, "Note", Color.White, new Vector2(48, 48), UIKit.Sprite("ui/icons/music"));
        note.RaycastTarget = false;
        return button;
    }
}
