using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>One sound of a scene's audio registry, as the scene sets it.</summary>
[Serializable]
public class AudioComponent
{
    /// <summary>Give the sound an audio source of its own.</summary>
    public bool NeedSource = true;
    /// <summary>Play it as soon as the registry is built.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Loop it (only with its own source).</summary>
    public bool DoLoop = true;
    /// <summary>The tag it is asked for by; empty: a listener sound on <see cref="Objects"/>.</summary>
    public string CustomTriggerTag = "";
    public AudioController.EAudioLayer AudioLayer;
    public AudioClip ClipToPlay;
    /// <summary>The UI event that plays a listener sound.</summary>
    public EventTriggerType Event;
    public float Volume = 1f;
    public List<GameObject> Objects = new();
}
