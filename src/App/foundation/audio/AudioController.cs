using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// A scene's audio registry. Tagged records become sources that <see cref="TriggerAudio(string, Action)"/>
/// and <see cref="StopAudio(string, Action)"/> play and stop; untagged ones put listener components on
/// UI objects. Records of a layer the user switched off are left out, and tagged clips give way to
/// the chosen language's voice clips. Rebuilt whenever the settings say so.
/// </summary>
public class AudioController : Component, IDeferredCreation
{
    public enum EAudioLayer { Sound = 0, Music = 1 }

    private const string English = "English";

    /// <summary>Volume of listener sounds.</summary>
    public static float Volume = 1f;
    public static float AudioFadeInDelay;
    public static float AudioFadeOutDelay;
    /// <summary>The current language's voice clips by tag (filled when they were cached).</summary>
    public static Dictionary<string, AudioClip> AudioClips = new(StringComparer.Ordinal);
    public static bool LocalizedAudioCached;

    /// <summary>Where the layer switches and the language come from (the save data, once wired).</summary>
    public static IAudioSettingsSource Settings { get; set; } = new MemoryAudioSettings();

    public static readonly IReadOnlyDictionary<EventTriggerType, Type> ListenerTypes = new Dictionary<EventTriggerType, Type>
    {
        [EventTriggerType.PointerEnter] = typeof(AudioOnPointerEnter),
        [EventTriggerType.PointerExit] = typeof(AudioOnPointerExit),
        [EventTriggerType.PointerDown] = typeof(AudioOnPointerDown),
        [EventTriggerType.PointerUp] = typeof(AudioOnPointerUp),
        [EventTriggerType.PointerClick] = typeof(AudioOnPointerClick),
        [EventTriggerType.Drag] = typeof(AudioOnDrag),
        [EventTriggerType.Drop] = typeof(AudioOnDrop),
        [EventTriggerType.Scroll] = typeof(AudioOnScroll),
        [EventTriggerType.UpdateSelected] = typeof(AudioOnUpdateSelected),
        [EventTriggerType.Select] = typeof(AudioOnSelect),
        [EventTriggerType.Deselect] = typeof(AudioOnDeselect),
        [EventTriggerType.Move] = typeof(AudioOnMove),
        [EventTriggerType.BeginDrag] = typeof(AudioOnBeginDrag),
        [EventTriggerType.EndDrag] = typeof(AudioOnEndDrag),
        [EventTriggerType.Submit] = typeof(AudioOnSubmit),
        [EventTriggerType.Cancel] = typeof(AudioOnCancel),
    };

    public List<AudioComponent> AudioFiles = new();
    public Dictionary<string, AudioSource> AudioEvents = new(StringComparer.Ordinal);
    public Action OnControllerInit;

    // What a tag plays: records sharing the controller's own source each keep their clip here.
    private sealed record TagSound(AudioSource Source, AudioClip Clip, bool Loop, float Volume, bool Shared, string Group);

    private readonly Dictionary<string, TagSound> tagSounds = new(StringComparer.Ordinal);
    // What the last build added to other objects, so a rebuild can take it away again.
    private readonly List<Component> addedToObjects = new();
    private AudioSource ownSource;
    private IAudioSettingsSource subscribedTo;

    public bool IsInitialized { get; private set; }

    public AudioSource GetAudioSource
    {
        get
        {
            if (ownSource == null) ownSource = GetComponent<AudioSource>();
            return ownSource;
        }
    }

    protected sealed override void Awake() => CreationScope.RunOrDefer(this);

    void IDeferredCreation.RunCreation() => InitializeAudioEffects();

    protected override void OnEnable()
    {
        subscribedTo = Settings;
        if (subscribedTo != null) subscribedTo.AudioCacheSuccess += InitializeAudioEffects;
    }

    protected override void OnDisable()
    {
        if (subscribedTo != null) subscribedTo.AudioCacheSuccess -= InitializeAudioEffects;
        subscribedTo = null;
    }

    protected override void OnDestroy()
    {
        // Pending completions belong to this scene's sounds; they die with the controller.
        Tweens.Kill(this);
    }

    public void InitializeAudioEffects()
    {
        if (IsDestroyed) return;
        IsInitialized = false;
        AudioEvents.Clear();
        tagSounds.Clear();
        // A switched-off layer must fall silent, so everything the last build started stops here.
        if (GetAudioSource != null) GetAudioSource.Stop();
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.IsDestroyed) continue;
            foreach (var s in child.GameObject.GetComponents<AudioSource>()) s.Stop();
            Destroy(child.GameObject);
        }
        foreach (var c in addedToObjects)
        {
            if (c == null) continue;
            if (c is AudioSource s) s.Stop();
            Destroy(c);
        }
        addedToObjects.Clear();
        foreach (var record in AudioFiles)
        {
            if (record == null || !ListenerTypes.TryGetValue(record.Event, out var listenerType)) continue;
            foreach (var obj in record.Objects)
                if (obj != null && obj.GetComponent(listenerType) is { } old) Destroy(old);
        }

        var settings = Settings;
        foreach (var record in AudioFiles)
        {
            if (record == null) continue;
            if (settings?.IsLayerOn(record.AudioLayer) == false) continue;
            if (!string.IsNullOrEmpty(record.CustomTriggerTag)) AddTagged(record, settings);
            else AddListeners(record);
        }
        IsInitialized = true;
        OnControllerInit.SafeInvoke();
    }

    private void AddTagged(AudioComponent record, IAudioSettingsSource settings)
    {
        var tag = record.CustomTriggerTag;
        AudioSource source;
        if (record.NeedSource)
        {
            var holder = new GameObject(tag, null, Transform);
            source = holder.AddComponent<AudioSource>();
        }
        else source = GetAudioSource;
        var clip = record.ClipToPlay;
        var language = settings?.CurrentLanguage ?? English;
        if (language != English && AudioClips.TryGetValue(tag, out var localized) && localized != null) clip = localized;
        var loop = record.NeedSource && record.DoLoop;
        // A shared source takes a record's clip only when that record plays: assigning it here would
        // stop whatever another record just started on it.
        if (source != null && record.NeedSource)
        {
            source.Group = record.AudioLayer.ToString();
            source.Clip = clip;
            source.Loop = loop;
            source.PlayOnAwake = record.PlayOnAwake;
            source.Volume = record.Volume;
        }
        AudioEvents[tag] = source;
        tagSounds[tag] = new TagSound(source, clip, loop, record.Volume, !record.NeedSource, record.AudioLayer.ToString());
        if (record.PlayOnAwake) TriggerAudio(tag);
    }

    private void AddListeners(AudioComponent record)
    {
        if (!ListenerTypes.TryGetValue(record.Event, out var listenerType)) return;
        foreach (var obj in record.Objects)
        {
            if (obj == null) continue;
            AudioSource source;
            if (record.NeedSource)
            {
                source = obj.AddComponent<AudioSource>();
                addedToObjects.Add(source);
            }
            else source = GetAudioSource;
            var listener = (AudioBase)obj.AddComponent(listenerType);
            listener.audioClip = record.ClipToPlay;
            addedToObjects.Add(listener);
            if (source != null)
            {
                source.Group = record.AudioLayer.ToString();
                source.Loop = record.NeedSource && record.DoLoop;
                source.PlayOnAwake = record.PlayOnAwake;
            }
            if (record.PlayOnAwake) listener.PlayAudio();
        }
    }

    public void TriggerAudio(string tag) => TriggerAudio(tag, null);

    /// <summary>Plays the tag's sound from the start; <paramref name="onComplete"/> runs after the clip's length.</summary>
    public void TriggerAudio(string tag, Action onComplete)
    {
        if (!TryGetSound(tag, onComplete, out var sound)) return;
        var source = sound.Source;
        if (sound.Shared)
        {
            // Records sharing one source each play their own clip, not the last one assigned.
            source.Clip = sound.Clip;
            source.Group = sound.Group;
            source.Loop = sound.Loop;
            source.Volume = sound.Volume;
        }
        source.Play();
        CompleteAfter(sound.Clip.Length, onComplete);
    }

    public void StopAudio(string tag) => StopAudio(tag, null);

    public void StopAudio(string tag, Action onComplete)
    {
        if (!TryGetSound(tag, onComplete, out var sound)) return;
        sound.Source.Stop();
        CompleteAfter(sound.Clip.Length, onComplete);
    }

    private bool TryGetSound(string tag, Action onComplete, out TagSound sound)
    {
        sound = null;
        if (tag == null || !AudioEvents.ContainsKey(tag))
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Audio Trigger Tag Not Found : {0}", tag));
            onComplete.SafeInvoke();
            return false;
        }
        tagSounds.TryGetValue(tag, out sound);
        if (sound == null || sound.Source == null || sound.Clip == null)
        {
            onComplete.SafeInvoke();
            Log.Info("Audio clip for [" + tag + "] not Linked in Audio Manager");
            return false;
        }
        return true;
    }

    private void CompleteAfter(float seconds, Action onComplete)
    {
        if (onComplete == null) return;
        Tweens.Delay(seconds, onComplete).SetTarget(this);
    }
}
