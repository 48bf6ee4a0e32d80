using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// A scene's sound registry built in code: the tagged sounds are added before the registry's own
/// creation step runs, so it registers them. Sounds wait for their trigger and play once unless asked.
/// </summary>
public static class SceneAudio
{
    public static AudioController Build(IEnumerable<AudioComponent> sounds)
    {
        var go = new GameObject("AudioController");
        go.AddComponent<AudioSource>();
        using (CreationScope.Begin())
        {
            var audio = go.AddComponent<AudioController>();
            audio.AudioFiles.AddRange(sounds);
            return audio;
        }
    }

    public static AudioController Build(params AudioComponent[] sounds) => Build((IEnumerable<AudioComponent>)sounds);

    /// <summary>A sound on the sound layer, played by its tag; <paramref name="ownSource"/> gives it a source of its own.</summary>
    public static AudioComponent Sound(string tag, AudioClip clip, bool ownSource = false, bool loop = false) => new()
    {
        CustomTriggerTag = tag,
        ClipToPlay = clip,
        NeedSource = ownSource,
        DoLoop = loop,
        PlayOnAwake = false,
        AudioLayer = AudioController.EAudioLayer.Sound,
    };

    /// <summary>The same, with the clip loaded from the built-in resources.</summary>
    public static AudioComponent Sound(string tag, string clipPath, bool ownSource = false, bool loop = false) =>
        Sound(tag, Resources.Load<AudioClip>(clipPath), ownSource, loop);
}
