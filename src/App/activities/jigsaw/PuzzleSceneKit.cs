using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>What the jigsaw, shadow-match and join-the-dots scenes build alike: the canvas with its sky, the sound registry, the back button.</summary>
internal static class PuzzleSceneKit
{
    public static RectTransform Canvas(string name)
    {
        _ = HardwareInputManager.Instance;
        var canvas = UIFactory.CreateCanvas(name + " Canvas");
        ShellScenes.Background(canvas.Transform, "ui/bg_sky");
        return canvas.RectTransform;
    }

    /// <summary>A registry that plays each tag's clip (tags whose clip is missing are left out).</summary>
    public static AudioController Audio(IEnumerable<(string Tag, string Clip)> sounds) =>
        SceneAudio.Build(sounds.Select(s => (s.Tag, Clip: Resources.Load<AudioClip>(s.Clip)))
            .Where(s => s.Clip != null)
            .Select(s => SceneAudio.Sound(s.Tag, s.Clip, ownSource: true)));

    public static Button BackButton(Transform root, Action onClick)
    {
        var back = UITemplates.KitButton(root, "BackButton", null, "ui/back_button", new Vector2(100, 100), Vector2.Zero);
        back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(100, 100));
        back.OnClick.AddListener(onClick);
        return back;
    }

    public static Text Title(Transform parent, string text, Vector2 at, int size = 48)
    {
        var t = UIFactory.CreateText(parent, "Title", text, size, new Vector2(700, 70), TextAnchor.MiddleCenter, new Color(0.93f, 0.42f, 0.1f));
        t.Font = UIKit.TitleFont;
        t.RaycastTarget = false;
        t.RectTransform.AnchoredPosition = at;
        return t;
    }
}
