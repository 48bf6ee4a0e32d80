/*
 * Plays one clip through the AudioSource on the same object when a UI event reaches it. The base
 * class holds the clip, finds the source and does the playing, fading and stopping; each small
 * subclass only forwards its event to PlayAudio. Volume and fade times come from static fields on
 * AudioController, so listeners share them. The fade methods are iterators: nothing happens until
 * something steps through them, and they finish when their tween does.
 */
using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>A sound played on a UI event of the object it sits on, through that object's audio source.</summary>
public abstract class AudioBase : Component
{
    public AudioClip audioClip;
    private AudioSource source;
    private bool looked;

    protected AudioSource Source
    {
        get
        {
            // A null cached source is looked up again on the next access, so an AudioSource added
            // after the first call is still found.
            if (!looked || source == null) { source = GetComponent<AudioSource>(); looked = true; }
            return source;
        }
    }

    public void PlayAudio()
    {
        var s = Source;
        if (s == null || !s.IsActiveAndEnabled || audioClip == null) return;
        // Clip and volume are set on each play, so several listeners on one object can share its
        // source and still play their own clip. This also restores the volume that StopAudio or a
        // fade-out left at zero.
        s.Clip = audioClip;
        s.Volume = AudioController.Volume;
        s.Play();
    }

    public IEnumerator FadeInAudio()
    {
        var s = Source;
        if (s == null) yield break;
        // A source that is already playing keeps its clip and current volume, so the fade
        // continues from there; only a silent one starts at zero.
        if (!s.IsPlaying)
        {
            s.Volume = 0f;
            if (s.Clip == null) s.Clip = audioClip;
            s.Play();
        }
        yield return Tweens.To(() => s.Volume, v => s.Volume = v, AudioController.Volume, AudioController.AudioFadeInDelay)
            .SetTarget(s).WaitForCompletion();
    }

    public IEnumerator FadeOutAudio()
    {
        var s = Source;
        if (s == null) yield break;
        // Only the volume falls; the source goes on playing at zero, and a later FadeInAudio
        // raises it again without restarting the clip.
        yield return Tweens.To(() => s.Volume, v => s.Volume = v, 0f, AudioController.AudioFadeOutDelay)
            .SetTarget(s).WaitForCompletion();
    }

    public void SetAudioVolume(float Volume0to1)
    {
        // Changes the shared volume, but only this object's source follows at once; other
        // listeners take the value at their next PlayAudio.
        AudioController.Volume = Volume0to1;
        if (Source != null) Source.Volume = Volume0to1;
    }

    public void StopAudio()
    {
        if (Source == null) return;
        Source.Volume = 0f;
        Source.Stop();
    }

    public void PauseAudio() => Source?.Pause();
    public void ResumeAudio() => Source?.UnPause();
    public void SetAudioClip(AudioClip clip) => audioClip = clip;
    public AudioClip GetAudioClip() => audioClip;
}

/// <summary>
/// AudioController.ListenerTypes pairs each event type with one of these handlers; a new handler
/// needs an entry there before a record can select it.
/// </summary>
public class AudioOnPointerEnter : AudioBase, IPointerEnterHandler { public void OnPointerEnter(PointerEventData e) => PlayAudio(); }
public class AudioOnPointerExit : AudioBase, IPointerExitHandler { public void OnPointerExit(PointerEventData e) => PlayAudio(); }
public class AudioOnPointerDown : AudioBase, IPointerDownHandler { public void OnPointerDown(PointerEventData e) => PlayAudio(); }
public class AudioOnPointerUp : AudioBase, IPointerUpHandler { public void OnPointerUp(PointerEventData e) => PlayAudio(); }
public class AudioOnPointerClick : AudioBase, IPointerClickHandler { public void OnPointerClick(PointerEventData e) => PlayAudio(); }
public class AudioOnDrag : AudioBase, IDragHandler { public void OnDrag(PointerEventData e) => PlayAudio(); }
public class AudioOnDrop : AudioBase, IDropHandler { public void OnDrop(PointerEventData e) => PlayAudio(); }
public class AudioOnScroll : AudioBase, IScrollHandler { public void OnScroll(PointerEventData e) => PlayAudio(); }
public class AudioOnUpdateSelected : AudioBase, IUpdateSelectedHandler { public void OnUpdateSelected(BaseEventData e) => PlayAudio(); }
public class AudioOnSelect : AudioBase, ISelectHandler { public void OnSelect(BaseEventData e) => PlayAudio(); }
public class AudioOnDeselect : AudioBase, IDeselectHandler { public void OnDeselect(BaseEventData e) => PlayAudio(); }
public class AudioOnMove : AudioBase, IMoveHandler { public void OnMove(AxisEventData e) => PlayAudio(); }
public class AudioOnBeginDrag : AudioBase, IBeginDragHandler { public void OnBeginDrag(PointerEventData e) => PlayAudio(); }
public class AudioOnEndDrag : AudioBase, IEndDragHandler { public void OnEndDrag(PointerEventData e) => PlayAudio(); }
public class AudioOnSubmit : AudioBase, ISubmitHandler { public void OnSubmit(BaseEventData e) => PlayAudio(); }
public class AudioOnCancel : AudioBase, ICancelHandler { public void OnCancel(BaseEventData e) => PlayAudio(); }
