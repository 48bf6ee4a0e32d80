/*
 * Builds the parental gate's object tree in code and registers that builder under the gate's
 * template path unless a template is already there. Build lays out the texts on the left and the
 * keypad on the right, then adds a ParentalLockSystem and hands it the texts, sprites, buttons and
 * sounds it drives. Key presses return to the gate through OnKeyPadClick.
 */
using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The built-in "ParentalLock/ParentalLock" template: the code in words beside a 3×3 keypad, and a close button.</summary>
public static class ParentalLockTemplate
{
    private static readonly Color Ink = new(0.16f, 0.18f, 0.26f);

    public static void Register()
    {
        if (!Resources.HasTemplate(ParentalLockSystem.TemplatePath)) UITemplates.Register(ParentalLockSystem.TemplatePath, Build);
    }

    public static GameObject Build(Transform parent)
    {
        var go = UITemplates.OverlayCanvas("ParentalLock", parent, 1000);
        var root = go.Transform;
        UITemplates.Backdrop(root, new Color(0.08f, 0.1f, 0.2f, 0.75f));

        var panel = UIFactory.CreateImage(root, "Panel", Color.White, new Vector2(980, 600), UIKit.Sprite("ui/dialog", 48));
        panel.Type = ImageType.Sliced;
        // Without the dialog picture the panel is a plain cream box instead of white.
        if (panel.Sprite == null) panel.Color = new Color(1f, 0.97f, 0.9f);
        var box = panel.RectTransform;

        var title = UIFactory.CreateText(box, "Title", "Ask a grown-up", 40, new Vector2(420, 60), TextAnchor.MiddleCenter, Ink);
        title.Font = UIKit.TitleFont;
        title.RectTransform.AnchoredPosition = new Vector2(-235, 220);
        var hint = UIFactory.CreateText(box, "Hint", "Press these numbers in order:", 26, new Vector2(420, 40), TextAnchor.MiddleCenter, Ink);
        hint.Font = UIKit.BodyFont;
        hint.RectTransform.AnchoredPosition = new Vector2(-235, 160);

        var code = UIFactory.CreateText(box, "InputField", "", 64, new Vector2(420, 260), TextAnchor.MiddleCenter, ParentalLockSystem.CodeColor);
        code.Font = UIKit.TitleFont;
        code.FontStyle = FontStyle.Bold;
        code.SupportRichText = true;
        code.RectTransform.AnchoredPosition = new Vector2(-235, -10);
        // This text is more than display: the gate appends each right digit to it and compares the
        // whole with the expected code, so nothing else may be written here.
        var entered = UIFactory.CreateText(box, "InputPassword", "", 40, new Vector2(420, 60), TextAnchor.MiddleCenter, new Color(0.4f, 0.42f, 0.5f));
        entered.Font = UIKit.BodyFont;
        entered.RectTransform.AnchoredPosition = new Vector2(-235, -200);

        var keypad = UIFactory.CreateElement("Keypad", box);
        keypad.SizeDelta = new Vector2(420, 420);
        keypad.AnchoredPosition = new Vector2(215, -20);

        var gate = go.AddComponent<ParentalLockSystem>();
        gate.isActiveOnStart = false;
        gate.DisableOnBackButton = true;
        gate.InputField = code;
        gate.InputPassword = entered;
        gate.Keypad = keypad.GameObject;
        gate.NormalButton = UIKit.Sprite("ui/gate/key_normal");
        // The right and wrong looks come when a key first shows one.
        gate.LoadKeyLook = (k, right) => UIKit.Sprite("ui/gate/key_" + (k > 0 ? k.ToString(CultureInfo.InvariantCulture) + "_" : "") + (right ? "correct" : "wrong"));
        // The right and wrong arrays start with empty slots, which SetKeyLook fills through
        // LoadKeyLook. They need a slot for each key, as a key past the end only gets the shared
        // look.
        gate.NormalKeySprites = new Sprite[9];
        gate.CorrectKeySprites = new Sprite[9];
        gate.WrongKeySprites = new Sprite[9];
        for (var k = 1; k <= 9; k++)
        {
            var n = k.ToString(CultureInfo.InvariantCulture);
            gate.NormalKeySprites[k - 1] = UIKit.Sprite("ui/gate/key_" + n + "_normal");
            var col = (k - 1) % 3;
            var row = (k - 1) / 3;
            var picture = gate.NormalKeySprites[k - 1];
            // The key pictures carry their digit; a missing picture gets a label instead.
            var key = UIFactory.CreateButton(keypad, "Key" + n, picture == null ? n : null, new Vector2(124, 124), null,
                picture == null ? new Color(0.3f, 0.55f, 0.95f) : Color.White, 48);
            ((Image)key.TargetGraphic).Sprite = picture;
            // Keys are 124 wide at a step of 138, leaving gaps of 14, with key 5 in the centre.
            // Key 6 has column 2 and row 1, which gives (138, 0); key 1 gives (-138, 138).
            key.RectTransform.AnchoredPosition = new Vector2((col - 1) * 138, (1 - row) * 138);
            // A for loop has one variable for all its rounds, so listeners capturing k itself
            // would all send 10.
            var digit = k;
            key.OnClick.AddListener(() => gate.OnKeyPadClick(digit));
            gate.KeyPadButtons[k - 1] = key;
        }

        var close = UITemplates.KitButton(box, "CloseButton", null, "ui/close_button", new Vector2(96, 96), new Vector2(455, 265));
        // The gate's OnCreated walks this list to add the close sound.
        gate.BackButtons.Add(close);

        // The registry owns its object's children (it rebuilds them), so it gets an object of its own.
        var audio = new GameObject("Audio", null, root).AddComponent<AudioController>();
        // The first argument of each sound must match the name ParentalLockSystem passes to
        // TriggerAudio or StopAudio.
        audio.AudioFiles.Add(FinishUITemplate.Sound("callthegrownupstohelp", "voice/en/callthegrownupstohelp"));
        audio.AudioFiles.Add(FinishUITemplate.Sound("OnKeyPress", "sounds/key_press"));
        audio.AudioFiles.Add(FinishUITemplate.Sound("OnSuccess", "sounds/success"));
        audio.AudioFiles.Add(FinishUITemplate.Sound("OnFailure", "sounds/failure"));
        gate.aud = audio;
        return go;
    }
}
