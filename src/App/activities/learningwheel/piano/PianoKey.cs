using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// What a piano key does on its two entries: the press plays its note from the start, shows the
/// key down and bursts a few notes; the release shows it up again and lets the note ring on.
/// </summary>
public class PianoKey : Component
{
    public Image Face;
    public Sprite Up;
    public Sprite Down;
    public PianoActivity Piano;
    /// <summary>The key's number at its foot and a dot of its own colour at its head.</summary>
    public Text Label;
    public Image Dot;

    public int Presses { get; private set; }

    public void Dress(PianoActivity piano, int number)
    {
        Piano = piano;
        Label?.SetText(number);
        if (Dot != null && piano.colors.Length > 0) Dot.Color = piano.colors[(number - 1) % piano.colors.Length];
    }

    /// <summary>Gives a key its two entries, bound to itself.</summary>
    public void Bind()
    {
        var trigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        trigger.Triggers.Clear();
        trigger.AddListener(EventTriggerType.PointerEnter, _ => Press());
        trigger.AddListener(EventTriggerType.PointerExit, _ => Release());
    }

    // Each key, the template's copies too, answers its entries itself.
    protected override void Awake() => Bind();

    public void Press()
    {
        if (IsDestroyed) return;
        Presses++;
        var source = GetComponent<AudioSource>();
        if (source != null && source.Clip != null && source.IsActiveAndEnabled && LocalDataManager.Instance?.SaveData?.IsLayerOn(AudioController.EAudioLayer.Sound) != false)
            source.Play();
        if (Face != null && Down != null) Face.Sprite = Down;
        Piano?.ShowNotePS(Transform);
    }

    public void Release()
    {
        if (IsDestroyed) return;
        if (Face != null && Up != null) Face.Sprite = Up;
    }
}
