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

    public int Presses { get; private set; }

    /// <summary>Gives a key its two entries, bound to itself.</summary>
    public void Bind()
    {
        var trigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        trigger.Triggers.Clear();
        trigger.AddListener(EventTriggerType.PointerEnter, _ => Press());
        trigger.AddListener(EventTriggerType.PointerExit, _ => Release());
    }

    // A copy shares the template's entries until it binds its own.
    protected override void OnCloned(Component original) => Bind();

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
