using BrimLark.Engine;

namespace BrimLark.App.Tests.UIWidgets;

/// <summary>Records the tags an audio registry plays (each tagged sound plays from an object named after its tag).</summary>
internal sealed class SoundLog : IDisposable
{
    public readonly List<string> Played = new();

    public SoundLog() => AudioMixer.Activity += OnActivity;

    private void OnActivity(AudioSource source, AudioClip clip, string what)
    {
        if (what == "play" && source != null) Played.Add(source.GameObject.Name);
    }

    public void Dispose() => AudioMixer.Activity -= OnActivity;
}
